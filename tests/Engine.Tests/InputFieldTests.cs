using System.Numerics;
using System.Text;

namespace Engine.Tests;

public class InputFieldTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly World World = TestWorld.Create();
        public readonly SceneObject Canvas;

        public Fixture() => Canvas = Ui.Canvas(World);

        /// <summary>A 300 by 60 field centred at <paramref name="center"/>, with a text label and a placeholder.</summary>
        public InputField Field(string name, Vector2 center)
        {
            var o = Ui.Box(World, Canvas, name, center, new Vector2(300, 60));
            var field = o.AddComponent<InputField>();
            var text = Ui.Label(World, o, "Text", "");
            text.Alignment = TextAlign.Left;
            text.FontSize = 20;
            field.TextComponent = text;
            field.Placeholder = Ui.Label(World, o, "Placeholder", "Enter a name...");
            return field;
        }

        public void Frame() => World.RunFrames(1);

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Runs editing steps on a focused field: "type:TEXT", "paste:TEXT", or a key name (Backspace, Delete, Left, Right,
    /// Home, End, Enter), one step a frame, or all of them within one frame.
    /// </summary>
    private static string Edit(string initial, int limit, InputContentType type, string[] steps, bool oneFrame = false)
    {
        using var f = new Fixture();
        var field = f.Field("Name", new(500, 500));
        field.CharacterLimit = limit;
        field.ContentType = type;
        field.SetTextWithoutNotify(initial);
        field.Focus();
        foreach (var step in steps)
        {
            if (step.StartsWith("type:")) f.World.Input.Type(step[5..]);
            else if (step.StartsWith("paste:")) f.World.Input.Paste(step[6..]);
            else f.World.Input.PressKey(Enum.Parse<Key>(step));
            if (!oneFrame) f.Frame();
        }
        if (oneFrame) f.Frame();
        return field.Text;
    }

    [Theory]
    [InlineData("abc", "a4", "Backspace", "Backspace", "type:4")]
    [InlineData("abc", "abxc", "Left", "type:x")]
    [InlineData("abc", "bcx", "type:x", "Home", "Delete")]
    [InlineData("ab", "aXY", "Backspace", "paste:XY")]
    [InlineData("ab", "abc", "type:c", "Enter", "type:d")] // after Enter the typing is no longer the field's
    public void Keys_and_text_typed_within_one_frame_apply_in_the_order_they_were_typed(string initial, string expected, params string[] steps) =>
        Assert.Equal(expected, Edit(initial, 0, InputContentType.Standard, steps, oneFrame: true));

    /// <summary>
    /// A backend that keeps a frame's key presses and the characters they typed in two queues, as the window library
    /// does, and hands both to the engine to be put back in order.
    /// </summary>
    private sealed class TwoQueues : IInputSource
    {
        public readonly List<QueuedKey> Keys = new();
        public readonly List<string> Characters = new();
        public string Pasted = "";

        public void Poll(World world)
        {
            var f = world.Events.Frame;
            f.ClearKeyboard();
            KeyboardQueues.Merge(Keys, Characters, Pasted, f);
            Keys.Clear();
            Characters.Clear();
            Pasted = "";
        }
    }

    [Theory]
    // Keys: an engine key's name; "char" for a key that types (a letter, a digit); "Space" types too; "dead" for a key
    // that types nothing itself (an accent waiting for its letter), "^V" for Control+V. Characters: the typed queue.
    [InlineData("abc", "a4", "Backspace Backspace char", "4", "")]
    [InlineData("ab", "ab q", "Space char", " |q", "")]
    [InlineData("ab", "aPzb", "Left ^V char", "z", "P")]
    [InlineData("ab", "ab", "dead char Backspace", "é", "")]  // the accent and its letter make one character, deleted after
    [InlineData("ab", "axxx", "Backspace", "x|x|x", "")]      // characters no press typed (a held key's repeats) come last
    [InlineData("ab", "abP", "", "", "P")]                     // so does a paste of a held Control+V
    public void A_backends_two_queues_of_one_frame_are_applied_in_the_order_they_were_typed(string initial, string expected, string keys, string characters, string pasted)
    {
        var source = new TwoQueues();
        using var world = new World(new WorldOptions { Logger = new Logger(echoToStandardError: false), Input = source, ContentRoot = Path.GetTempPath() });
        var o = Ui.Box(world, Ui.Canvas(world), "Name", new(500, 500), new Vector2(300, 60));
        var field = o.AddComponent<InputField>();
        field.SetTextWithoutNotify(initial);
        field.Focus();
        foreach (var key in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            source.Keys.Add(key switch
            {
                "char" or "dead" => new QueuedKey(Key.None, Types: true),
                "Space" => new QueuedKey(Key.Space, Types: true),
                "^V" => new QueuedKey(Key.None, Types: false, Pastes: true),
                _ => new QueuedKey(Enum.Parse<Key>(key), Types: false),
            });
        source.Characters.AddRange(characters.Split('|', StringSplitOptions.RemoveEmptyEntries));
        source.Pasted = pasted;
        world.RunFrames(1);
        Assert.Equal(expected, field.Text);
    }

    [Theory]
    [InlineData(Key.Enter, true)]
    [InlineData(Key.Escape, false)]
    public void Enter_ends_the_edit_and_submits_the_text_and_escape_only_ends_it(Key key, bool submits)
    {
        using var f = new Fixture();
        var field = f.Field("Name", new(500, 500));
        var ended = new List<string>();
        var submitted = new List<string>();
        field.EndEdit.AddListener(ended.Add);
        field.Submitted.AddListener(submitted.Add);
        field.Focus();
        f.World.Input.Type("Ann");
        f.World.Input.PressKey(key);
        f.Frame();

        Assert.False(field.IsFocused);
        Assert.Equal(["Ann"], ended);
        Assert.Equal(submits ? ["Ann"] : [], submitted);
    }

    [Theory]
    // Deleting and moving take whole text elements: a surrogate pair or a letter with its accent goes at once.
    [InlineData("a😀", "a", "Backspace")]
    [InlineData("😀b", "b", "Home", "Delete")]
    [InlineData("e\u0301x", "x", "Home", "Delete")]
    [InlineData("ae\u0301", "a", "Backspace")]
    [InlineData("a😀b", "ax😀b", "End", "Left", "Left", "type:x")]
    [InlineData("a😀b", "a😀xb", "Home", "Right", "Right", "type:x")]
    // At the edges there is nothing to delete.
    [InlineData("abc", "abc", "Home", "Backspace")]
    [InlineData("abc", "abc", "End", "Delete")]
    [InlineData("", "", "Backspace", "Delete", "Left", "Right")]
    [InlineData("abc", "xabcy", "Home", "type:x", "End", "type:y")]
    // One line: control characters of typed or pasted text are dropped.
    [InlineData("", "abc", "paste:a\nb\tc")]
    [InlineData("", "Zoë 😀 日本", "type:Zoë 😀 日本")]
    public void Editing_works_on_whole_text_elements(string initial, string expected, params string[] steps) =>
        Assert.Equal(expected, Edit(initial, 0, InputContentType.Standard, steps));

    [Theory]
    // The limit counts text elements, and what does not fit is cut between elements, never inside a pair.
    [InlineData(3, "", "😀😀😀", "type:😀😀😀😀")]
    [InlineData(2, "a", "a😀", "type:😀😀")]
    [InlineData(5, "abc", "abcde", "paste:defgh")]
    [InlineData(4, "abc", "abc😀", "paste:😀x")]
    [InlineData(4, "abc", "abcx", "paste:x😀")]
    [InlineData(3, "abc", "abc", "type:d")]
    [InlineData(3, "abc", "xbc", "Home", "Delete", "paste:xyz")]
    // An accent joins the letter before it, so it does not count against the limit.
    [InlineData(2, "ab", "ab\u0301", "type:\u0301")]
    [InlineData(2, "", "e\u0301f", "paste:e\u0301fg")]
    public void The_character_limit_counts_text_elements(int limit, string initial, string expected, params string[] steps) =>
        Assert.Equal(expected, Edit(initial, limit, InputContentType.Standard, steps));

    [Theory]
    [InlineData("", "123", "type:12a3")]
    [InlineData("", "-12", "type:-12")]
    [InlineData("", "12", "type:1-2")]
    [InlineData("", "-5", "paste:--5")]
    [InlineData("-3", "-3", "Home", "type:5")] // no digit before the minus
    [InlineData("3", "-3", "Home", "type:-")]
    [InlineData("-3", "-3", "Home", "type:-")] // one minus only
    [InlineData("", "", "paste:٣½ ")]           // other digits, fractions and spaces are not ASCII digits
    public void An_integer_field_takes_digits_and_a_leading_minus_only(string initial, string expected, params string[] steps) =>
        Assert.Equal(expected, Edit(initial, 0, InputContentType.IntegerNumber, steps));

    [Fact]
    public void Keys_pressed_twice_within_one_frame_act_twice()
    {
        using var f = new Fixture();
        var field = f.Field("Name", new(500, 500));
        field.SetTextWithoutNotify("abcd");
        field.Focus();
        f.World.Input.PressKey(Key.Backspace);
        f.World.Input.PressKey(Key.Backspace);
        f.World.Input.PressKey(Key.Left);
        f.World.Input.PressKey(Key.Left);
        f.Frame();
        Assert.Equal(("ab", 0), (field.Text, field.CaretIndex));
    }

    [Fact]
    public void A_lone_surrogate_half_is_never_taken()
    {
        Assert.Equal("ab", Edit("", 0, InputContentType.Standard, ["type:a\ud83db"]));
        Assert.Equal("a", Edit("", 0, InputContentType.Standard, ["type:a\ude00"]));
    }

    [Fact]
    public void A_click_focuses_typing_notifies_each_change_and_enter_escape_or_a_click_elsewhere_end_the_edit()
    {
        using var f = new Fixture();
        var field = f.Field("Name", new(500, 500));
        var button = Ui.Control<Button>(f.World, f.Canvas, "OK", new(500, 200));
        var changes = new List<string>();
        var ends = new List<string>();
        var order = new List<string>();
        field.ValueChanged.AddListener(changes.Add);
        field.EndEdit.AddListener(t => { ends.Add(t); order.Add("end " + t); });
        button.Clicked.AddListener(() => order.Add("click"));

        f.World.Input.Type("ignored"); // nothing is focused yet
        f.Frame();
        Ui.Click(f.World, new(500, 500));
        Assert.True(field.IsFocused);
        Assert.Same(field, f.World.Events.FocusedField);
        f.World.Input.Type("Al");
        f.Frame();
        f.World.Input.Type("i");
        f.Frame();
        f.World.Input.PressKey(Key.Enter);
        f.Frame();
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "Al", "Ali" }, changes);
        Assert.Equal(new[] { "Ali" }, ends);

        Ui.Click(f.World, new(500, 500));
        f.World.Input.PressKey(Key.Escape);
        f.Frame();
        Assert.Equal(new[] { "Ali", "Ali" }, ends);

        // A click on the button while editing ends the edit first, so the button sees the finished text.
        Ui.Click(f.World, new(500, 500));
        f.World.Input.Type("ce");
        f.Frame();
        Ui.Click(f.World, new(500, 200));
        Assert.False(field.IsFocused);
        Assert.Null(f.World.Events.FocusedField);
        Assert.Equal(new[] { "end Ali", "end Ali", "end Alice", "click" }, order);
    }

    [Fact]
    public void Only_one_field_is_focused_at_a_time_and_a_disabled_field_does_not_focus()
    {
        using var f = new Fixture();
        var a = f.Field("A", new(500, 500));
        var b = f.Field("B", new(500, 300));
        var ended = new List<string>();
        a.EndEdit.AddListener(t => ended.Add("A " + t));

        Ui.Click(f.World, new(500, 500));
        f.World.Input.Type("x");
        f.Frame();
        b.Focus();
        Assert.False(a.IsFocused);
        Assert.True(b.IsFocused);
        Assert.Equal(new[] { "A x" }, ended);
        f.World.Input.Type("y");
        f.Frame();
        Assert.Equal(("x", "y"), (a.Text, b.Text));

        b.EndEditing();
        a.Interactable = false;
        Ui.Click(f.World, new(500, 500));
        a.Focus();
        Assert.False(a.IsFocused);
        Assert.Null(f.World.Events.FocusedField);

        // A field made non-interactable while it is edited stops taking keys and ends its edit.
        b.Focus();
        b.Interactable = false;
        f.World.Input.Type("z");
        f.Frame();
        Assert.False(b.IsFocused);
        Assert.Equal("y", b.Text);
    }

    [Fact]
    public void Text_set_from_code_notifies_once_per_change_and_without_notify_not_at_all()
    {
        using var f = new Fixture();
        var field = f.Field("Name", new(500, 500));
        field.CharacterLimit = 4;
        var changes = new List<string>();
        field.ValueChanged.AddListener(changes.Add);

        field.Text = "Bob";
        field.Text = "Bob";
        field.SetTextWithoutNotify("Eve");
        field.Text = "Alexander"; // held to the limit, as typing would be
        f.Frame();

        Assert.Equal(new[] { "Bob", "Alex" }, changes);
        Assert.Equal("Alex", field.Text);
        Assert.Equal("Alex", field.TextComponent!.Text);
    }

    [Fact]
    public void The_placeholder_shows_while_the_text_is_empty()
    {
        using var f = new Fixture();
        var field = f.Field("Name", new(500, 500));
        f.Frame();
        Assert.Contains("Enter a name...", Ui.Renderer(f.World).LastFrameTexts);

        field.Focus();
        f.World.Input.Type("Zed");
        f.Frame();
        Assert.DoesNotContain("Enter a name...", Ui.Renderer(f.World).LastFrameTexts);
        Assert.Contains("Zed", Ui.Renderer(f.World).LastFrameTexts);

        field.Text = "";
        f.Frame();
        Assert.Contains("Enter a name...", Ui.Renderer(f.World).LastFrameTexts);
    }

    /// <summary>The caret's rectangle in the last frame: the thin sprite drawn inside the field.</summary>
    private static DrawnSprite? Caret(World w) =>
        Ui.Renderer(w).LastFrameSprites.Cast<DrawnSprite?>().SingleOrDefault(s => s!.Value.Size.X < 5);

    [Fact]
    public void The_caret_stands_at_the_insertion_point_and_blinks()
    {
        using var f = new Fixture();
        var field = f.Field("Name", new(500, 500));
        field.SetTextWithoutNotify("abcd");
        f.Frame();
        Assert.Null(Caret(f.World)); // not focused: no caret

        field.Focus();
        f.Frame();
        var text = Ui.Renderer(f.World).LastFrameTextDraws.Single(t => t.Text == "abcd");
        var width = Ui.Renderer(f.World).MeasureText("abcd", text.FontSize).X;
        var atEnd = Caret(f.World)!.Value;
        Assert.Equal(text.TopLeft.X + width, atEnd.Center.X, 0.5f * 3);
        Assert.InRange(atEnd.Center.Y, text.TopLeft.Y, text.TopLeft.Y + text.FontSize);

        for (var i = 0; i < 3; i++)
        {
            f.World.Input.PressKey(Key.Left);
            f.Frame();
        }
        var afterA = Caret(f.World)!.Value;
        Assert.Equal(text.TopLeft.X + Ui.Renderer(f.World).MeasureText("a", text.FontSize).X, afterA.Center.X, 1.5f);

        // Half a second shown, half a second hidden; any key shows it again at once.
        f.World.RunFrames(33);
        Assert.False(field.CaretVisible);
        Assert.Null(Caret(f.World));
        f.World.RunFrames(30);
        Assert.True(field.CaretVisible);
        f.World.RunFrames(30);
        Assert.False(field.CaretVisible);
        f.World.Input.PressKey(Key.Home);
        f.Frame();
        Assert.True(field.CaretVisible);
    }

    [Fact]
    public void Text_wider_than_the_field_scrolls_so_the_caret_stays_inside_it()
    {
        using var f = new Fixture();
        var field = f.Field("Name", new(500, 500));
        var left = 500 - 150;
        var right = 500 + 150;
        field.Focus();
        var typed = "";
        for (var i = 0; i < 40; i++)
        {
            typed += (char)('a' + i % 26);
            f.World.Input.Type(typed[^1..]);
            f.Frame();
            var caret = Caret(f.World);
            if (caret is null) continue; // blinked off this frame
            Assert.InRange(caret.Value.Center.X, left, right);
        }
        var shown = Ui.Renderer(f.World).LastFrameTextDraws.Single(t => t.Text.Length > 0 && typed.Contains(t.Text));
        Assert.EndsWith(shown.Text, typed);     // the end, where the caret is, is shown
        Assert.True(shown.Text.Length < typed.Length);
        Assert.True(shown.TopLeft.X + Ui.Renderer(f.World).MeasureText(shown.Text, shown.FontSize).X <= right + 0.5f);

        // Home brings the start back into view; ending the edit shows the start too.
        f.World.Input.PressKey(Key.Home);
        f.Frame();
        Assert.StartsWith("abc", Ui.Renderer(f.World).LastFrameTextDraws.Single(t => typed.Contains(t.Text)).Text);
        f.World.Input.PressKey(Key.End);
        f.Frame();
        field.EndEditing();
        f.Frame();
        Assert.StartsWith("abc", Ui.Renderer(f.World).LastFrameTextDraws.Single(t => typed.Contains(t.Text)).Text);
    }

    [Fact]
    public void A_character_filter_keeps_refused_characters_out_of_typing_pasting_and_code_and_names_the_refused_typed_ones()
    {
        using var f = new Fixture();
        var field = f.Field("Name", new(500, 500));
        field.CharacterFilter = r => Rune.IsLetter(r);
        var changes = new List<string>();
        var refused = new List<string>();
        field.ValueChanged.AddListener(changes.Add);
        field.CharactersRefused.AddListener(refused.Add);
        field.Focus();

        f.World.Input.Type("a1\U0001F600b");
        f.Frame();
        f.World.Input.Paste("2!");
        f.Frame();
        field.Text = "x9y";

        Assert.Equal("xy", field.Text);
        Assert.Equal(["ab", "xy"], changes); // the paste of nothing a name holds changed nothing
        Assert.Equal(["1\U0001F600", "2!"], refused); // set from code: held to the filter without a word
        Assert.Equal(2, field.CaretIndex);
    }
}
