using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Reads the window's mouse and keyboard into the frame's input: pointer position, the left and right buttons with
/// every press and release in order, each where it happened (so a quick tap whose press and release fall within one
/// frame is still a click, and a press, move and release within one frame still a drag), wheel, the keys the engine
/// knows (held keys repeat), typed characters and a paste from the clipboard (Ctrl+V or Shift+Insert), all in the order
/// they were typed. The pointer counts as outside while it is off the window or over another window that lies on top;
/// whether the window has the keyboard focus plays no part, so a click into a window in the background still counts.
/// </summary>
public sealed class RaylibInput : IInputSource, IDisposable
{
    private static readonly (Key Key, KeyboardKey[] Keys)[] KeyMap =
    {
        (Key.Backspace, new[] { KeyboardKey.Backspace }),
        (Key.Delete, new[] { KeyboardKey.Delete }),
        (Key.Enter, new[] { KeyboardKey.Enter, KeyboardKey.KpEnter }),
        (Key.Escape, new[] { KeyboardKey.Escape }),
        (Key.Tab, new[] { KeyboardKey.Tab }),
        (Key.Left, new[] { KeyboardKey.Left }),
        (Key.Right, new[] { KeyboardKey.Right }),
        (Key.Up, new[] { KeyboardKey.Up }),
        (Key.Down, new[] { KeyboardKey.Down }),
        (Key.Home, new[] { KeyboardKey.Home }),
        (Key.End, new[] { KeyboardKey.End }),
        (Key.Space, new[] { KeyboardKey.Space }),
    };

    private readonly List<string> _typed = new();
    private readonly List<KeyboardKey> _pressed = new();
    private readonly List<QueuedKey> _keys = new();
    private readonly List<PlacedEdge> _edges = new();
    private readonly bool[] _held = new bool[2];
    private readonly IKeyboardDevice _keyboard;
    private X11Events? _x11;

    /// <param name="keyboard">Where the keyboard is read; the window library's own by default.</param>
    internal RaylibInput(IKeyboardDevice? keyboard = null) => _keyboard = keyboard ?? new RaylibKeyboard();

    /// <summary>Starts reading every button press from the X server, where there is one; the held state serves elsewhere.</summary>
    internal void Attach(Logger log) => _x11 = X11Events.Open(log);

    public void Poll(World world)
    {
        var f = world.Events.Frame;
        ReadPointer(f);
        f.Scroll = f.PointerInside ? Raylib.GetMouseWheelMove() : 0;
        ReadKeyboard(f);
    }

    /// <summary>
    /// The library's two queues of the frame, key presses and typed characters, each drained whole and put back in one
    /// order; then the repeats of held keys, from their state. A paste is asked for by a Control+V or Shift+Insert in the
    /// queue of presses, which holds a key pressed and let go within one frame too (the pressed state misses that one),
    /// or by either held down and repeating.
    /// </summary>
    internal void ReadKeyboard(InputFrame f)
    {
        _typed.Clear();
        for (var c = _keyboard.NextCharPressed(); c != 0; c = _keyboard.NextCharPressed())
            if (c >= 32 && c != 127 && c <= 0x10FFFF && c is < 0xD800 or > 0xDFFF) _typed.Add(char.ConvertFromUtf32(c));
        _pressed.Clear();
        for (var k = _keyboard.NextKeyPressed(); k != 0; k = _keyboard.NextKeyPressed()) _pressed.Add((KeyboardKey)k);

        // Control held now was held for the presses after its own press in this frame, or for all of them when it was
        // already down: those type nothing.
        var control = _keyboard.IsDown(KeyboardKey.LeftControl) || _keyboard.IsDown(KeyboardKey.RightControl);
        var shift = _keyboard.IsDown(KeyboardKey.LeftShift) || _keyboard.IsDown(KeyboardKey.RightShift);
        var controlFrom = control ? _pressed.FindLastIndex(k => k is KeyboardKey.LeftControl or KeyboardKey.RightControl) : -1;
        _keys.Clear();
        var pasteAsked = (control && _keyboard.Repeats(KeyboardKey.V)) || (shift && _keyboard.Repeats(KeyboardKey.Insert));
        for (var i = 0; i < _pressed.Count; i++)
        {
            var k = _pressed[i];
            var withControl = control && i > controlFrom;
            var pastes = (k == KeyboardKey.V && withControl) || (k == KeyboardKey.Insert && shift);
            pasteAsked |= pastes;
            _keys.Add(new QueuedKey(KeyOf(k) ?? Key.None, Types(k) && !withControl, pastes));
        }
        var pasted = pasteAsked ? _keyboard.Clipboard() ?? "" : "";
        f.ClearKeyboard();
        KeyboardQueues.Merge(_keys, _typed, pasted, f);
        foreach (var (key, keys) in KeyMap)
            foreach (var k in keys)
                if (_keyboard.Repeats(k)) f.AddKeyboard(KeyboardEvent.Press(key));
    }

    private static Key? KeyOf(KeyboardKey k)
    {
        foreach (var (key, keys) in KeyMap)
            if (Array.IndexOf(keys, k) >= 0) return key;
        return null;
    }

    /// <summary>Whether the key types a character: the printable keys (the space bar to the grave accent and beyond) and the keypad's digits and signs.</summary>
    private static bool Types(KeyboardKey k) =>
        ((int)k >= (int)KeyboardKey.Space && (int)k < (int)KeyboardKey.Escape)
        || (k >= KeyboardKey.Kp0 && k <= KeyboardKey.KpAdd) || k == KeyboardKey.KpEqual;

    /// <summary>
    /// The pointer and its buttons: the presses and releases in the X server's own order when it is read, each placed
    /// where the server saw it and kept only when it was in this window, else the window library's held state.
    /// </summary>
    private void ReadPointer(InputFrame f)
    {
        var inside = Raylib.IsCursorOnScreen();
        var position = Raylib.GetMousePosition();
        f.ButtonEdges.Clear();
        if (_x11 is not null)
        {
            _edges.Clear();
            int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
            _x11.Drain(_edges, width, height);
            if (_edges.Count > 0 && _x11.Query(width, height, out var now, out var nowInside)) (position, inside) = (now, nowInside);
            foreach (var edge in _edges)
            {
                // A press elsewhere (in another window, or over one lying on this one) is not this window's; a release
                // always ends what it ends.
                if (edge.Down && !edge.Inside) continue;
                _held[(int)edge.Button] = edge.Down;
                f.ButtonEdges.Add(new ButtonEdge(edge.Button, edge.Down, edge.Position));
            }
        }
        else
        {
            _held[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
            _held[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        }
        f.PointerInside = inside;
        f.PointerPosition = position;
        f.PointerHeld = inside && _held[0];
        f.RightHeld = inside && _held[1];
    }

    public void Dispose()
    {
        _x11?.Dispose();
        _x11 = null;
    }
}

/// <summary>The keyboard as the input adapter reads it once a frame: the window library's, or a test's script.</summary>
internal interface IKeyboardDevice
{
    /// <summary>The next key of the frame's queue of presses (a key pressed and let go within the frame included); 0 when none is left.</summary>
    int NextKeyPressed();

    /// <summary>The next character of the frame's queue of typed characters; 0 when none is left.</summary>
    int NextCharPressed();

    bool IsDown(KeyboardKey key);

    /// <summary>The key is held down and repeats in this frame.</summary>
    bool Repeats(KeyboardKey key);

    string? Clipboard();
}

/// <summary>The window library's keyboard.</summary>
internal sealed class RaylibKeyboard : IKeyboardDevice
{
    public int NextKeyPressed() => Raylib.GetKeyPressed();
    public int NextCharPressed() => Raylib.GetCharPressed();
    public bool IsDown(KeyboardKey key) => Raylib.IsKeyDown(key);
    public bool Repeats(KeyboardKey key) => Raylib.IsKeyPressedRepeat(key);
    public string? Clipboard() => Raylib.GetClipboardText_();
}
