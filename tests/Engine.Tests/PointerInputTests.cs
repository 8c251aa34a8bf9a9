/*
 * Drives the pointer through scripted input and checks which calls arrive at the objects under it,
 * in which order and with which button. A test queues presses, moves and releases on world.Input,
 * then runs enough frames for them to be taken up, and reads what a Recorder, a DropTarget or a
 * control's listener has noted. Points are given in canvas units and turned into screen positions
 * with Ui.Screen. The last test calls Poll itself and measures its allocations.
 */
using System.Numerics;

namespace Engine.Tests;

public class PointerInputTests
{
    /// <summary>Records every pointer call it gets, with the button.</summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// One list for all the calls, so a test checks their order along with their number.
        /// </summary>
        public readonly List<string> Calls = new();
        public void OnPointerDown(PointerEvent e) => Calls.Add("down " + e.Button);
        public void OnPointerUp(PointerEvent e) => Calls.Add("up " + e.Button);
        public void OnClick(PointerEvent e) => Calls.Add("click " + e.Button);
        public void OnBeginDrag(PointerEvent e) => Calls.Add("begin drag");
        /// <summary>
        /// Notes nothing: how many drag calls come depends on how many frames the move is spread
        /// over, and the expected lists must hold for each of them.
        /// </summary>
        public void OnDrag(PointerEvent e) { }
        public void OnEndDrag(PointerEvent e) => Calls.Add("end drag");
    }

    [Theory]
    [InlineData(PointerButton.Left, new[] { "down Left", "up Left", "click Left" })]
    [InlineData(PointerButton.Right, new[] { "down Right", "up Right", "click Right" })]
    public void A_press_and_release_within_one_frame_is_a_click_with_its_button(PointerButton button, string[] expected)
    {
        using var world = TestWorld.Create();
        var target = Ui.Box(world, Ui.Canvas(world), "Target", new(400, 400), new(100, 100)).AddComponent<Recorder>();

        world.Input.TapWith(button, Ui.Screen(new(400, 400)));
        world.RunFrames(1);

        // All three calls come from a single frame, the click after the release.
        Assert.Equal(expected, target.Calls);
    }

    /// <summary>Where a drag is let go: it notes the drop in the same list as the dragged object's calls.</summary>
    private sealed class DropTarget : Component, IDropHandler
    {
        /// <summary>
        /// Not readonly, so that the test can put the dragged card's list here and see the calls of
        /// both objects in one sequence.
        /// </summary>
        public List<string> Calls = new();
        public void OnDrop(PointerEvent e) => Calls.Add("drop on " + Object.Name + " from " + e.PressTarget?.Name);
    }

    [Theory]
    [InlineData(1)] // the press, the move and the release all within one frame
    [InlineData(2)] // the press, then the move and the release within the next frame
    [InlineData(3)] // the press, a move half way, then the rest of the move and the release within one frame
    public void A_press_a_move_past_the_threshold_and_a_release_are_a_drag_however_few_frames_they_take(int frames)
    {
        using var world = TestWorld.Create();
        var canvas = Ui.Canvas(world);
        var card = Ui.Box(world, canvas, "Card", new(300, 300), new(100, 100)).AddComponent<Recorder>();
        var square = Ui.Box(world, canvas, "Square", new(700, 300), new(100, 100)).AddComponent<DropTarget>();
        square.Calls = card.Calls;
        Vector2 from = Ui.Screen(new(300, 300)), to = Ui.Screen(new(700, 300));

        // Each queued step is meant for a frame of its own: QuickDrag packs everything into one,
        // Press and ReleaseAt take two, and the half-way move adds a third.
        if (frames == 1) world.Input.QuickDrag(from, to);
        else world.Input.Press(from);
        if (frames == 3) world.Input.MoveTo(Vector2.Lerp(from, to, 0.5f));
        if (frames > 1) world.Input.ReleaseAt(to);
        world.RunFrames(frames);

        // The same for all three cases. The target's drop comes after the card's release and
        // before its end of drag, and there is no click because the move went past the threshold.
        Assert.Equal(new[] { "down Left", "begin drag", "up Left", "drop on Square from Card", "end drag" }, card.Calls);
    }

    [Fact]
    public void Quick_taps_in_a_row_are_each_a_click()
    {
        using var world = TestWorld.Create();
        var button = Ui.Control<Button>(world, Ui.Canvas(world), "B", new(400, 400));
        var clicks = 0;
        button.Clicked.AddListener(() => clicks++);

        // All three taps are queued before any frame runs. They must be played one after another
        // and not merge into one press, and four frames are more than enough for that.
        for (var i = 0; i < 3; i++) world.Input.Tap(Ui.Screen(new(400, 400)));
        world.RunFrames(4);

        Assert.Equal(3, clicks);
    }

    [Fact]
    public void The_right_button_reaches_handlers_with_its_button_but_clicks_no_button_toggle_or_field_and_drags_nothing()
    {
        using var world = TestWorld.Create();
        var canvas = Ui.Canvas(world);
        var button = Ui.Control<Button>(world, canvas, "B", new(200, 200));
        var toggle = Ui.Control<Toggle>(world, canvas, "T", new(400, 200));
        var field = Ui.Control<InputField>(world, canvas, "F", new(600, 200));
        var recorder = Ui.Box(world, canvas, "R", new(800, 200), new(100, 100)).AddComponent<Recorder>();
        var clicks = 0;
        button.Clicked.AddListener(() => clicks++);

        // One right click at the centre of each of the four objects, all in the same row.
        foreach (var x in new[] { 200f, 400f, 600f, 800f }) world.Input.RightClick(Ui.Screen(new(x, 200)));
        world.RunFrames(10);
        // A right click on the button raises no Clicked, on the toggle does not switch it, and on
        // the field does not give it the focus.
        Assert.Equal((0, false, false), (clicks, toggle.IsOn, field.IsFocused));
        Assert.Equal(new[] { "down Right", "up Right", "click Right" }, recorder.Calls);

        // A right press shows no pressed look; a right drag is no drag.
        world.Input.PressRight(Ui.Screen(new(200, 200)));
        world.RunFrames(2);
        // Shows that the press did arrive and is being held, so the missing pressed tint below is
        // not just a missed press.
        Assert.Equal(PointerButton.Right, world.Events.PressButton);
        Assert.NotEqual(button.Colors.Pressed, button.TargetGraphic!.StateTint);
        world.Input.ReleaseRight();
        // Drops the calls of the first right click, leaving only those of the drag attempt to look
        // at.
        recorder.Calls.Clear();
        world.Input.PressRight(Ui.Screen(new(800, 200)));
        world.Input.MoveTo(Ui.Screen(new(830, 200)));
        // The pointer moves 40 units in two steps and stays on the 100 wide box. The Recorder
        // handles drags, so a begun one would be in its list.
        world.Input.MoveTo(Ui.Screen(new(840, 200)));
        world.Input.ReleaseRight();
        world.RunFrames(6);
        Assert.DoesNotContain("begin drag", recorder.Calls);

        // The left button works as before.
        Ui.Click(world, new(200, 200));
        // The count still stood at 0 after all the right clicks, so this single click is the left
        // one.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Reading_scripted_input_allocates_nothing_whether_the_frame_is_idle_or_carries_taps()
    {
        using var world = TestWorld.Create();
        var point = Ui.Screen(new(400, 400));
        // Warms up before measuring, with both kinds of poll: one that finds a tap and one that
        // finds the queue empty.
        for (var i = 0; i < 100; i++)
        {
            world.Input.Tap(point);
            world.Input.Poll(world);
            world.Input.Poll(world);
        }
        // Queued before the first reading of the counter, so that only the cost of polling is
        // measured and not that of queueing.
        for (var i = 0; i < 50; i++) world.Input.Tap(point);

        var before = GC.GetAllocatedBytesForCurrentThread();
        // Fifty taps and 200 polls: the run covers frames with input and, once the queue is empty,
        // idle ones.
        for (var i = 0; i < 200; i++) world.Input.Poll(world);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Proves that every tap was taken up within the measured polls; otherwise zero bytes could
        // mean that nothing was read.
        Assert.Equal(0, world.Input.Pending);
        Assert.Equal(0, allocated);
    }
}
