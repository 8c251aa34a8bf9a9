/*
 * Exercises the loading overlays that LoadingFactory pools, driven by shows, hides and
 * hand-stepped time in a headless world. Every test creates its world before touching
 * LoadingFactory.Instance, then checks the pooled overlay's reference count, alpha, text or active
 * state. Time moves only when a test ticks the world, so delays and fades come out as exact frame
 * counts.
 */
using Menus.Loading;

namespace Game.Tests.Views;

public class LoadingTests
{
    /// <summary>
    /// Single throws unless the pool holds exactly one overlay, so this also proves that repeated
    /// shows reuse one object.
    /// </summary>
    private static BasicLoading Overlay() => (BasicLoading)LoadingFactory.Instance.Pool.Single();

    /// <summary>Steps: "show", "hide", "force", or a number of frames of 1/60 s.</summary>
    [Theory]
    [InlineData("show show hide", true, 1)]
    [InlineData("show show hide hide", false, 0)]
    [InlineData("show show show force", false, 0)]
    [InlineData("show hide hide", false, 0)]
    [InlineData("show hide show", true, 1)]
    public void The_plain_overlay_counts_its_shows_and_closes_on_the_last_release_or_a_forced_one(string steps, bool open, int count)
    {
        using var world = Views.ViewWorld.Create();
        // The count goes up on a show and down on a hide but stops at zero: "show hide hide" ends
        // at 0, not -1. A forced hide drops all holds at once, as in 3 to 0.
        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "show": LoadingFactory.Instance.CreateLoading<BasicLoading, BasicLoadingArgs>(new BasicLoadingArgs()); break;
                case "hide": LoadingFactory.Instance.HideLoading<BasicLoading>(false); break;
                case "force": LoadingFactory.Instance.HideLoading<BasicLoading>(true); break;
            }
        }
        Assert.Equal(open, Overlay().Object.ActiveSelf);
        Assert.Equal(count, Overlay().ReferenceCount);
    }

    [Fact]
    public void A_release_within_the_delay_never_shows_the_overlay_and_a_later_show_starts_afresh()
    {
        using var world = Views.ViewWorld.Create();
        LoadingFactory.Instance.CreateLoading<BasicLoading, BasicLoadingArgs>(new BasicLoadingArgs());
        var seen = 0f;
        for (var i = 0; i < 20; i++) // a third of a second
        {
            world.Tick(1f / 60f);
            // Keeping the highest alpha of all 20 frames catches a flash that a single check at
            // the end would miss.
            seen = Math.Max(seen, Overlay().Alpha);
        }
        LoadingFactory.Instance.HideLoading<BasicLoading>(false);
        Assert.Equal(0f, seen);
        Assert.False(Overlay().Object.ActiveSelf);

        LoadingFactory.Instance.CreateLoading<BasicLoading, BasicLoadingArgs>(new BasicLoadingArgs());
        // Had the earlier 20 frames still counted, the total of 40 (0.67 s) would be past the 0.4
        // s delay and the overlay already visible.
        world.RunFrames(20);
        Assert.Equal(0f, Overlay().Alpha); // a fresh delay
        world.RunFrames(20);
        Assert.Equal(1f, Overlay().Alpha); // faded in after 0.4 s + 0.2 s
    }

    [Fact]
    public void A_release_with_nothing_open_only_warns()
    {
        using var world = Views.ViewWorld.Create();
        LoadingFactory.Instance.CreateLoading<BasicLoading, BasicLoadingArgs>(new BasicLoadingArgs());
        LoadingFactory.Instance.HideLoading<BasicLoading>(false);
        LoadingFactory.Instance.HideLoading<BasicLoading>(false);

        Assert.Contains(world.Logger.Lines, l => l.Text == "no loading to hide!");
        Assert.Equal(0, Overlay().ReferenceCount);
    }

    [Fact]
    public void The_automatic_match_overlay_counts_up_the_search_time_and_cancels_through_its_button()
    {
        using var world = Views.ViewWorld.Create();
        var cancelled = 0;
        LoadingFactory.Instance.CreateLoading<AutoMatchLoading, AutoMatchLoadingArgs>(new AutoMatchLoadingArgs { OnClickedCancel = () => cancelled++, FadeTime = 0.4f });
        var overlay = (AutoMatchLoading)LoadingFactory.Instance.Pool.Single();

        // 260 ticks of 0.25 s make 65 s, shown as 00:01:05. A quarter is exact in binary, so the
        // sum does not drift below the whole second.
        for (var i = 0; i < 65 * 4; i++) world.Tick(0.25f);
        Assert.Equal("Auto-Matching w/ opponent... \n00:01:05", overlay.ContentText);

        world.Screen().Click("Cancel");
        world.Step();
        Assert.Equal(1, cancelled);
    }
}
