using System.Numerics;

namespace Spinblade.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger in one frame; positions in pixels with y growing upward.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>The input of the current frame: touches and the Back key.</summary>
public sealed class InputState
{
    readonly List<Touch> _touches = [];

    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];
    /// <summary>The Back key was pressed in this frame.</summary>
    public bool BackPressed { get; private set; }

    internal void SetFrame(IReadOnlyList<Touch> touches, bool back)
    {
        _touches.Clear();
        for (int i = 0; i < touches.Count; i++) _touches.Add(touches[i]);
        BackPressed = back;
    }
}

/// <summary>
/// Turns the fingers held in each frame into touches with phases, the way a touch screen reports them: a
/// new finger has begun, a held one has moved or stayed, and one no longer held has ended where it was last
/// seen. Both hosts feed it: the desktop from the mouse and touch points, the headless host from tests.
/// </summary>
public sealed class TouchTracker
{
    readonly Dictionary<int, Vector2> _last = [];
    readonly Dictionary<int, Vector2> _held = [];
    readonly List<int> _gone = [];
    readonly List<Touch> _frame = [];

    /// <summary>Reports a finger held on the screen at <paramref name="position"/> in this frame.</summary>
    public void Hold(int finger, Vector2 position) => _held[finger] = position;

    /// <summary>The touches of this frame; fingers not held since the last call have ended.</summary>
    public IReadOnlyList<Touch> Collect()
    {
        _frame.Clear();
        foreach (var (id, pos) in _held)
        {
            if (_last.TryGetValue(id, out var before))
            {
                var delta = pos - before;
                _frame.Add(new Touch(id, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
            else
            {
                _frame.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
            }
        }
        _gone.Clear();
        foreach (var (id, pos) in _last)
        {
            if (_held.ContainsKey(id)) continue;
            _frame.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Ended));
            _gone.Add(id);
        }
        foreach (var id in _gone) _last.Remove(id);
        foreach (var (id, pos) in _held) _last[id] = pos;
        _held.Clear();
        _frame.Sort(static (a, b) => a.FingerId.CompareTo(b.FingerId));
        return _frame;
    }
}
