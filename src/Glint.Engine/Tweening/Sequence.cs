namespace Glint.Engine.Tweening;

/// <summary>
/// A timeline of tweens, intervals and callbacks. Nested tweens are driven by the sequence (they cannot be
/// controlled alone once added) and read their start values when the timeline first reaches them. A nested
/// tween that loops forever counts as one loop. Build the sequence in the frame it is created; it starts playing
/// on the next tween update.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public double start;
        public Tween? tween;
        public Action? callback;
    }

    private readonly List<Item> _items = new();
    private double _end;             // where Append puts the next item
    private double _lastAppendStart; // where Join puts the next item
    private double _shown = -1;      // timeline position last shown in the current loop; -1 before the first
    private bool _unsorted;

    internal Sequence() => ease = Ease.Linear;

    public int Count => _items.Count;

    public Sequence Append(Tween t)
    {
        if (!Adopt(t)) return this;
        _lastAppendStart = _end;
        Add(_end, t);
        _end += t.FullDuration;
        Recompute();
        return this;
    }

    /// <summary>Adds a tween at the start of the last appended one, so they play together.</summary>
    public Sequence Join(Tween t)
    {
        if (!Adopt(t)) return this;
        Add(_lastAppendStart, t);
        Recompute();
        return this;
    }

    public Sequence Insert(float atPosition, Tween t)
    {
        if (!Adopt(t)) return this;
        Add(Math.Max(0, atPosition), t);
        Recompute();
        return this;
    }

    /// <summary>Puts a tween at the start, moving everything else later by its length.</summary>
    public Sequence Prepend(Tween t)
    {
        if (!Adopt(t)) return this;
        Shift(t.FullDuration);
        _items.Insert(0, new Item { start = 0, tween = t });
        _lastAppendStart = 0;
        Recompute();
        return this;
    }

    public Sequence AppendInterval(float interval)
    {
        if (!CanModify()) return this;
        _end += Math.Max(0, interval);
        Recompute();
        return this;
    }

    public Sequence PrependInterval(float interval)
    {
        if (!CanModify()) return this;
        Shift(Math.Max(0, interval));
        Recompute();
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback((float)_end, callback);

    public Sequence PrependCallback(Action callback)
    {
        if (!CanModify()) return this;
        _items.Insert(0, new Item { start = 0, callback = callback ?? throw new ArgumentNullException(nameof(callback)) });
        return this;
    }

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        if (!CanModify()) return this;
        ArgumentNullException.ThrowIfNull(callback);
        _items.Add(new Item { start = Math.Max(0, atPosition), callback = callback });
        _unsorted = true;
        Recompute();
        return this;
    }

    private bool CanModify()
    {
        if (!active) return false;
        if (started) { Debug.LogWarning("a sequence cannot change after it started playing"); return false; }
        return true;
    }

    private bool Adopt(Tween t)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (!CanModify()) return false;
        if (ReferenceEquals(t, this)) throw new ArgumentException("a sequence cannot contain itself");
        if (t.sequenceParent is not null) throw new ArgumentException("the tween is already in a sequence");
        if (t.started) throw new ArgumentException("a tween that already started cannot join a sequence");
        if (!t.active) { Debug.LogWarning("a killed tween was not added to the sequence"); return false; }
        for (var p = sequenceParent; p is not null; p = p.sequenceParent)
            if (ReferenceEquals(p, t)) throw new ArgumentException("a sequence cannot contain its parent");
        t.sequenceParent = this;
        if (t.loops < 0) t.loops = 1;
        return true;
    }

    private void Add(double at, Tween t)
    {
        _items.Add(new Item { start = at, tween = t });
        _unsorted = true;
    }

    private void Shift(double by)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            it.start += by;
            _items[i] = it;
        }
        _end += by;
        _lastAppendStart += by;
    }

    private void Recompute()
    {
        double d = _end;
        foreach (var it in _items)
            d = Math.Max(d, it.start + (it.tween?.FullDuration ?? 0));
        duration = (float)d;
    }

    internal override void Startup()
    {
        if (_unsorted)
        {
            // Stable by start time, so callbacks and tweens at the same moment keep the order they were added in.
            var sorted = _items.Select((it, i) => (it, i)).OrderBy(p => p.it.start).ThenBy(p => p.i).Select(p => p.it).ToList();
            _items.Clear();
            _items.AddRange(sorted);
            _unsorted = false;
        }
    }

    internal override void RenderAt(int loop, float t)
    {
        bool backward = loopType == LoopType.Yoyo && (loop & 1) == 1;
        float e = EaseValue(backward ? 1f - t : t);
        ShowTime(e * (double)duration);
    }

    private void ShowTime(double s)
    {
        bool forward = s >= _shown;
        if (forward)
        {
            for (int i = 0; i < _items.Count; i++)
            {
                var it = _items[i];
                if (it.callback is not null)
                {
                    if (_shown < it.start && it.start <= s && !Invoke(it.callback)) return;
                }
                else ShowChild(it, s);
            }
        }
        else
        {
            for (int i = _items.Count - 1; i >= 0; i--)
                if (_items[i].tween is not null) ShowChild(_items[i], s);
        }
        _shown = s;
    }

    private static void ShowChild(in Item it, double s)
    {
        var c = it.tween!;
        if (!c.active) return;
        if (c.TargetDead) { c.KillSilently(); return; }
        double local = s - it.start;
        if (local < 0)
        {
            if (!c.started) return;
            local = 0;
        }
        c.GotoInternal(Math.Min(local, c.FullDuration));
    }

    internal override void OnLoopsPassed(int fromLoop, int toLoop)
    {
        RenderAt(fromLoop, 1f);
        if (!active) return;
        if (loopType == LoopType.Yoyo)
        {
            if ((toLoop & 1) == 0) _shown = -1;
            return;
        }
        // Restart (incremental makes no sense for a timeline): back to the beginning, latest items first.
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var c = _items[i].tween;
            if (c is not null && c.active && c.started && !c.TargetDead) c.GotoInternal(0);
        }
        _shown = -1;
    }

    internal override void OnRewound() => _shown = -1;

    internal override void OnKilled()
    {
        foreach (var it in _items) it.tween?.KillSilently();
    }
}
