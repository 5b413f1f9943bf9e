namespace Glint.Engine.Tweening;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Odd loops play backwards.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the last ended, adding the change again.</summary>
    Incremental,
}

/// <summary>
/// Something that plays over time: a <see cref="Tweener{T}"/> or a <see cref="Sequence"/>. Tweens play from the
/// moment they are created and are advanced by the tween system after Update, on the engine clock (scaled game
/// time, or unscaled with SetUpdate(true)). A completed tween is killed unless SetAutoKill(false). A tween whose
/// target (an engine object) is destroyed is killed silently: none of its callbacks run afterwards.
/// </summary>
public abstract class Tween
{
    internal TweenManager? manager;
    internal Sequence? sequenceParent;
    internal int createdFrame;

    internal float delay;
    internal float duration;
    internal int loops = 1;
    internal LoopType loopType = LoopType.Restart;
    internal Ease ease;
    internal float overshoot = EaseCurves.DefaultOvershoot, period;
    internal Func<float, float>? customEase;
    internal bool independentUpdate;
    internal bool autoKill = true;
    internal bool isRelative;

    // Playback state. Elapsed includes the delay; double so endless loops keep their precision.
    internal double elapsed;
    internal bool started, active = true, playing = true, complete;
    internal int currentLoop, completedLoops;

    /// <summary>Callbacks; also settable with the fluent OnStart / OnComplete / ... methods (each replaces the last).</summary>
    public Action? onStart, onPlay, onPause, onUpdate, onStepComplete, onComplete, onKill;

    /// <summary>Speed of this tween (times the engine's and TweenKit.timeScale).</summary>
    public float timeScale = 1f;

    public object? target { get; internal set; }
    public object? id { get; internal set; }

    /// <summary>Loops; -1 is forever (inside a sequence, forever counts as once).</summary>
    public int Loops() => loops;
    public float Delay() => delay;
    public float Duration(bool includeLoops = true) => includeLoops ? (loops < 0 ? float.PositiveInfinity : duration * loops) : duration;
    /// <summary>Time played, delay excluded; with loops, the total over all loops (includeLoops) or within the current one.</summary>
    public float Elapsed(bool includeLoops = true)
    {
        double local = Math.Max(0, elapsed - delay);
        if (includeLoops || duration <= 0) return (float)local;
        return complete ? duration : (float)(local - currentLoop * (double)duration);
    }
    public float ElapsedPercentage(bool includeLoops = true)
    {
        float full = Duration(includeLoops);
        return full <= 0 || float.IsInfinity(full) ? (complete ? 1f : Elapsed(false) / Math.Max(duration, 1e-6f)) : Math.Min(1f, Elapsed(includeLoops) / full);
    }
    public int CompletedLoops() => completedLoops;
    /// <summary>False once killed (by Kill, on completion with auto-kill, or with its target).</summary>
    public bool IsActive() => active;
    public bool IsPlaying() => active && playing && !complete;
    public bool IsComplete() => complete;
    public bool IsInitialized() => started;
    public bool IsBackwards() => loopType == LoopType.Yoyo && (currentLoop & 1) == 1;

    internal double FullDuration => loops < 0 ? double.PositiveInfinity : delay + (double)duration * loops;

    internal bool TargetDead => target is EngineObject eo && eo.IsDestroyed;

    // ----- control -----

    public void Play()
    {
        if (!active || playing) return;
        playing = true;
        onPlay?.Invoke();
    }

    public void Pause()
    {
        if (!active || !playing) return;
        playing = false;
        onPause?.Invoke();
    }

    public void TogglePause() { if (playing) Pause(); else Play(); }

    /// <summary>Goes back to the start (start values shown again, no callbacks) and plays.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!active) return;
        RewindInternal(includeDelay);
        playing = true;
        onPlay?.Invoke();
    }

    /// <summary>Goes back to the start and pauses.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!active) return;
        RewindInternal(includeDelay);
        playing = false;
    }

    private void RewindInternal(bool includeDelay)
    {
        if (started) RenderAt(0, 0);
        elapsed = includeDelay ? 0 : delay;
        currentLoop = completedLoops = 0;
        complete = false;
        OnRewound();
    }

    /// <summary>Jumps to the end (an endless tween ends its current loop) and runs the completion callbacks.</summary>
    public void Complete()
    {
        if (!active || complete) return;
        if (sequenceParent is not null) return;
        if (loops < 0) loops = currentLoop + 1;
        GotoInternal(FullDuration);
        if (active && complete && autoKill) Kill();
    }

    /// <summary>Moves to a time (delay excluded, loops included) and optionally plays.</summary>
    public void Goto(float to, bool andPlay = false)
    {
        if (!active || sequenceParent is not null) return;
        GotoInternal(delay + (double)Math.Max(0, to));
        if (active) playing = andPlay && !complete;
        if (active && complete && autoKill) Kill();
    }

    /// <summary>Stops the tween for good. With complete, it first jumps to its end (callbacks included).</summary>
    public void Kill(bool complete = false)
    {
        if (!active) return;
        if (complete && !this.complete)
        {
            if (loops < 0) loops = currentLoop + 1;
            GotoInternal(FullDuration);
            if (!active) return;
        }
        active = false;
        playing = false;
        OnKilled();
        onKill?.Invoke();
    }

    /// <summary>Kill without callbacks: the target is gone.</summary>
    internal void KillSilently()
    {
        if (!active) return;
        active = false;
        playing = false;
        OnKilled();
    }

    /// <summary>For routines: <c>yield return tween.WaitForCompletion();</c> ends when the tween completes or is killed.</summary>
    public System.Collections.IEnumerator WaitForCompletion()
    {
        while (active && !complete) yield return null;
    }

    /// <summary>Completes when the tween completes or is killed.</summary>
    public Task AsyncWaitForCompletion()
    {
        if (!active || complete) return Task.CompletedTask;
        var tcs = new TaskCompletionSource();
        var prevComplete = onComplete;
        var prevKill = onKill;
        onComplete = () => { prevComplete?.Invoke(); tcs.TrySetResult(); };
        onKill = () => { prevKill?.Invoke(); tcs.TrySetResult(); };
        return tcs.Task;
    }

    // ----- time -----

    internal void Advance(double dt) => GotoInternal(elapsed + dt);

    /// <summary>Shows the tween at an absolute time (delay included) and fires the callbacks passed going forward.</summary>
    internal void GotoInternal(double e)
    {
        if (!active) return;
        if (started && e == elapsed) return;
        bool forward = e >= elapsed;
        elapsed = e;
        if (e < delay)
        {
            if (!started) return;
            e = delay;
        }
        if (!started)
        {
            started = true;
            Startup();
            if (!Invoke(onStart)) return;
        }

        double local = e - delay;
        int loop;
        float t;
        bool done;
        if (duration <= 0f)
        {
            loop = Math.Max(0, loops - 1);
            t = 1f;
            done = true;
        }
        else
        {
            double lp = Math.Floor(local / duration);
            if (loops >= 0 && lp >= loops) { loop = loops - 1; t = 1f; done = true; }
            else
            {
                loop = (int)Math.Min(lp, int.MaxValue - 1);
                t = (float)((local - lp * duration) / duration);
                done = false;
            }
        }

        if (forward && loop > currentLoop) OnLoopsPassed(currentLoop, loop);
        int before = completedLoops;
        currentLoop = loop;
        completedLoops = done ? Math.Max(loops, 1) : loop;
        RenderAt(loop, t);
        if (!Invoke(onUpdate)) return;
        if (forward)
            for (int i = before; i < completedLoops; i++)
                if (!Invoke(onStepComplete)) return;
        if (done)
        {
            bool was = complete;
            complete = true;
            if (sequenceParent is null) playing = false;
            if (!was && forward) Invoke(onComplete);
        }
        else complete = false;
    }

    /// <summary>Runs a callback; false when the tween was killed by it.</summary>
    internal bool Invoke(Action? a)
    {
        a?.Invoke();
        return active;
    }

    internal float EaseValue(float t) => customEase is not null ? (t <= 0 ? 0 : t >= 1 ? 1 : customEase(t)) : EaseCurves.Evaluate(ease, t, overshoot, period);

    /// <summary>Captures start values (first time the tween plays past its delay).</summary>
    internal abstract void Startup();
    /// <summary>Shows the state at loop <paramref name="loop"/>, fraction <paramref name="t"/> (0..1) of it.</summary>
    internal abstract void RenderAt(int loop, float t);
    /// <summary>Called going forward from one loop to a later one, before the later one is shown.</summary>
    internal virtual void OnLoopsPassed(int fromLoop, int toLoop) { }
    internal virtual void OnRewound() { }
    internal virtual void OnKilled() { }
}
