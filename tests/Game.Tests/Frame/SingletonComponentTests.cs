/*
 * Pins how SingletonComponent finds, creates and initialises its instance, with two private
 * subclasses: one counts its Init calls, the other throws from Init until a static flag is
 * cleared. Instance depends on the current world, so a test creates a world before it reads one.
 * The later tests use the same route to check AppContextData's defaults, and the last one checks
 * the anchors set by SafeAreaFitter.
 */
using Core;
using Data;
using Engine;
using Tavrin;

namespace Game.Tests.Frame;

public class SingletonComponentTests
{
    private sealed class Counted : SingletonComponent<Counted>
    {
        public int Inits;
        protected override void Init() => Inits++;
    }

    [Fact]
    public void Instance_with_nothing_in_the_scene_creates_one_persistent_object_named_by_the_full_type_name()
    {
        using var world = FrameWorld.Create();
        var a = Counted.Instance;
        var b = Counted.Instance;
        Assert.Same(a, b);
        Assert.Equal(1, a.Inits);
        Assert.Equal(typeof(Counted).FullName, a.Object.Name);
        Assert.True(a.Object.IsPersistent);
        Assert.Single(world.FindObjectsOfType<Counted>());
        // The instance was initialised when it was created, so this explicit call must leave the
        // count at 1.
        a.InitIfNeeded();
        Assert.Equal(1, a.Inits);
    }

    [Fact]
    public void Instance_placed_in_a_scene_is_initialised_once_not_made_persistent_and_a_duplicate_is_logged()
    {
        using var world = FrameWorld.Create();
        world.Scenes.Register("S", w =>
        {
            w.CreateObject("First").AddComponent<Counted>();
            w.CreateObject("Second").AddComponent<Counted>();
        });
        world.Scenes.LoadNow("S");
        var first = world.Find("First")!.GetComponent<Counted>()!;
        var second = world.Find("Second")!.GetComponent<Counted>()!;

        // Creation order decides which one is the instance. The second component stays alive in
        // the scene, but its Init never runs.
        Assert.Same(first, Counted.Instance);
        Assert.Equal(1, first.Inits);
        Assert.Equal(0, second.Inits);
        Assert.False(first.Object.IsPersistent);
        Assert.False(second.IsDestroyed);
        Assert.True(world.Logger.Contains(typeof(Counted).FullName + " is duplicated"));

        // When its scene goes, the next Instance makes a persistent one.
        world.Scenes.Register("Empty", _ => { });
        world.Scenes.Load("Empty");
        // Load is followed by a tick so that the scene change has happened before Instance is read
        // again; LoadNow above needs none.
        world.Tick(0.016f);
        var fresh = Counted.Instance;
        Assert.NotSame(first, fresh);
        Assert.True(fresh.Object.IsPersistent);
    }

    private sealed class Failing : SingletonComponent<Failing>
    {
        /// <summary>
        /// Static because AddComponent already runs Init, before the test holds a reference through
        /// which it could set an instance field. The test below leaves it false, so a further test
        /// of this class must set it first.
        /// </summary>
        public static bool Fail = true;
        protected override void Init()
        {
            if (Fail) throw new InvalidOperationException("init failed");
        }
    }

    [Fact]
    public void A_failing_init_leaves_the_instance_uninitialised_and_runs_again_next_time()
    {
        using var world = FrameWorld.Create();
        var o = world.CreateObject("Holder");
        var f = o.AddComponent<Failing>(); // wake calls Instance, whose Init fails; the engine logs it
        Assert.False(f.IsInitialized);
        // Called directly, Init's exception reaches the caller instead of the log. The instance
        // still counts as uninitialised, which is what lets the next call try again.
        Assert.Throws<InvalidOperationException>(() => f.InitIfNeeded());
        Failing.Fail = false;
        f.InitIfNeeded();
        Assert.True(f.IsInitialized);
    }

    [Fact]
    public void Each_world_has_its_own_instance()
    {
        AppContextData? other = null;
        // A world belongs to the thread that made it, so the second world gets a thread of its
        // own. Join ensures that the other instance is assigned before the asserts read it.
        var t = new Thread(() =>
        {
            using var w = FrameWorld.Create();
            other = AppContextData.Instance;
        });
        using var world = FrameWorld.Create();
        var mine = AppContextData.Instance;
        t.Start();
        t.Join();
        Assert.NotNull(other);
        Assert.NotSame(mine, other);
    }

    [Fact]
    public void A_fresh_application_context_holds_its_defaults_and_the_first_board_with_its_clock()
    {
        using var world = FrameWorld.Create();
        var ctx = AppContextData.Instance;
        // The expected clock and board come from the first entry of the settings list, not from
        // fixed numbers, so the test follows changes to that content.
        var first = ctx.ListCustomGameSettings!.ListGameSettings[0];
        Assert.False(ctx.IsMultiplayer.Value);
        Assert.Equal(ClientType.Client, ctx.ClientType.Value);
        Assert.Equal(GameMode.Classic, ctx.Mode.Value);
        // Never a clock of no minutes, which a match would lose on its first frame.
        Assert.Equal(first.TimerTotalSeconds, ctx.GameTimer.Value);
        Assert.Equal(first.TimerIncrement, ctx.GameTimerIncrement.Value);
        Assert.Equal(2, ctx.PlayerCount.Value);
        Assert.False(ctx.IsAnonymous.Value);
        Assert.Equal(ctx.ListCustomGameSettings!.ListGameSettings[0].BoardName, ctx.BoardName.Value);
    }

    [Fact]
    public void A_safe_area_equal_to_the_screen_gives_the_full_anchors()
    {
        using var world = FrameWorld.Create();
        var o = world.CreateObject("Safe", rect: true);
        // No frame runs between adding the fitter and reading the anchors, so they must be right
        // as soon as AddComponent returns.
        o.AddComponent<SafeAreaFitter>();
        Assert.Equal(System.Numerics.Vector2.Zero, o.RectTransform!.AnchorMin);
        Assert.Equal(System.Numerics.Vector2.One, o.RectTransform.AnchorMax);
    }
}
