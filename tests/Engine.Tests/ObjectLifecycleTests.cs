/*
 * Pins down when a world calls the hooks of its components and what its lookups return at each
 * stage. Tests build objects in a fresh world, advance it with Tick or RunFrames, and compare the
 * call list that a recording component has gathered. Creation, activation, destruction, templates,
 * scene changes and disposal are covered, along with a hook that throws and worlds on separate
 * threads. Order matters throughout: several asserts sit between a request and the tick that
 * completes it.
 */
using Engine;

namespace Engine.Tests;

public class ObjectLifecycleTests
{
    /// <summary>
    /// Adds one word per hook to Calls, so a test can check both the order and the number of hook
    /// calls by comparing lists.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        public Recorder? FoundDuringWake;
        /// <summary>
        /// The lookup runs inside the hook itself, so it finds this component only if the world has
        /// registered it before calling Wake.
        /// </summary>
        protected override void Wake() { Calls.Add("wake"); FoundDuringWake = World.FindObjectOfType<Recorder>(); }
        protected override void OnEnable() => Calls.Add("enable");
        protected override void Start() => Calls.Add("start");
        protected override void Update() => Calls.Add("update");
        protected override void OnDisable() => Calls.Add("disable");
        protected override void OnDestroy() => Calls.Add("destroy");
        protected override void OnQuit() => Calls.Add("quit");
    }

    private class BaseStart : Component
    {
        public readonly List<string> Calls = new();
        protected override void Start() => Calls.Add("base");
    }

    /// <summary>
    /// The override does not call the base method, so Calls holds "derived" alone unless the engine
    /// also invokes the base Start by itself.
    /// </summary>
    private sealed class DerivedStart : BaseStart
    {
        protected override void Start() => Calls.Add("derived");
    }

    [Fact]
    public void Wake_runs_inside_add_component_and_the_object_finds_itself_by_type()
    {
        using var world = TestWorld.Create();
        var r = world.CreateObject("A").AddComponent<Recorder>();
        Assert.Equal(new[] { "wake", "enable" }, r.Calls);
        Assert.Same(r, r.FoundDuringWake);
    }

    [Fact]
    public void Start_runs_once_before_the_first_update_and_only_the_most_derived()
    {
        using var world = TestWorld.Create();
        var r = world.CreateObject("A").AddComponent<Recorder>();
        var d = world.CreateObject("B").AddComponent<DerivedStart>();
        // Two frames tell a hook that runs once from one that runs per frame: one "start" must
        // come before two "update" entries.
        world.RunFrames(2);
        Assert.Equal(new[] { "wake", "enable", "start", "update", "update" }, r.Calls);
        Assert.Equal(new[] { "derived" }, d.Calls);
    }

    [Fact]
    public void Inactive_object_wakes_when_first_activated_and_is_skipped_by_lookups()
    {
        using var world = TestWorld.Create();
        var o = world.CreateObject("Hidden");
        // The object must be inactive before the component is added; otherwise Wake and OnEnable
        // would run inside AddComponent and the list would not be empty.
        o.SetActive(false);
        var r = o.AddComponent<Recorder>();
        Assert.Empty(r.Calls);
        Assert.Null(world.FindObjectOfType<Recorder>());
        Assert.Null(world.Find("Hidden"));
        o.SetActive(true);
        Assert.Equal(new[] { "wake", "enable" }, r.Calls);
        Assert.Same(r, world.FindObjectOfType<Recorder>());
    }

    [Fact]
    public void Destroyed_object_leaves_lookups_at_once_and_is_torn_down_at_the_end_of_the_frame()
    {
        using var world = TestWorld.Create();
        var parent = world.CreateObject("Parent");
        parent.Tag = "Board";
        var child = world.CreateObject("Child", parent.Transform);
        var r = child.AddComponent<Recorder>();
        // This tick gives the recorder its only update. The count of 1 at the end then shows that
        // the tick after Destroy tears the object down without updating it again.
        world.Tick(0.016f);
        // The token is taken while the child is alive, and it must be cancelled as soon as the
        // parent is destroyed, before another tick.
        var token = child.DestroyToken;

        world.Destroy(parent);

        Assert.True(token.IsCancellationRequested);
        Assert.Null(world.FindObjectOfType<Recorder>());
        Assert.Null(world.FindWithTag("Board"));
        Assert.Null(world.Find("Child"));
        // The search starts from the destroyed parent itself, so its own subtree must be hidden
        // too, not just the world-wide lookups.
        Assert.Null(parent.GetComponentInChildren<Recorder>());
        Assert.DoesNotContain("destroy", r.Calls);

        world.Tick(0.016f);
        // Only the last two entries are compared, since wake, enable, start and one update come
        // before them. OnDisable must precede OnDestroy.
        Assert.Equal(new[] { "disable", "destroy" }, r.Calls.Skip(r.Calls.Count - 2));
        Assert.DoesNotContain(parent.Transform, world.Roots);
        Assert.Equal(1, r.Calls.Count(c => c == "update"));
    }

    [Fact]
    public void Lookups_search_depth_first_in_child_order_and_up_through_parents()
    {
        using var world = TestWorld.Create();
        var root = world.CreateObject("Root");
        var a = world.CreateObject("A", root.Transform);
        var a1 = world.CreateObject("A1", a.Transform).AddComponent<Recorder>();
        var b = world.CreateObject("B", root.Transform).AddComponent<Recorder>();
        Assert.Same(a1, root.GetComponentInChildren<Recorder>());
        Assert.Equal(new[] { a1, b }, root.GetComponentsInChildren<Recorder>());
        // Moving B to index 0 puts it ahead of A among the children of Root, so the depth-first
        // search now meets B before it descends to A1.
        b.Transform.SetSiblingIndex(0);
        Assert.Same(b, root.GetComponentInChildren<Recorder>());
        // The marker is a DerivedStart but is looked up as BaseStart, so a search by type also
        // matches subclasses. From A1 it climbs through A to Root.
        var marker = root.AddComponent<DerivedStart>();
        Assert.Same(marker, a1.Object.GetComponentInParent<BaseStart>());
        Assert.Same(a1.Object, world.Find("Root/A/A1"));
    }

    [Fact]
    public void Instantiated_copies_are_named_clone_and_wake_after_the_whole_tree_is_built()
    {
        using var world = TestWorld.Create();
        // The builder adds its own entry to Calls after creating the child. As "built" must come
        // first in the list, the hooks of the copy have to wait until the builder has returned,
        // although AddComponent ran earlier.
        var template = new Template("Piece", w =>
        {
            var o = w.CreateObject("Piece");
            var r = o.AddComponent<Recorder>();
            w.CreateObject("Child", o.Transform).Tag = "Built";
            r.Calls.Add(o.Transform.ChildCount == 1 ? "built" : "not built");
            return o;
        });
        var copy = world.Instantiate(template);
        Assert.Equal("Piece(Clone)", copy.Name);
        Assert.Equal(new[] { "built", "wake", "enable" }, copy.GetComponent<Recorder>()!.Calls);
        // A second copy gets the same name, so names do not identify copies.
        Assert.Equal("Piece(Clone)", world.Instantiate(template).Name);
    }

    [Fact]
    public void Persistent_objects_survive_scene_loads_and_scene_objects_do_not()
    {
        using var world = TestWorld.Create();
        world.Scenes.Register("One", w => w.CreateObject("InOne").AddComponent<Recorder>());
        world.Scenes.Register("Two", w => w.CreateObject("InTwo"));
        world.Scenes.LoadNow("One");
        var kept = world.CreateObject("Kept");
        world.KeepAcrossScenes(kept);
        // The component reference is kept because the object can no longer be found by name after
        // the scene change, while its call list can still be read.
        var sceneRecorder = world.Find("InOne")!.GetComponent<Recorder>()!;

        // Load only requests the change: InOne is still found until the next tick. LoadNow above
        // takes effect before it returns, which is why InOne could be looked up straight away.
        world.Scenes.Load("Two");
        Assert.NotNull(world.Find("InOne"));
        world.Tick(0.016f);

        Assert.Null(world.Find("InOne"));
        Assert.Contains("destroy", sceneRecorder.Calls);
        Assert.Same(kept, world.Find("Kept"));
        Assert.NotNull(world.Find("InTwo"));
        Assert.Equal("Two", world.Scenes.ActiveScene);
    }

    [Fact]
    public void Dispose_runs_the_quit_hooks()
    {
        // There is no using here, as Dispose is the step under test and the asserts must run after
        // it.
        var world = TestWorld.Create();
        var r = world.CreateObject("A").AddComponent<Recorder>();
        world.Dispose();
        Assert.Contains("quit", r.Calls);
        Assert.Null(World.CurrentOrNull);
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_frame_goes_on()
    {
        using var world = TestWorld.Create();
        world.CreateObject("Bad").AddComponent<Throwing>();
        var r = world.CreateObject("Good").AddComponent<Recorder>();
        // A single tick covers both objects, so the recorder gets its update in the same frame in
        // which the other component throws.
        world.Tick(0.016f);
        Assert.Contains("update", r.Calls);
        Assert.True(world.Logger.Contains("boom"));
    }

    private sealed class Throwing : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Two_worlds_run_side_by_side_on_two_threads()
    {
        // Each thread writes only its own slot, and both are joined before the array is read. If
        // the worlds shared objects, a slot would hold both names or the wrong one.
        var names = new string?[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            using var w = TestWorld.Create();
            w.CreateObject("Only" + i);
            w.RunFrames(5);
            names[i] = string.Join(",", w.AllLiveObjects().Select(o => o.Name));
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(new[] { "Only0", "Only1" }, names);
    }
}
