using System.Numerics;

namespace Engine;

public enum Key { None, Backspace, Delete, Enter, Escape, Tab, Left, Right, Up, Down, Home, End, Space }

/// <summary>The pointer buttons the engine tells apart.</summary>
public enum PointerButton { Left, Right }

/// <summary>One press or release of a pointer button, in the order it happened within a frame.</summary>
public readonly record struct ButtonEdge(PointerButton Button, bool Down);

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
    public string TypedText { get; set; } = "";
    /// <summary>Text pasted from the clipboard this frame (Ctrl+V in the window).</summary>
    public string PastedText { get; set; } = "";
    /// <summary>The keys pressed (or repeating while held) this frame.</summary>
    public HashSet<Key> KeysPressed { get; } = new();
    /// <summary>Every key press and repeat of this frame in order, a key pressed twice standing twice.</summary>
    public List<Key> KeyPresses { get; } = new();
    /// <summary>False when the window lost the pointer (it left the window or the window lost focus).</summary>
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
/// next frame reads it. Pointer steps are queued and one is consumed per frame.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly record struct Step(Vector2 Position, bool Left, bool Right, PointerButton? Tap);

    private readonly object _gate = new();
    private Vector2 _position;
    private bool _left;
    private bool _right;
    private float _scroll;
    private string _typed = "";
    private string _pasted = "";
    private readonly List<Key> _keys = new();
    private readonly Queue<Step> _script = new();

    private Step Last => _script.Count > 0 ? _script.Last() : new Step(_position, _left, _right, null);

    public void MoveTo(Vector2 screenPoint) { lock (_gate) _script.Enqueue(Last with { Position = screenPoint, Tap = null }); }
    /// <summary>Moves to the point and holds the left button down there.</summary>
    public void Press(Vector2 screenPoint) { lock (_gate) _script.Enqueue(Last with { Position = screenPoint, Left = true, Tap = null }); }
    /// <summary>Lets the left button go where the pointer is.</summary>
    public void Release() { lock (_gate) _script.Enqueue(Last with { Left = false, Tap = null }); }
    /// <summary>A left press and release that both fall within one frame, as a quick touchpad tap does.</summary>
    public void Tap(Vector2 screenPoint) => TapWith(PointerButton.Left, screenPoint);
    /// <summary>Moves to the point and holds the right button down there.</summary>
    public void PressRight(Vector2 screenPoint) { lock (_gate) _script.Enqueue(Last with { Position = screenPoint, Right = true, Tap = null }); }
    /// <summary>Lets the right button go where the pointer is.</summary>
    public void ReleaseRight() { lock (_gate) _script.Enqueue(Last with { Right = false, Tap = null }); }
    /// <summary>A right press on one frame and its release on the next.</summary>
    public void RightClick(Vector2 screenPoint)
    {
        PressRight(screenPoint);
        ReleaseRight();
    }

    /// <summary>A press and release of <paramref name="button"/> within one frame.</summary>
    public void TapWith(PointerButton button, Vector2 screenPoint) { lock (_gate) _script.Enqueue(Last with { Position = screenPoint, Tap = button }); }

    public void Type(string text) { lock (_gate) _typed += text; }
    /// <summary>Pastes text, as Ctrl+V with that text on the clipboard does in the window.</summary>
    public void Paste(string text) { lock (_gate) _pasted += text; }
    public void PressKey(Key key) { lock (_gate) _keys.Add(key); }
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
                (_position, _left, _right) = (step.Position, step.Left, step.Right);
                if (step.Tap is { } b && !f.IsHeld(b))
                {
                    f.ButtonEdges.Add(new ButtonEdge(b, true));
                    f.ButtonEdges.Add(new ButtonEdge(b, false));
                }
            }
            f.PointerPosition = _position;
            f.PointerHeld = _left;
            f.RightHeld = _right;
            f.Scroll = _scroll;
            f.TypedText = _typed;
            f.PastedText = _pasted;
            f.KeysPressed.Clear();
            f.KeysPressed.UnionWith(_keys);
            f.KeyPresses.Clear();
            f.KeyPresses.AddRange(_keys);
            f.PointerInside = true;
            _scroll = 0;
            _typed = "";
            _pasted = "";
            _keys.Clear();
        }
    }
}
