using System.Globalization;

namespace EndToEnd.Tests;

/// <summary>The window's font draws the letters of the scripts a player's name may be written in as themselves.</summary>
public sealed class WindowTextTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tavrin-text-").FullName;

    [Fact]
    public void Greek_Cyrillic_and_the_further_Latin_letters_are_drawn_as_themselves_at_every_size_not_as_question_marks()
    {
        using var display = TestDisplay.Open();
        using var harness = WindowProcess.Start("WindowHarness.dll", [], _folder, display.Name);
        harness.WaitForLine("ready", TimeSpan.FromMinutes(2));
        float Width(float size, string text)
        {
            harness.Send(FormattableString.Invariant($"measure {size} {text}"));
            return float.Parse(harness.WaitForLine("width ")["width ".Length..], CultureInfo.InvariantCulture);
        }

        // A letter the font has not loaded is drawn, and measured, as a question mark.
        foreach (var size in new[] { 24f, 60f, 150f })
        {
            var missing = Width(size, "????");
            foreach (var letter in new[] { "\u01FA", "\u03A9", "\u0416", "\u1EBF", "\u1F00" })
                Assert.True(Width(size, string.Concat(Enumerable.Repeat(letter, 4))) != missing,
                    $"U+{(int)letter[0]:X4} at {size} px measures as a question mark\n{harness}");
        }
        harness.Send("quit");
        Assert.Equal(0, harness.WaitForExit());
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
