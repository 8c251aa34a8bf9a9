using System.Numerics;

namespace Engine;

public enum Key { None, Backspace, Delete, Enter, Escape, Tab, Left, Right, Up, Down, Home, End, Space }

/// <summary>The pointer buttons the engine tells apart.</summary>
public enum PointerButton { Left, Right }

/// <summary>
/// One press or release of a pointer button, in the order it happened within a frame, and where the pointer was then
/// (null: where it is at the end of the frame). A press, a move and a release that all fell within one frame keep
/// their places this way.
/// </summary>
public readonly record struct ButtonEdge(PointerButton Button, bool Down, Vector2? Position = null);

/// <summary>One thing typed within a frame: a key press (or repeat), or text (typed, or pasted from the clipboard).</summary>
public readonly record struct KeyboardEvent(Key Key, string Text, bool Pasted)
{
    public static KeyboardEvent Press(Key key) => new(key, "", false);
    public static KeyboardEvent Typed(string text) => new(Key.None, text, false);
    public static KeyboardEvent Paste(string text) => new(Key.None, text, true);

    /// <summary>True for text, false for a key.</summary>
    public bool IsText => Key == Key.None;
}

/// <summary>The state of the pointer and keyboard for one frame.</summary>
public sealed class InputFrame
{
    public Vector2 PointerPosition { get; set; }
    /// <summary>The left button is down at the end of the frame.</summary>
    public bool PointerHeld { get; set; }
    /// <summary>The right button is down at the end of the frame.</summary>
    public bool RightHeld { get; set; }
    /// <summary>
    /// Presses and releases since the last frame, in order. A press and release that both fell within one frame (a
    /// quick tap) stand here although the held state did not change. A source that gives only the held state leaves it
    /// empty; the event system then reads the change of the held state.
    /// </summary>
    public List<ButtonEdge> ButtonEdges { get; } = new();
    public float Scroll { get; set; }

    private readonly List<KeyboardEvent> _keyboard = new();

    /// <summary>
    /// Every key press and repeat, typed text and paste of this frame in the order they happened: "Backspace,
    /// Backspace, 4" typed faster than the frame rate stands here in that order.
    /// </summary>
    public IReadOnlyList<KeyboardEvent> Keyboard => _keyboard;

    /// <summary>Forgets the last frame's keyboard input, before a source adds this frame's.</summary>
    public void ClearKeyboard() => _keyboard.Clear();

    /// <summary>Adds the next thing typed this frame.</summary>
    public void AddKeyboard(KeyboardEvent e)
    {
        if (e.IsText && e.Text.Length == 0) return;
        _keyboard.Add(e);
    }

    /// <summary>
    /// False when the window lost the pointer: it left the window, or another window lies over it there. Whether the
    /// window has the keyboard focus has no part in it.
    /// </summary>
    public bool PointerInside { get; set; } = true;

    public bool IsHeld(PointerButton button) => button == PointerButton.Left ? PointerHeld : RightHeld;
}

/// <summary>Where a frame's input comes from: a window backend, or a test's script.</summary>
public interface IInputSource
{
    /// <summary>Fills <see cref="EventSystem.Frame"/> for the frame that is starting.</summary>
    void Poll(World world);
}

/// <summary>
/// Input written by code: tests (and tools) move, press and release the pointer, tap, right-click, type and paste; the
/// next frame reads it. Pointer steps are queued and one is consumed per frame; what is typed between two frames comes
/// in the next one, in the order it was typed.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    /// <summary>A frame's pointer: where it ends, the buttons held then, and presses and releases within the frame.</summary>
    private readonly record struct Step(Vector2 Position, bool Left, bool Right, ButtonEdge[]? Edges);

    private readonly object _gate = new();
    private Vector2 _position;
    private bool _left;
    private bool _right;
    private float _scroll;
    private readonly List<KeyboardEvent> _keyboard = new();
    private readonly Queue<Step> _script = new();

    private Step Last => _script.Count > 0 ? _script.Last() : new Step(_position, _left, _right, null);

    public void MoveTo(Vector2 screenPoint) { lock (_gate) _script.Enqueue(Last with { Position = screenPoint, Edges = null }); }
    /// <summary>Moves to the point and holds the left button down there.</summary>
    public void Press(Vector2 screenPoint) { lock (_gate) _script.Enqueue(Last with { Position = screenPoint, Left = true, Edges = null }); }
    /// <summary>Lets the left button go where the pointer is.</summary>
    public void Release() { lock (_gate) _script.Enqueue(Last with { Left = false, Edges = null }); }
    /// <summary>Moves to the point and lets the left button go there, both within one frame.</summary>
    public void ReleaseAt(Vector2 screenPoint) { lock (_gate) _script.Enqueue(Last with { Position = screenPoint, Left = false, Edges = null }); }
    /// <summary>A left press and release that both fall within one frame, as a quick touchpad tap does.</summary>
    public void Tap(Vector2 screenPoint) => TapWith(PointerButton.Left, screenPoint);
    /// <summary>Moves to the point and holds the right button down there.</summary>
    public void PressRight(Vector2 screenPoint) { lock (_gate) _script.Enqueue(Last with { Position = screenPoint, Right = true, Edges = null }); }
    /// <summary>Lets the right button go where the pointer is.</summary>
    public void ReleaseRight() { lock (_gate) _script.Enqueue(Last with { Right = false, Edges = null }); }
    /// <summary>A right press on one frame and its release on the next.</summary>
    public void RightClick(Vector2 screenPoint)
    {
        PressRight(screenPoint);
        ReleaseRight();
    }

    /// <summary>A press and release of <paramref name="button"/> within one frame.</summary>
    public void TapWith(PointerButton button, Vector2 screenPoint)
    {
        lock (_gate) _script.Enqueue(Last with { Position = screenPoint, Edges = [new(button, true), new(button, false)] });
    }

    /// <summary>
    /// A left press at <paramref name="from"/>, a move to <paramref name="to"/> and the release there, all within one
    /// frame: a flick faster than the frame rate.
    /// </summary>
    public void QuickDrag(Vector2 from, Vector2 to)
    {
        lock (_gate) _script.Enqueue(Last with { Position = to, Left = false, Edges = [new(PointerButton.Left, true, from), new(PointerButton.Left, false, to)] });
    }

    public void Type(string text) { lock (_gate) _keyboard.Add(KeyboardEvent.Typed(text)); }
    /// <summary>Pastes text, as Ctrl+V with that text on the clipboard does in the window.</summary>
    public void Paste(string text) { lock (_gate) _keyboard.Add(KeyboardEvent.Paste(text)); }
    public void PressKey(Key key) { lock (_gate) _keyboard.Add(KeyboardEvent.Press(key)); }
    public void ScrollBy(float amount) { lock (_gate) _scroll += amount; }

    /// <summary>Steps still queued (one is consumed per frame).</summary>
    public int Pending { get { lock (_gate) return _script.Count; } }

    public void Poll(World world)
    {
        var f = world.Events.Frame;
        lock (_gate)
        {
            f.ButtonEdges.Clear();
            if (_script.TryDequeue(out var step))
            {
                // Presses within the frame come only for a button that was not already held.
                if (step.Edges is { } edges && NoneHeld(f, edges)) f.ButtonEdges.AddRange(edges);
                (_position, _left, _right) = (step.Position, step.Left, step.Right);
            }
            f.PointerPosition = _position;
            f.PointerHeld = _left;
            f.RightHeld = _right;
            f.Scroll = _scroll;
            f.ClearKeyboard();
            foreach (var e in _keyboard) f.AddKeyboard(e);
            f.PointerInside = true;
            _scroll = 0;
            _keyboard.Clear();
        }
    }

    // A plain loop: a lambda here would capture the frame and allocate on every poll.
    private static bool NoneHeld(InputFrame f, ButtonEdge[] edges)
    {
        foreach (var e in edges)
            if (f.IsHeld(e.Button)) return false;
        return true;
    }
}
