using System.Numerics;

namespace Engine.Tests;

/// <summary>
/// A fitted label (a name) on a plate 400 by 100 pixels, font 40 with a floor of 20. The headless measure gives every
/// character 0.55 of the font size: 22 pixels at 40, so 18 characters fit at full size and 36 at the floor.
/// </summary>
public class TextFitTests
{
    private static readonly Vector2 PlateCentre = new(600, 300), PlateSize = new(400, 100);

    private static (World World, Label Label) Plate(string text, float degrees = 0, int keepEnd = 0)
    {
        var world = TestWorld.Create();
        var canvas = Ui.Canvas(world);
        var plate = Ui.Box(world, canvas, "Plate", PlateCentre, PlateSize);
        plate.Transform.LocalRotation = degrees;
        var label = Ui.Label(world, plate, "Name", text);
        label.FontSize = 40;
        label.MinFontSize = 20;
        label.FitToBox = true;
        label.KeepEnd = keepEnd;
        world.RunFrames(1);
        return (world, label);
    }

    private static readonly string W50 = new('W', 50);

    public static TheoryData<string, int, string, float, float> Cases => new()
    {
        // text, characters kept at the end, what is drawn, the smallest and the largest font size it may be drawn at
        { "Ada", 0, "Ada", 40, 40 },
        { new string('W', 18), 0, new string('W', 18), 40, 40 },
        { new string('W', 25), 0, new string('W', 25), 20, 29.1f },
        { new string('W', 36), 0, new string('W', 36), 20, 20.3f },
        { W50, 0, new string('W', 35) + Label.Ellipsis, 20, 20 },
        { W50 + " Won!", 5, new string('W', 30) + Label.Ellipsis + " Won!", 20, 20 },
        // A space before the cut goes with it.
        { new string('W', 34) + " " + W50, 0, new string('W', 34) + Label.Ellipsis, 20, 20 },
        // Line breaks and other control characters show as spaces: one line, never a second one.
        { "Guest#0001\nwarning: forged line", 0, "Guest#0001 warning: forged line", 20, 26 },
        { "Tab\tand\r\nbreak\u2028line", 0, "Tab and  break line", 30, 40 },
        // A letter keeps its mark: the cut falls between whole characters.
        { string.Concat(Enumerable.Repeat("e\u0301", 30)), 0, string.Concat(Enumerable.Repeat("e\u0301", 17)) + Label.Ellipsis, 20, 20 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_fitted_text_is_drawn_on_one_line_inside_its_box_shrunk_to_its_floor_and_then_cut(string text, int keepEnd, string drawn,
        float smallest, float largest)
    {
        var (world, label) = Plate(text, keepEnd: keepEnd);
        using var _ = world;

        var line = Assert.Single(Ui.Renderer(world).LastFrameTextDraws);
        Assert.Equal(drawn, line.Text);
        Assert.InRange(line.FontSize, smallest - 0.01f, largest + 0.01f);
        var width = Ui.Renderer(world).MeasureText(line.Text, line.FontSize).X;
        Assert.InRange(line.TopLeft.X, PlateCentre.X - PlateSize.X / 2 - 0.01f, PlateCentre.X + PlateSize.X / 2);
        Assert.InRange(line.TopLeft.X + width, PlateCentre.X - PlateSize.X / 2, PlateCentre.X + PlateSize.X / 2 + 0.01f);
        Assert.Equal(text, label.Text); // what the label holds stays whole

        // What the label reports it takes is what it draws, and that is inside its rectangle.
        var laidOut = label.LaidOutSize();
        Assert.Equal(width, laidOut.X, 2);
        Assert.True(laidOut.X <= PlateSize.X + 0.01f && laidOut.Y <= PlateSize.Y, $"{laidOut} in {PlateSize}");
    }

    [Fact]
    public void A_fitted_text_under_a_plate_turned_half_a_turn_is_cut_the_same_and_stays_inside_the_plate()
    {
        var (world, _) = Plate(W50, degrees: 180);
        using var __ = world;

        var line = Assert.Single(Ui.Renderer(world).LastFrameTextDraws);
        Assert.Equal(new string('W', 35) + Label.Ellipsis, line.Text);
        // Upside down the line runs leftwards from its top left corner, which stands at the lower right.
        var size = Ui.Renderer(world).MeasureText(line.Text, line.FontSize);
        var screenCentre = Ui.Screen(PlateCentre);
        Assert.InRange(line.TopLeft.X, screenCentre.X, screenCentre.X + PlateSize.X / 2 + 0.01f);
        Assert.InRange(line.TopLeft.X - size.X, screenCentre.X - PlateSize.X / 2 - 0.01f, screenCentre.X);
        Assert.InRange(line.TopLeft.Y - size.Y, screenCentre.Y - PlateSize.Y / 2, screenCentre.Y + PlateSize.Y / 2);
    }

    [Fact]
    public void A_text_that_is_not_fitted_runs_on_past_its_box_and_a_box_too_small_for_the_ellipsis_shows_nothing()
    {
        var (world, label) = Plate(W50);
        using var _ = world;
        label.FitToBox = false;
        label.Wrap = false;
        world.RunFrames(1);
        Assert.Equal(W50, Assert.Single(Ui.Renderer(world).LastFrameTextDraws).Text);

        label.FitToBox = true;
        label.Object.RectTransform!.Stretch(195, 0, 195, 0); // 10 pixels wide: not even the ellipsis fits at 20
        world.RunFrames(1);
        Assert.Empty(Ui.Renderer(world).LastFrameTextDraws);
    }
}
