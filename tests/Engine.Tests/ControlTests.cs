/*
 * Checks buttons, toggle groups, persistent canvases and aspect fitting in a running world. The Ui
 * helpers build canvases and controls at given canvas positions and send clicks to such positions,
 * so a click passes through the world's input and hit testing and not straight to a handler.
 * Listeners record what the controls report, and the tests compare that with the state left
 * behind.
 */
using System.Numerics;

namespace Engine.Tests;

public class ControlTests
{
    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]  // the button itself is disabled
    [InlineData(true, false, 0)]  // a canvas group above it is not interactable
    public void A_button_answers_only_while_it_and_every_enclosing_group_are_interactable(bool button, bool group, int clicks)
    {
        using var world = TestWorld.Create();
        var canvas = Ui.Canvas(world, "C", 0);
        var panel = world.CreateObject("Panel", canvas.Transform);
        panel.RectTransform!.Stretch();
        panel.AddComponent<CanvasGroup>().Interactable = group;
        var b = Ui.Control<Button>(world, panel, "B", new(300, 300));
        b.Interactable = button;
        var count = 0;
        b.Clicked.AddListener(() => count++);

        Ui.Click(world, new(300, 300));

        Assert.Equal(clicks, count);
        // The disabled tint must appear exactly when the click is refused, also when only the
        // group is off and the button's own Interactable is still true.
        Assert.Equal(clicks == 0, b.TargetGraphic!.StateTint == b.Colors.Disabled);
    }

    [Fact]
    public void Toggles_in_a_group_switch_the_old_one_off_before_the_new_one_on_and_never_leave_none_unless_allowed()
    {
        using var world = TestWorld.Create();
        var canvas = Ui.Canvas(world, "C", 0);
        var group = canvas.AddComponent<ToggleGroup>();
        var a = Ui.Control<Toggle>(world, canvas, "A", new(100, 100));
        var b = Ui.Control<Toggle>(world, canvas, "B", new(300, 100));
        a.Group = group;
        b.Group = group;
        var events = new List<string>();
        a.ValueChanged.AddListener(v => events.Add("A " + v));
        b.ValueChanged.AddListener(v => events.Add("B " + v));

        // Turning A on silently keeps the event list empty, so what follows comes from clicks
        // alone.
        a.SetIsOnWithoutNotify(true);
        Assert.Empty(events);
        // B is clicked while A is on: the group reports A off before B on, so listeners do not
        // hear of two toggles on at once.
        Ui.Click(world, new(300, 100));
        Assert.Equal(new[] { "A False", "B True" }, events);
        Ui.Click(world, new(300, 100)); // the one that is on: nothing without allow-switch-off
        Assert.True(b.IsOn);

        group.AllowSwitchOff = true;
        Ui.Click(world, new(300, 100));
        Assert.False(b.IsOn);
        Assert.False(group.AnyTogglesOn());
        // The whole list is compared again, which also proves that the refused click on B raised
        // no event.
        Assert.Equal(new[] { "A False", "B True", "B False" }, events);
    }

    [Fact]
    public void A_canvas_under_a_persistent_plain_object_outlives_a_scene_load_and_is_hit_above_scene_canvases()
    {
        using var world = TestWorld.Create();
        world.Scenes.Register("One", w => Ui.Control<Button>(w, Ui.Canvas(w, "Scene", 0), "Under", new(500, 500)));
        // Both scenes put a button of the same name at the same spot, so after the load a single
        // "Under" shows that the first scene's button is gone.
        world.Scenes.Register("Two", w => Ui.Control<Button>(w, Ui.Canvas(w, "Scene", 0), "Under", new(500, 500)));
        world.Scenes.LoadNow("One");
        var factory = world.CreateObject("Factory");
        world.KeepAcrossScenes(factory);
        // Only the plain factory object is marked to be kept; the overlay survives as its child.
        var overlay = Ui.Canvas(world, "Overlay", 2, factory.Transform);
        var top = Ui.Control<Button>(world, overlay, "Top", new(500, 500));

        world.Scenes.Load("Two");
        world.RunFrames(1);

        // The canvas has a parent, but no canvas above it, and must still count as a root.
        Assert.True(overlay.GetComponent<Canvas>()!.IsRoot);
        var hits = world.Events.RaycastAll(Ui.Screen(new(500, 500))).Select(h => h.Object.Name).ToList();
        // The hit list runs from front to back: the overlay, made with order 2, comes before the
        // scene canvas with 0.
        Assert.Equal(new[] { "Top", "Under" }, hits);
        var clicks = 0;
        top.Clicked.AddListener(() => clicks++);
        Ui.Click(world, new(500, 500));
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(1600, 900, 2.0f, 1800, 900)]  // wider picture than the parent: height fills, sides cropped
    [InlineData(1600, 900, 1.0f, 1600, 1600)] // square picture: width fills, top and bottom cropped
    public void An_envelope_fitter_covers_its_parent_keeping_the_aspect(float pw, float ph, float aspect, float w, float h)
    {
        using var world = TestWorld.Create();
        var canvas = Ui.Canvas(world, "C", 0);
        var parent = world.CreateObject("Parent", canvas.Transform);
        parent.RectTransform!.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(pw, ph));
        var child = world.CreateObject("Picture", parent.Transform);
        var fitter = child.AddComponent<AspectRatioFitter>();
        // Enveloping takes the smallest size of the given aspect that covers the parent. For 1600
        // by 900 and aspect 2, full height gives 900 * 2 = 1800 wide, which is enough. For aspect
        // 1 it gives only 900, so the width is filled and the height becomes 1600 / 1 = 1600.
        fitter.Mode = AspectMode.EnvelopeParent;
        fitter.AspectRatio = aspect;

        // The size is read after a frame, once the fitter has had its turn.
        world.RunFrames(1);

        Assert.Equal(new Vector2(w, h), child.RectTransform!.Size);
    }
}
