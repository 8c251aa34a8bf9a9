using System.Numerics;

namespace Engine;

public enum Key { None, Backspace, Delete, Enter, Escape, Tab, Left, Right, Up, Down, Home, End, Space }

/// <summary>The state of the pointer and keyboard for one frame.</summary>
public sealed class InputFrame
{
    public Vector2 PointerPosition { get; set; }
    public bool PointerHeld { get; set; }
    public float Scroll { get; set; }
    public string TypedText { get; set; } = "";
    public HashSet<Key> KeysPressed { get; } = new();
    /// <summary>False when the window lost the pointer (it left the window or the window lost focus).</summary>
    public bool PointerInside { get; set; } = true;
}

/// <summary>Where a frame's input comes from: a window backend, or a test's script.</summary>
public interface IInputSource
{
    /// <summary>Fills <see cref="EventSystem.Frame"/> for the frame that is starting.</summary>
    void Poll(World world);
}

/// <summary>
/// Input written by code: tests (and tools) move, press and release the pointer and type; the next frame reads it.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly object _gate = new();
    private Vector2 _position;
    private bool _held;
    private float _scroll;
    private string _typed = "";
    private readonly HashSet<Key> _keys = new();
    private readonly Queue<(Vector2 Pos, bool Held)> _script = new();

    public void MoveTo(Vector2 screenPoint) { lock (_gate) _script.Enqueue((screenPoint, _script.Count > 0 ? _script.Last().Held : _held)); }
    public void Press(Vector2 screenPoint) { lock (_gate) _script.Enqueue((screenPoint, true)); }
    public void Release() { lock (_gate) _script.Enqueue((_script.Count > 0 ? _script.Last().Pos : _position, false)); }
    public void Type(string text) { lock (_gate) _typed += text; }
    public void PressKey(Key key) { lock (_gate) _keys.Add(key); }
    public void ScrollBy(float amount) { lock (_gate) _scroll += amount; }

    /// <summary>Steps still queued (one is consumed per frame).</summary>
    public int Pending { get { lock (_gate) return _script.Count; } }

    public void Poll(World world)
    {
        var f = world.Events.Frame;
        lock (_gate)
        {
            if (_script.TryDequeue(out var step)) (_position, _held) = step;
            f.PointerPosition = _position;
            f.PointerHeld = _held;
            f.Scroll = _scroll;
            f.TypedText = _typed;
            f.KeysPressed.Clear();
            f.KeysPressed.UnionWith(_keys);
            f.PointerInside = true;
            _scroll = 0;
            _typed = "";
            _keys.Clear();
        }
    }
}
