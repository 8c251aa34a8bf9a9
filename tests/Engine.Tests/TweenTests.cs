/*
 * Checks how tweens move, fade and end in a headless world. Each test builds a world and an image
 * through Scene, starts tweens from world.Tweens, steps time with RunFrames and then reads the
 * target's values and the tween's EndReason. The frame counts fit 60 frames a second, so 15 frames
 * stand for 0.25 s, and changing a duration means changing the counts with it.
 */
using System.Numerics;

namespace Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose it; a tuple cannot be declared with
    /// using, so each test binds the world to a using variable of its own.
    /// </summary>
    private static (World World, Image Image) Scene()
    {
        var world = TestWorld.Create();
        var image = Ui.Box(world, Ui.Canvas(world), "Tip", new Vector2(500, 500), new Vector2(100, 100)).GetComponent<Image>()!;
        return (world, image);
    }

    [Fact]
    public void A_graphic_fades_its_colour_alpha_and_completes_after_its_pause_and_duration()
    {
        var (world, image) = Scene();
        using var _ = world;
        image.Color = new Color(1, 0.5f, 0.25f, 1);
        var tween = world.Tweens.Fade(image, 0, duration: 0.5f, delay: 0.25f);
        var ends = new List<string>();
        tween.Completed += () => ends.Add("completed");
        tween.Ended += r => ends.Add("ended " + r);

        // After 15 frames the 0.25 s delay is just used up, so alpha is still 1. Another 15 cover
        // half of the 0.5 s fade, near 0.5, and 20 more pass the end at 45 frames.
        world.RunFrames(15); // the pause and half the fade
        Assert.Equal(1, image.Color.A, 3);
        world.RunFrames(15);
        Assert.InRange(image.Color.A, 0.4f, 0.6f);
        world.RunFrames(20);

        Assert.Equal(new Color(1, 0.5f, 0.25f, 0), image.Color);
        // The list fixes the order too: Completed is raised before Ended, and each once.
        Assert.Equal(new[] { "completed", "ended Completed" }, ends);
        Assert.Equal(TweenEnd.Completed, tween.EndReason);
    }

    [Theory]
    [InlineData("replace", TweenEnd.Replaced)]
    [InlineData("stop", TweenEnd.Stopped)]
    [InlineData("destroy", TweenEnd.TargetDestroyed)]
    public void A_tween_that_does_not_reach_its_end_says_why_and_never_reports_completion(string how, TweenEnd expected)
    {
        var (world, image) = Scene();
        using var _ = world;
        var rect = image.Rect;
        var hide = world.Tweens.SlideX(rect, 900, duration: 1f);
        var completed = 0;
        var reasons = new List<TweenEnd>();
        hide.Completed += () => completed++;
        hide.Ended += reasons.Add;
        // Twenty frames are a third of the one-second slide, so it is still running when it is cut
        // short.
        world.RunFrames(20);

        Tween? show = null;
        switch (how)
        {
            case "replace": show = world.Tweens.SlideX(rect, 500, duration: 0.25f); break;
            case "stop": hide.Stop(); break;
            case "destroy": world.Destroy(image.Object); break;
        }
        // Ninety frames outlast what was left of the first slide, so a tween that had wrongly kept
        // running would complete here and be counted.
        world.RunFrames(90);

        Assert.Equal(0, completed);
        Assert.Equal(new[] { expected }, reasons);
        Assert.Equal(expected, hide.EndReason);
        if (show is not null)
        {
            Assert.Equal(TweenEnd.Completed, show.EndReason);
            Assert.Equal(500, rect.AnchoredPosition.X, 3);
        }
        Assert.Equal(0, world.Tweens.RunningCount);
    }

    [Fact]
    public void Tweens_on_other_properties_or_targets_run_side_by_side()
    {
        var (world, image) = Scene();
        using var _ = world;
        var group = image.Object.AddComponent<CanvasGroup>();
        var slide = world.Tweens.SlideX(image.Rect, 700, 0.2f);
        var fadeGroup = world.Tweens.Fade(group, 0.5f, 0.2f);
        var fadeImage = world.Tweens.Fade(image, 0.5f, 0.2f);
        world.RunFrames(20);
        Assert.Equal(new TweenEnd?[] { TweenEnd.Completed, TweenEnd.Completed, TweenEnd.Completed },
            new[] { slide.EndReason, fadeGroup.EndReason, fadeImage.EndReason });
        // The two fades multiply: 0.5 from the group times 0.5 from the image's own colour gives
        // 0.25.
        Assert.Equal(0.25f, CanvasGroup.AlphaOf(image.Object) * image.Color.A, 3);
    }
}
