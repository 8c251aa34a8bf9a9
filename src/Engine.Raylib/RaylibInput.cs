using System.Text;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Reads the window's mouse and keyboard into the frame's input: pointer position, the left and right buttons with
/// every press and release in order (so a quick tap whose press and release fall within one frame is still a click),
/// wheel, typed characters, a paste from the clipboard (Ctrl+V or Shift+Insert) and the keys the engine knows (held
/// keys repeat). The pointer counts as outside while the window is unfocused or the mouse is off the window.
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

    private readonly StringBuilder _typed = new();
    private readonly List<ButtonEdge> _edges = new();
    private readonly bool[] _held = new bool[2];
    private X11Events? _x11;

    internal RaylibInput() { }

    /// <summary>Starts reading every button press from the X server, where there is one; the held state serves elsewhere.</summary>
    internal void Attach(Logger log) => _x11 = X11Events.Open(log);

    public void Poll(World world)
    {
        var f = world.Events.Frame;
        ReadPointer(f);
        f.Scroll = f.PointerInside ? Raylib.GetMouseWheelMove() : 0;

        _typed.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c != 127 && c <= 0x10FFFF && c is < 0xD800 or > 0xDFFF) _typed.Append(char.ConvertFromUtf32(c));
        f.TypedText = _typed.ToString();
        f.PastedText = PasteRequested() ? Raylib.GetClipboardText_() ?? "" : "";

        // Presses from the library's queue, in order and each one (two quick presses of a key within one frame are
        // two); repeats of held keys from their state.
        f.KeyPresses.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (KeyOf((KeyboardKey)k) is { } key) f.KeyPresses.Add(key);
        foreach (var (key, keys) in KeyMap)
            foreach (var k in keys)
                if (Raylib.IsKeyPressedRepeat(k)) f.KeyPresses.Add(key);
        f.KeysPressed.Clear();
        f.KeysPressed.UnionWith(f.KeyPresses);
    }

    private static Key? KeyOf(KeyboardKey k)
    {
        foreach (var (key, keys) in KeyMap)
            if (Array.IndexOf(keys, k) >= 0) return key;
        return null;
    }

    /// <summary>
    /// The pointer and its buttons: the presses and releases in the X server's own order when it is read (placed where
    /// the server says the pointer is), else the window library's held state. Outside the window nothing is pressed.
    /// </summary>
    private void ReadPointer(InputFrame f)
    {
        var focused = Raylib.IsWindowFocused();
        var inside = focused && Raylib.IsCursorOnScreen();
        var position = Raylib.GetMousePosition();
        f.ButtonEdges.Clear();
        if (_x11 is not null)
        {
            _edges.Clear();
            _x11.Drain(_edges);
            if (_edges.Count > 0 && _x11.TryPointer(out var at))
            {
                position = at;
                inside = focused && at.X >= 0 && at.Y >= 0 && at.X < Raylib.GetScreenWidth() && at.Y < Raylib.GetScreenHeight();
            }
            foreach (var edge in _edges)
            {
                _held[(int)edge.Button] = edge.Down;
                if (inside) f.ButtonEdges.Add(edge);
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

    private static bool PasteRequested()
    {
        var control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        return (control && Pressed(KeyboardKey.V)) || (shift && Pressed(KeyboardKey.Insert));
    }

    private static bool Pressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key);

    public void Dispose()
    {
        _x11?.Dispose();
        _x11 = null;
    }
}
