using Glint.Engine;
using Glint.Engine.InputSystem;

namespace Glint.Bench.Lists;

/// <summary>
/// A finger flicking through a vertical list, fed to the engine's pointer input before each frame: it moves onto
/// the list, presses, sweeps across it at a steady speed, lifts (the list flings on with its inertia), lets it
/// coast, and starts again. It turns round well before either end, so the pull to refresh at the top and the
/// next-page request at the bottom never fire.
/// </summary>
internal sealed class Finger
{
    private readonly Rect _list;          // the list on the canvas, top-left origin, y down
    private readonly float _speed;        // canvas units per frame while the finger is down
    private readonly int _sweepFrames, _coastFrames;
    private readonly float _margin;
    private int _frame = -1;
    private int _direction = +1;          // +1 towards the end of the list (the finger moves up)

    public Finger(Rect list, float speed, int coastFrames)
    {
        _list = list;
        _speed = speed;
        // Sweep across all but the list's edges, as a thumb does.
        _sweepFrames = Math.Max(2, (int)((list.height - 160) / speed));
        _coastFrames = coastFrames;
        // A fling released at this speed coasts about v / ln(1 / 0.135) units; stay several of those from either end.
        _margin = 4 * (speed * 60 / 2f + list.height);
    }

    /// <summary>Sweeps (down, move, lift) begun so far.</summary>
    public int Sweeps { get; private set; }

    /// <summary>Feeds this frame's pointer. <paramref name="position"/> is the content's scroll offset, <paramref name="end"/> its largest.</summary>
    public void Feed(float position, float end)
    {
        int cycle = _sweepFrames + 3 + _coastFrames;
        _frame = (_frame + 1) % cycle;
        if (_frame == 0)
        {
            if (_direction > 0 && position > end - _margin) _direction = -1;
            else if (_direction < 0 && position < _margin) _direction = +1;
            Sweeps++;
        }
        float x = MathF.Round(_list.center.x);
        float start = _direction > 0 ? _list.yMax - 80 : _list.yMin + 80;
        int f = _frame;
        if (f == 0) Input.FeedPointer(new Vector2(x, start), false);                  // onto the list
        else if (f == 1) Input.FeedPointer(new Vector2(x, start), true);              // down
        else if (f <= _sweepFrames + 1) Input.FeedPointer(At(f - 1), true);           // sweep
        else if (f == _sweepFrames + 2) Input.FeedPointer(At(_sweepFrames), false);   // lift
        // then coast: the pointer stays up where it was lifted

        Vector2 At(int step) => new(x, start - _direction * _speed * step);
    }
}
