using System.Numerics;

namespace Engine.Tests;

public class ScrollViewTests
{
    private const float RowHeight = 50;

    /// <summary>
    /// A 400 by 300 scroll view whose lower left corner is at (100, 100): a clipping viewport that can be hit, and a
    /// content anchored to its top, stacking rows of buttons and sized to them.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly World World = TestWorld.Create();
        public readonly ScrollRect Scroll;
        public readonly RectTransform Content;
        public readonly List<string> Clicked = new();

        public Fixture(int rows)
        {
            var canvas = Ui.Canvas(World);
            var view = World.CreateObject("Scroll View", canvas.Transform);
            view.RectTransform!.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 300));
            Scroll = view.AddComponent<ScrollRect>();
            var viewport = World.CreateObject("Viewport", view.Transform);
            viewport.RectTransform!.Stretch();
            viewport.AddComponent<Image>();
            viewport.AddComponent<RectMask>();
            var content = World.CreateObject("Content", viewport.Transform);
            Content = content.RectTransform!;
            Content.AnchorMin = new Vector2(0, 1);
            Content.AnchorMax = Vector2.One;
            Content.Pivot = new Vector2(0.5f, 1);
            Content.SizeDelta = Vector2.Zero;
            content.AddComponent<VerticalLayoutGroup>();
            content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            Scroll.Viewport = viewport.RectTransform;
            Scroll.Content = Content;
            for (var i = 0; i < rows; i++) AddRow(i);
            World.RunFrames(1);
        }

        public void AddRow(int i)
        {
            var row = World.CreateObject("Row " + i, Content);
            row.RectTransform!.SizeDelta = new Vector2(0, RowHeight);
            row.AddComponent<Image>();
            var label = Ui.Label(World, row, "Label", "Row " + i);
            label.FontSize = 20;
            var button = row.AddComponent<Button>();
            var name = "Row " + i;
            button.Clicked.AddListener(() => Clicked.Add(name));
        }

        /// <summary>How far the content has been scrolled up from its top position.</summary>
        public float ScrolledDown => Content.AnchoredPosition.Y;

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void The_content_is_sized_to_its_rows_and_clicks_reach_the_row_under_the_pointer()
    {
        using var f = new Fixture(rows: 20);
        Assert.Equal(20 * RowHeight, f.Content.Size.Y);
        Assert.Equal(new Vector2(0, 1), f.Scroll.NormalizedPosition);

        Ui.Click(f.World, new(300, 375)); // 25 below the top of the view: the first row
        Ui.Tap(f.World, new(300, 125));   // 275 below the top: the sixth
        Assert.Equal(new[] { "Row 0", "Row 5" }, f.Clicked);
    }

    [Theory]
    [InlineData(-1f, 60f)]    // a notch down shows what lies below
    [InlineData(-3f, 180f)]
    [InlineData(2f, 0f)]      // up at the top: nothing above
    [InlineData(-100f, 700f)] // far down: held at the bottom (1000 of rows in a 300 view)
    public void The_wheel_scrolls_within_range(float notches, float expectedDown)
    {
        using var f = new Fixture(rows: 20);

        f.World.Input.MoveTo(Ui.Screen(new(300, 250)));
        f.World.Input.ScrollBy(notches);
        f.World.RunFrames(2);

        Assert.Equal(expectedDown, f.ScrolledDown, 3);
        Assert.Equal(1 - expectedDown / 700f, f.Scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_drag_that_starts_on_a_row_scrolls_the_list_and_clicks_nothing()
    {
        using var f = new Fixture(rows: 20);

        Ui.Drag(f.World, new(300, 150), new(300, 350));
        Assert.Equal(200, f.ScrolledDown, 3);
        Assert.Empty(f.Clicked);

        Ui.Drag(f.World, new(300, 150), new(300, 1000)); // further than the rows reach: held at the bottom
        Assert.Equal(700, f.ScrolledDown, 3);
        Ui.Drag(f.World, new(300, 390), new(300, 360)); // back down a little
        Assert.Equal(670, f.ScrolledDown, 3);
        Assert.Empty(f.Clicked);

        // A click after scrolling reaches the row now under the pointer: 670 + 25 below the top is row 13.
        Ui.Click(f.World, new(300, 375));
        Assert.Equal(new[] { "Row 13" }, f.Clicked);
    }

    [Fact]
    public void Rows_scrolled_out_of_the_viewport_are_neither_hit_nor_drawn()
    {
        using var f = new Fixture(rows: 20);
        // Row 7 lies below the view (350 to 400 below its top): its place on the screen is under the view.
        Ui.Click(f.World, new(300, 100 - 30));
        Assert.Empty(f.Clicked);
        var texts = Ui.Renderer(f.World).LastFrameTexts;
        Assert.Contains("Row 0", texts);
        Assert.Contains("Row 5", texts);
        Assert.DoesNotContain("Row 7", texts);

        f.Scroll.VerticalNormalizedPosition = 0;
        f.World.RunFrames(1);
        texts = Ui.Renderer(f.World).LastFrameTexts;
        Assert.DoesNotContain("Row 0", texts);
        Assert.Contains("Row 19", texts);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 700f)]
    [InlineData(0.5f, 350f)]
    [InlineData(-2f, 700f)] // held to 0..1
    [InlineData(3f, 0f)]
    public void The_normalized_position_can_be_set(float y, float expectedDown)
    {
        using var f = new Fixture(rows: 20);
        f.Scroll.VerticalNormalizedPosition = y;
        Assert.Equal(expectedDown, f.ScrolledDown, 3);
        f.World.RunFrames(1);
        Assert.Equal(expectedDown, f.ScrolledDown, 3);
        Assert.Equal(Math.Clamp(y, 0, 1), f.Scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_position_set_as_rows_are_added_applies_once_they_are_laid_out()
    {
        using var f = new Fixture(rows: 2);
        for (var i = 2; i < 20; i++) f.AddRow(i);
        f.Scroll.VerticalNormalizedPosition = 0; // scroll to the newest row, before the layout pass has sized the list
        f.World.RunFrames(1);
        Assert.Equal(700, f.ScrolledDown, 3);
        Assert.Contains("Row 19", Ui.Renderer(f.World).LastFrameTexts);

        // Rows taken away: the list comes back into range instead of leaving the view empty.
        foreach (var row in f.Content.Children.Skip(3).ToList()) f.World.Destroy(row.Object);
        f.World.RunFrames(2);
        Assert.Equal(0, f.ScrolledDown, 3);
    }

    [Fact]
    public void Content_no_larger_than_the_viewport_does_not_move()
    {
        using var f = new Fixture(rows: 4); // 200 of rows in a 300 view

        f.World.Input.MoveTo(Ui.Screen(new(300, 250)));
        f.World.Input.ScrollBy(-2);
        f.World.RunFrames(2);
        Assert.Equal(0, f.ScrolledDown);
        f.World.Input.ScrollBy(2);
        f.World.RunFrames(2);
        Assert.Equal(0, f.ScrolledDown);
        Ui.Drag(f.World, new(300, 300), new(300, 380));
        Assert.Equal(0, f.ScrolledDown);
        f.Scroll.VerticalNormalizedPosition = 0;
        f.World.RunFrames(1);
        Assert.Equal(0, f.ScrolledDown);
        Assert.Equal(new Vector2(0, 1), f.Scroll.NormalizedPosition); // what a view whose content fits reads
        Assert.Empty(f.Clicked);
    }

    [Fact]
    public void A_horizontal_view_scrolls_sideways_from_its_left_edge()
    {
        using var f = new Fixture(rows: 0);
        f.Scroll.Vertical = false;
        f.Scroll.Horizontal = true;
        f.Content.Object.GetComponent<ContentSizeFitter>()!.VerticalFit = FitMode.Unconstrained;
        f.Content.AnchorMin = Vector2.Zero;
        f.Content.AnchorMax = new Vector2(0, 1);
        f.Content.Pivot = new Vector2(0, 1);
        f.Content.SizeDelta = new Vector2(1000, 0);
        f.World.RunFrames(1);
        Assert.Equal(0, f.Scroll.HorizontalNormalizedPosition);

        Ui.Drag(f.World, new(400, 250), new(100, 250));
        Assert.Equal(-300, f.Content.AnchoredPosition.X, 3);
        Assert.Equal(300 / 600f, f.Scroll.HorizontalNormalizedPosition, 3);
        f.Scroll.HorizontalNormalizedPosition = 1;
        Assert.Equal(-600, f.Content.AnchoredPosition.X, 3);
    }

    [Fact]
    public void Fitters_size_to_grid_rows_and_to_wrapped_text()
    {
        using var world = TestWorld.Create();
        var canvas = Ui.Canvas(world);
        var grid = world.CreateObject("Grid", canvas.Transform);
        grid.RectTransform!.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(330, 0));
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(100, 40);
        layout.Spacing = new Vector2(10, 10);
        grid.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 7; i++) Ui.Box(world, grid, "Cell " + i, Vector2.Zero, Vector2.One);

        var text = world.CreateObject("Text", canvas.Transform);
        text.RectTransform!.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 0));
        var label = text.AddComponent<Label>();
        label.FontSize = 20;
        label.Text = "one two three four five six seven"; // 11 px a letter headless: 200 holds 18 letters a line
        text.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        world.RunFrames(1);

        Assert.Equal(3 * 40 + 2 * 10, grid.RectTransform.Size.Y); // 3 columns fit in 330: 7 cells are 3 rows
        var lines = Label.LayoutLines(world.Renderer, label.Text, 20, 200).Count;
        Assert.True(lines >= 2);
        Assert.Equal(lines * 20 * 1.15f, text.RectTransform.Size.Y, 3);
    }
}
