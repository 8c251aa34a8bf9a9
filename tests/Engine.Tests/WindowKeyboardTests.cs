using System.Numerics;
using Engine.RaylibBackend;
using Raylib_cs;

namespace Engine.Tests;

/// <summary>
/// The window's keyboard adapter, fed a script in place of the window library's queues and key states: what a frame's
/// presses and held keys put into a focused text field.
/// </summary>
public class WindowKeyboardTests
{
    private sealed class ScriptedKeyboard : IKeyboardDevice
    {
        public readonly Queue<KeyboardKey> Pressed = new();
        public readonly Queue<int> Characters = new();
        public readonly HashSet<KeyboardKey> Down = new();
        public readonly HashSet<KeyboardKey> Repeating = new();
        public string Clipboard = "";

        public int NextKeyPressed() => Pressed.TryDequeue(out var k) ? (int)k : 0;
        public int NextCharPressed() => Characters.TryDequeue(out var c) ? c : 0;
        public bool IsDown(KeyboardKey key) => Down.Contains(key);
        public bool Repeats(KeyboardKey key) => Repeating.Contains(key);
        string? IKeyboardDevice.Clipboard() => Clipboard;
    }

    /// <summary>Reads the scripted keyboard through the adapter, as the window does once a frame.</summary>
    private sealed class AdapterSource(RaylibInput adapter) : IInputSource
    {
        public void Poll(World world) => adapter.ReadKeyboard(world.Events.Frame);
    }

    private static KeyboardKey[] Keys(string names) =>
        names.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<KeyboardKey>).ToArray();

    [Theory]
    // The frame's queue of presses, the keys down when it ends, the keys repeating in it; the characters typed.
    [InlineData("LeftControl V", "LeftControl", "", "", "abZoë")]          // V pressed and let go within the frame
    [InlineData("LeftControl V", "LeftControl V", "", "", "abZoë")]        // V still down: still one paste
    [InlineData("V", "LeftControl", "", "", "abZoë")]                      // Control held from an earlier frame
    [InlineData("V", "LeftControl V", "", "", "abZoë")]
    [InlineData("", "LeftControl V", "V", "", "abZoë")]                    // held down, repeating
    [InlineData("LeftShift Insert", "LeftShift", "", "", "abZoë")]         // Shift+Insert tapped within the frame
    [InlineData("Insert", "", "", "", "ab")]                               // Insert alone pastes nothing
    [InlineData("V LeftControl", "LeftControl", "", "v", "abv")]           // V before Control: a plain v
    [InlineData("V", "", "", "v", "abv")]
    public void A_paste_follows_from_the_frames_queue_of_presses_so_a_quick_tap_pastes_once(
        string pressed, string down, string repeating, string typed, string expected)
    {
        var keyboard = new ScriptedKeyboard { Clipboard = "Zoë" };
        using var world = new World(new WorldOptions
        {
            Logger = new Logger(echoToStandardError: false), Input = new AdapterSource(new RaylibInput(keyboard)), ContentRoot = Path.GetTempPath(),
        });
        var o = Ui.Box(world, Ui.Canvas(world), "Name", new Vector2(500, 500), new Vector2(300, 60));
        var field = o.AddComponent<InputField>();
        field.SetTextWithoutNotify("ab");
        field.Focus();
        foreach (var k in Keys(pressed)) keyboard.Pressed.Enqueue(k);
        foreach (var k in Keys(down)) keyboard.Down.Add(k);
        foreach (var k in Keys(repeating)) keyboard.Repeating.Add(k);
        foreach (var c in typed) keyboard.Characters.Enqueue(c);

        world.RunFrames(1);

        Assert.Equal(expected, field.Text);
        Assert.Equal(expected.Length > 2 && expected.EndsWith("Zoë") ? 1 : 0, world.Events.Frame.Keyboard.Count(e => e.Pasted));
    }
}
