using System.Numerics;

namespace Engine.Tests;

public class TextDrawTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(-30f)]
    public void A_label_under_a_turned_panel_is_drawn_turned_with_it_in_the_panel_s_place(float degrees)
    {
        using var world = TestWorld.Create();
        var canvas = Ui.Canvas(world);
        var panel = Ui.Box(world, canvas, "Player Panel", new Vector2(600, 300), new Vector2(400, 100));
        panel.Transform.LocalRotation = degrees;
        var label = Ui.Label(world, panel, "Name", "Black");
        label.FontSize = 40;
        world.RunFrames(1);

        var drawn = Ui.Renderer(world).LastFrameTextDraws.Single(t => t.Text == "Black");
        // Canvas rotation is counter-clockwise with y up; on the screen (y down) the renderer turns clockwise.
        Assert.Equal(0, Math.IEEERemainder(drawn.Rotation + degrees, 360), 3);

        // Upright, the line is centred on the panel: its top left corner is half its size up and left of the centre.
        // Turned, that corner turns with the panel about the panel's centre.
        var centre = Ui.Screen(new(600, 300));
        var size = Ui.Renderer(world).MeasureText("Black", drawn.FontSize);
        var (sin, cos) = MathF.SinCos(drawn.Rotation * MathF.PI / 180);
        var offset = -size / 2;
        var expected = centre + new Vector2(offset.X * cos - offset.Y * sin, offset.X * sin + offset.Y * cos);
        Assert.Equal(expected.X, drawn.TopLeft.X, 2);
        Assert.Equal(expected.Y, drawn.TopLeft.Y, 2);
        if (degrees == 180) Assert.True(drawn.TopLeft.X > centre.X && drawn.TopLeft.Y > centre.Y, "upside down, the line starts at its lower right");
    }
}
