/*
 * Drives a headless world to check which objects a screen point hits, in what order, and which
 * handler then receives a click or drag. Most tests build a small scene with the `Ui` helpers,
 * turn a canvas point (y up) into a screen point (y down) and compare the names from `RaycastAll`,
 * whose first entry is the topmost hit. The later tests cover what those hits rest on: canvas
 * scale, pinned corners and grid placement. Each test creates and disposes its own world, so no
 * state passes between them.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class UiRaycastTests
{
    /// <summary>
    /// Counts callbacks so a test can tell a click from a drag. It is found through the handler
    /// interfaces it implements, so it must sit on the object that should answer or on a parent of
    /// the one hit.
    /// </summary>
    private sealed class ClickCounter : Component, IClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public int Clicks, Begins, Drags, Ends;
        public void OnClick(PointerEvent e) => Clicks++;
        public void OnBeginDrag(PointerEvent e) => Begins++;
        public void OnDrag(PointerEvent e) => Drags++;
        public void OnEndDrag(PointerEvent e) => Ends++;
    }

    [Fact]
    public void Hits_come_topmost_first_by_canvas_sort_order_then_draw_order()
    {
        using var world = TestWorld.Create();
        var low = Ui.Canvas(world, "Low", 0);
        var high = Ui.Canvas(world, "High", 5);
        // This box is created before both low ones, so creation order alone could not put it
        // first; the sort order of 5 against 0 must. Within the low canvas the later sibling is
        // drawn on top, so LowFront precedes LowBack.
        Ui.Box(world, high, "HighBox", new(500, 500), new(100, 100));
        Ui.Box(world, low, "LowBack", new(500, 500), new(200, 200));
        Ui.Box(world, low, "LowFront", new(500, 500), new(100, 100));

        var hits = world.Events.RaycastAll(Ui.Screen(new(500, 500))).Select(h => h.Object.Name);
        Assert.Equal(new[] { "HighBox", "LowFront", "LowBack" }, hits);
    }

    [Theory]
    [InlineData(false, true, new[] { "Back" })]   // group does not block raycasts: its children are skipped
    [InlineData(true, false, new[] { "Front", "Back" })] // not interactable still blocks (is hit)
    public void Canvas_groups_decide_what_the_pointer_hits(bool blocks, bool interactable, string[] expected)
    {
        using var world = TestWorld.Create();
        var canvas = Ui.Canvas(world, "C", 0);
        Ui.Box(world, canvas, "Back", new(300, 300), new(200, 200));
        var groupObj = world.CreateObject("Group", canvas.Transform);
        groupObj.RectTransform!.Stretch();
        var group = groupObj.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = blocks;
        group.Interactable = interactable;
        // The box covers 275 to 325 on both axes and Back covers 200 to 400, so the point (300,
        // 300) lies in both. Group carries no image and is not expected in the hits itself.
        var front = Ui.Box(world, groupObj, "Front", new(300, 300), new(50, 50));

        Assert.Equal(expected, world.Events.RaycastAll(Ui.Screen(new(300, 300))).Select(h => h.Object.Name));
        // The question is put to the child, which has no group of its own, so the answer has to
        // come from the parent's group.
        Assert.Equal(interactable, CanvasGroup.IsInteractable(front));
    }

    [Fact]
    public void Hit_tests_honour_rotation()
    {
        using var world = TestWorld.Create();
        var canvas = Ui.Canvas(world, "C", 0);
        // Unturned, the bar spans x 300 to 700 and y 490 to 510, so (680, 500) is inside and (500,
        // 680) outside. A quarter turn about its centre swaps the two spans and both answers.
        var bar = Ui.Box(world, canvas, "Bar", new(500, 500), new(400, 20));
        Assert.NotEmpty(world.Events.RaycastAll(Ui.Screen(new(680, 500))));
        Assert.Empty(world.Events.RaycastAll(Ui.Screen(new(500, 680))));

        // No frame runs between the turn and the next raycast, so the hit test has to use the
        // rotation as it stands now.
        bar.Transform.LocalRotation = 90;
        Assert.Empty(world.Events.RaycastAll(Ui.Screen(new(680, 500))));
        Assert.NotEmpty(world.Events.RaycastAll(Ui.Screen(new(500, 680))));
    }

    [Fact]
    public void A_click_goes_to_the_nearest_handler_up_from_the_hit_and_a_drag_suppresses_it()
    {
        using var world = TestWorld.Create();
        var canvas = Ui.Canvas(world, "C", 0);
        var button = Ui.Box(world, canvas, "Button", new(400, 400), new(200, 100));
        var counter = button.AddComponent<ClickCounter>();
        // The label covers the whole button and has no handler, so the click must climb from it to
        // the counter on the button.
        var label = world.CreateObject("Label", button.Transform);
        label.RectTransform!.Stretch();
        label.AddComponent<Image>(); // a child that is hit first

        var at = Ui.Screen(new(400, 400));
        world.Input.Press(at);
        world.Input.Release();
        world.RunFrames(3);
        Assert.Equal(1, counter.Clicks);

        world.Input.Press(at);
        world.Input.MoveTo(at + new Vector2(30, 0));
        // The button spans x 300 to 500, and this move ends at 1000, well outside it. The end of
        // the drag must still reach the counter.
        world.Input.MoveTo(at + new Vector2(600, 0)); // the drag stays with the button, even off it
        world.Input.Release();
        world.RunFrames(5);
        // The one click is left over from the first press; the drag adds none. How many moves
        // arrive as drags is left open, so only a minimum is checked below.
        Assert.Equal((1, 1, 1), (counter.Clicks, counter.Begins, counter.Ends));
        Assert.True(counter.Drags >= 1);
    }

    [Fact]
    public void World_hit_boxes_are_found_through_the_camera_below_the_canvases()
    {
        using var world = TestWorld.Create();
        Ui.MainCamera(world);
        Ui.WorldSquare(world, "Square", new Vector2(2, 1));
        // World units are not canvas pixels, so the point comes from the camera rather than from
        // `Ui.Screen`. Converting it back must give exactly the same position.
        var screen = Camera.Main(world)!.WorldToScreen(new Vector2(2, 1));
        Assert.Equal(new Vector2(2, 1), Camera.Main(world)!.ScreenToWorld(screen));
        Assert.Equal("Square", Assert.Single(world.Events.RaycastAll(screen)).Object.Name);

        var canvas = Ui.Canvas(world, "Overlay", 0);
        var cover = world.CreateObject("Cover", canvas.Transform);
        // Stretched over the whole canvas, the cover lies under any screen point, so it must be
        // listed ahead of the square without hiding it from the results.
        cover.RectTransform!.Stretch();
        cover.AddComponent<Image>();
        Assert.Equal(new[] { "Cover", "Square" }, world.Events.RaycastAll(screen).Select(h => h.Object.Name));
    }

    [Fact]
    public void Canvases_scale_from_the_reference_resolution()
    {
        // Half the reference size on both axes gives a scale of 0.5. The box at the canvas centre
        // (960, 540) therefore lands at (480, 270), without a frame being run first.
        var renderer = new NullRenderer(new Vector2(960, 540));
        using var world = new World(new WorldOptions { Renderer = renderer, Logger = new Logger(false) });
        var canvas = Ui.Canvas(world, "C", 0);
        var box = Ui.Box(world, canvas, "Box", new(960, 540), new(100, 100));
        Assert.Equal(0.5f, canvas.GetComponent<Canvas>()!.ScaleFactor, 4);
        Assert.Equal(new Vector2(480, 270), box.GetComponent<Image>()!.ScreenCenter());
    }

    /// <summary>
    /// The candidates are width / 1920 and height / 1080. For 1024 by 900 they are 0.5333 and
    /// 0.8333: Expand takes the smaller, while matching fully on height takes the second.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, ScreenMatchMode.Expand, 1f)]
    [InlineData(1024, 576, ScreenMatchMode.Expand, 0.5333f)]
    [InlineData(1024, 900, ScreenMatchMode.Expand, 0.5333f)] // narrower than 16:9: the width decides
    [InlineData(1080, 1920, ScreenMatchMode.Expand, 0.5625f)]
    [InlineData(2560, 1080, ScreenMatchMode.Expand, 1f)] // wider: the height decides
    [InlineData(1024, 900, ScreenMatchMode.MatchWidthOrHeight, 0.8333f)]
    public void An_expanding_canvas_scales_by_the_tighter_side_so_the_whole_reference_fits_in_any_window(int width, int height,
        ScreenMatchMode mode, float scale)
    {
        using var world = new World(new WorldOptions { HeadlessScreenSize = new Vector2(width, height), Logger = new Logger(false) });
        var o = Ui.Canvas(world, "C", 0);
        var canvas = o.GetComponent<Canvas>()!;
        canvas.ScreenMatchMode = mode;
        // A value of 1 follows the height alone. It is set in the Expand rows too, which shows
        // that Expand ignores it.
        canvas.MatchWidthOrHeight = 1f;
        var corner = Ui.Box(world, o, "Top Right", Vector2.Zero, new Vector2(200, 100));
        // Replaces the placement made by `Ui.Box`: anchor and pivot both go to the upper right, so
        // a zero offset puts the box's corner on the canvas's corner.
        corner.RectTransform!.Place(Vector2.One, Vector2.One, Vector2.Zero, new Vector2(200, 100));
        world.RunFrames(1);

        Assert.Equal(scale, canvas.ScaleFactor, 3);
        var size = o.RectTransform!.Size;
        // At 1024 by 900, Expand gives a canvas of 1920 by 1687.5 units, but height matching gives
        // only 1228.8 units across. The check therefore holds for Expand alone.
        if (mode == ScreenMatchMode.Expand) Assert.True(size.X >= 1919.9f && size.Y >= 1079.9f, $"the canvas is only {size}");
        // A rectangle pinned to the top right corner stands there on the screen at the canvas's scale.
        var r = Canvas.ScreenRect(corner.RectTransform)!.Value;
        // Screen y runs down, so the top edge is 0. At scale 0.5333 and width 1024 the box starts
        // near x 917.3; the tolerance absorbs the rounded scale in the test data.
        Assert.True(Vector2.Distance(new Vector2(width - 200 * scale, 0), r.Min) < 0.05f, $"the corner box starts at {r.Min}");
        Assert.True(Vector2.Distance(new Vector2(200 * scale, 100 * scale), r.Size) < 0.05f, $"the corner box is {r.Size}");
    }

    [Fact]
    public void Grid_layout_places_children_row_by_row()
    {
        using var world = TestWorld.Create();
        var canvas = Ui.Canvas(world, "C", 0);
        var grid = world.CreateObject("Grid", canvas.Transform);
        grid.RectTransform!.Place(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(300, 300));
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(100, 50);
        layout.Constraint = GridConstraint.FixedColumnCount;
        // Three cells of 100 would fit in the 300 wide grid, so it is this limit of two columns
        // that sends the third to a new row.
        layout.ConstraintCount = 2;
        var cells = Enumerable.Range(0, 3).Select(i => Ui.Box(world, grid, "Cell" + i, Vector2.Zero, Vector2.One)).ToList();
        world.Tick(0.016f);
        var centers = cells.Select(c => c.GetComponent<Image>()!.ScreenCenter()).ToList();
        // A centre is (column + 0.5) * 100 across and (row + 0.5) * 50 down from the top left.
        // Index 2 is column 0, row 1, hence (50, 75), whatever size the cells were created with.
        Assert.Equal(new Vector2(50, 25), centers[0]);
        Assert.Equal(new Vector2(150, 25), centers[1]);
        Assert.Equal(new Vector2(50, 75), centers[2]);
    }
}
