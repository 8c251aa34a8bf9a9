using System.Text;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Reads the window's mouse and keyboard into the frame's input: pointer position, left button, wheel, typed
/// characters and the keys the engine knows (held keys repeat). The pointer counts as outside while the window is
/// unfocused or the mouse is off the window.
/// </summary>
public sealed class RaylibInput : IInputSource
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

    internal RaylibInput() { }

    public void Poll(World world)
    {
        var f = world.Events.Frame;
        var inside = Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen();
        f.PointerInside = inside;
        f.PointerPosition = Raylib.GetMousePosition();
        f.PointerHeld = inside && Raylib.IsMouseButtonDown(MouseButton.Left);
        f.Scroll = inside ? Raylib.GetMouseWheelMove() : 0;

        _typed.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c != 127 && c <= 0x10FFFF && c is < 0xD800 or > 0xDFFF) _typed.Append(char.ConvertFromUtf32(c));
        f.TypedText = _typed.ToString();

        f.KeysPressed.Clear();
        foreach (var (key, keys) in KeyMap)
            foreach (var k in keys)
                if (Raylib.IsKeyPressed(k) || Raylib.IsKeyPressedRepeat(k)) f.KeysPressed.Add(key);
    }
}
