/*
 * Exercises the in-game popups from creation to closing in a headless world: stacking, reuse,
 * refused data, input blocking, survival over a scene change, and what the game-over popup draws.
 * Popups are asked for through the shared PopupFactory, whose Pool keeps closed popups so that a
 * later request of the same type can take one again. Tests that index the pool or call Single on
 * it rely on it being empty once ViewWorld.Create has made the world, so the world comes first.
 * Clicks and drawn text go through the world's screen, and a frame has to run between a change and
 * the check of its effect there.
 */
using Engine;
using Menus.Popup;

namespace Game.Tests.Views;

public class PopupTests
{
    /// <summary>
    /// The content is the same for every message, so tests tell popups apart by header. A callback
    /// left null means the popup gets no button for it.
    /// </summary>
    private static CommonPopupArgs Message(string header, Action? ok = null, Action? retry = null) =>
        new() { Header = header, Content = "Exception: System.Exception\nError: boom", OnClickedOK = ok, OnClickedRetry = retry };

    /// <summary>
    /// Keeps the factory's order, which the callers rely on: First and Last below stand for the
    /// older and the newer open popup.
    /// </summary>
    private static List<CommonPopup> Open(PopupFactory factory) => factory.OpenPopups().OfType<CommonPopup>().ToList();

    [Fact]
    public void Message_popups_stack_while_open_and_closed_ones_are_reused_in_creation_order()
    {
        using var world = ViewWorld.Create();
        var factory = PopupFactory.Instance;
        var ran = new List<string>();
        // The callback captures its own header, so the list shows which popup's OK ran and in what
        // order.
        CommonPopupArgs Recorded(string header) => Message(header, ok: () => ran.Add(header));

        factory.CreatePopup<CommonPopup, CommonPopupArgs>(Recorded("first"));
        factory.CreatePopup<CommonPopup, CommonPopupArgs>(Recorded("second"));
        world.Step();
        // Pool order is creation order. Both objects are held here so that the later requests can
        // be compared with them by identity.
        var (first, second) = (factory.Pool[0], factory.Pool[1]);
        Assert.Equal(new[] { "first", "second" }, Open(factory).Select(p => p.HeaderText));

        // Close both through their OK buttons, the top one first, as a player would.
        world.Screen().Click("OK");
        world.Step();
        // The same label now reaches "first", because the frame before closed the popup above it.
        world.Screen().Click("OK");
        world.Step();
        Assert.Empty(Open(factory));
        Assert.Equal(new[] { "second", "first" }, ran);

        // "second" was closed before "first", yet "first" is handed out again: reuse goes by place
        // in the pool, not by time of closing.
        factory.CreatePopup<CommonPopup, CommonPopupArgs>(Recorded("third"));
        Assert.Same(first, Open(factory).Single());
        factory.CreatePopup<CommonPopup, CommonPopupArgs>(Recorded("fourth"));
        Assert.Same(second, Open(factory).Last());
        // Four requests were served by two objects.
        Assert.Equal(2, factory.Pool.Count);

        // A reused popup's OK runs only the callback it was given this time.
        world.Step();
        world.Screen().Click("OK");
        world.Step();
        world.Screen().Click("OK");
        world.Step();
        // "fourth" lies on top and so runs first. Had a reused popup kept its old callback,
        // "second" or "first" would appear again here.
        Assert.Equal(new[] { "second", "first", "fourth", "third" }, ran);
    }

    [Theory]
    [InlineData(false, false, new string[0])]
    [InlineData(true, false, new[] { "OK" })]
    [InlineData(false, true, new[] { "Retry" })]
    [InlineData(true, true, new[] { "OK", "Retry" })]
    public void A_message_popup_shows_a_button_only_for_each_callback_given_and_each_runs_its_own_then_closes(bool ok, bool retry, string[] shown)
    {
        using var world = ViewWorld.Create();
        var ran = new List<string>();
        PopupFactory.Instance.CreatePopup<CommonPopup, CommonPopupArgs>(Message("Failed to Refresh Lobby!",
            ok ? () => ran.Add("ok") : null, retry ? () => ran.Add("retry") : null));
        world.Step();

        var screen = world.Screen();
        Assert.Equal(shown, new[] { "OK", "Retry" }.Where(screen.Shows));
        Assert.True(screen.Shows("Failed to Refresh Lobby!"));
        // Without callbacks there is no button to click, so the closing half of the test does not
        // apply.
        if (shown.Length == 0) return;

        // Clicks the last button shown. With both callbacks given that is Retry, and the single
        // "retry" expected below also proves that OK's callback stayed silent.
        screen.Click(shown[^1]);
        world.Step();
        Assert.Equal(new[] { shown[^1].ToLowerInvariant() }, ran);
        Assert.False(screen.Shows("Failed to Refresh Lobby!"));
    }

    [Fact]
    public void A_popup_whose_data_is_refused_is_not_left_open_and_is_reused_for_the_next_one()
    {
        using var world = ViewWorld.Create();
        var factory = PopupFactory.Instance;
        var good = new GameOverPopupArgs();
        good.AddPlayerData(new PlayerData { ProfileIndex = 0, PlayerName = "Ann", IsWinner = true });
        var bad = new GameOverPopupArgs();
        bad.AddPlayerData(new PlayerData { ProfileIndex = 2, PlayerName = "A third player" }); // the popup has two rows

        Assert.Throws<ArgumentOutOfRangeException>(() => factory.CreatePopup<GameOverPopup, GameOverPopupArgs>(bad)); // a new popup
        // The refused popup is closed but still pooled, which is why the good request that follows
        // can take it over.
        Assert.Empty(factory.OpenPopups());
        factory.CreatePopup<GameOverPopup, GameOverPopupArgs>(good);
        world.Step();
        Assert.Throws<ArgumentOutOfRangeException>(() => factory.CreatePopup<GameOverPopup, GameOverPopupArgs>(bad)); // a second one
        world.Step();

        var open = Assert.Single(factory.OpenPopups());
        // The first object served the refused and then the good request. It was open when the
        // second refusal came, so that one needed another object, making two.
        Assert.Equal(2, factory.Pool.Count);
        Assert.True(world.Screen().Shows("Ann Won!"));
        factory.HidePopup<GameOverPopup>();
        factory.CreatePopup<GameOverPopup, GameOverPopupArgs>(good);
        // With both objects closed, the request goes to the earlier one, the same that showed the
        // good data before.
        Assert.Same(open, Assert.Single(factory.OpenPopups()));
    }

    [Fact]
    public void A_popup_blocks_clicks_on_the_screen_behind_it()
    {
        using var world = ViewWorld.Create();
        var canvas = Menus.Kit.Ui.Canvas(world, "Scene");
        var clicked = 0;
        // The button fills the whole 1920 by 1080 canvas, so any point clicked would hit it if the
        // popup let the click through.
        Menus.Kit.Ui.Button(canvas, "Behind", "Behind", 0, 0, 1920, 1080).EventOnClicked.AddListener(() => clicked++);
        PopupFactory.Instance.CreatePopup<CommonPopup, CommonPopupArgs>(Message("Modal", ok: () => { }));
        world.Step();

        Assert.Throws<InvalidOperationException>(() => world.Screen().Click("Behind"));
        // Clicking by label already throws for a covered button, so this click goes by position to
        // check that the input itself is stopped.
        world.Screen().ClickPoint(new System.Numerics.Vector2(20, 20)); // on the dimmed backdrop
        world.Step();
        Assert.Equal(0, clicked);
    }

    [Fact]
    public void A_popup_open_when_the_scene_changes_stays_open_over_the_next_scene()
    {
        using var world = ViewWorld.Create();
        world.Scenes.Register("A", w => Menus.Kit.Ui.Canvas(w, "A"));
        world.Scenes.Register("B", w => Menus.Kit.Ui.Canvas(w, "B"));
        world.Scenes.LoadNow("A");
        PopupFactory.Instance.CreatePopup<CommonPopup, CommonPopupArgs>(Message("Still here", ok: () => { }));
        world.Scenes.Load("B");
        // The requested scene is active only after this frame, unlike LoadNow above, which the
        // test does not follow with a step.
        world.Step();

        Assert.Equal("B", world.Scenes.ActiveScene);
        Assert.True(world.Screen().Shows("Still here"));
        world.Screen().Click("OK");
        world.Step();
        Assert.False(world.Screen().Shows("Still here"));
    }

    [Fact]
    public void The_game_over_close_button_is_locked_for_one_second_after_each_show()
    {
        using var world = ViewWorld.Create();
        var args = new GameOverPopupArgs();
        args.AddPlayerData(new PlayerData { ProfileIndex = 0, PlayerName = "Player 1", IsWinner = true, IsLocal = true });
        args.AddPlayerData(new PlayerData { ProfileIndex = 1, PlayerName = "Player 2", IsLocal = true });
        PopupFactory.Instance.CreatePopup<GameOverPopup, GameOverPopupArgs>(args);
        var popup = (GameOverPopup)PopupFactory.Instance.Pool.Single();

        world.RunFrames(30); // half a second
        Assert.True(world.Screen().Shows("Player 1 Won!"));
        // Clicking the locked button raises no error; the click just has no effect, so the popup's
        // active state is what tells.
        world.Screen().Click("Close");
        world.Step();
        Assert.True(popup.Object.ActiveSelf);

        // Counting the step after the click, 30 + 1 + 40 = 71 frames have run, about 1.18 s at 60
        // frames a second.
        world.RunFrames(40);
        Assert.True(popup.CloseInteractable);
        world.Screen().Click("Close");
        world.Step();
        Assert.False(popup.Object.ActiveSelf);

        // Shown again, put away half a second in and shown once more: the first of these shows' second runs out before
        // the last one's, and the button stays locked until the last one's has.
        PopupFactory.Instance.CreatePopup<GameOverPopup, GameOverPopupArgs>(args);
        Assert.Same(popup, PopupFactory.Instance.Pool.Single());
        Assert.False(popup.CloseInteractable);
        world.RunFrames(30);
        PopupFactory.Instance.HidePopup<GameOverPopup>();
        PopupFactory.Instance.CreatePopup<GameOverPopup, GameOverPopupArgs>(args);
        world.RunFrames(42); // 1.2 s after the first of the two shows, 0.7 s after the last
        Assert.False(popup.CloseInteractable);
        world.Screen().Click("Close");
        world.Step();
        Assert.True(popup.Object.ActiveSelf);
        // 42 + 1 + 20 = 63 frames since the last show, 1.05 s, just past its second.
        world.RunFrames(20);
        Assert.True(popup.CloseInteractable);
    }

    [Fact]
    public void A_game_over_without_a_winner_reads_as_a_draw_not_as_the_last_match()
    {
        using var world = ViewWorld.Create();
        var won = new GameOverPopupArgs();
        won.AddPlayerData(new PlayerData { ProfileIndex = 0, PlayerName = "Ann", IsWinner = true });
        won.AddPlayerData(new PlayerData { ProfileIndex = 1, PlayerName = "Bob" });
        // Shows a winner first, so that a header or gold frame carried over from that match would
        // be caught in the draw below.
        PopupFactory.Instance.CreatePopup<GameOverPopup, GameOverPopupArgs>(won);
        PopupFactory.Instance.Clear();
        var drawn = new GameOverPopupArgs();
        drawn.AddPlayerData(new PlayerData { ProfileIndex = 0, PlayerName = "Ann" });
        drawn.AddPlayerData(new PlayerData { ProfileIndex = 1, PlayerName = "Bob" });
        PopupFactory.Instance.CreatePopup<GameOverPopup, GameOverPopupArgs>(drawn);

        var popup = (GameOverPopup)PopupFactory.Instance.Pool.Single();
        Assert.Equal(GameOverPopup.DrawHeader, popup.HeaderText);
        Assert.All(popup.ProfileViews, v => Assert.Equal(Color.Black, v.Frame.EffectColor));
    }

    /// <summary>
    /// Being anonymous or local takes precedence over the numbers. Otherwise a change of 0.05
    /// counts as none and the rating keeps its decimals, while a real change is shown in whole
    /// points: 1215.6 reads as 1216.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1200, 1400, "Anonymous")]
    [InlineData(false, true, 1200, 1400, "")]
    [InlineData(false, false, 1200, 1200.05, "ELO: 1200.05\nNo Changes!")]
    [InlineData(false, false, 1200, 1215.6, "1200 \u2192 1216")]
    [InlineData(false, false, 1400, 1385, "1400 \u2192 1385")]
    public void A_profile_view_shows_the_rating_change_a_guest_as_anonymous_and_a_local_match_without_ratings(
        bool anonymous, bool local, double before, double after, string expected)
    {
        // The text comes from the arguments alone, so this test needs no world.
        var text = GameOverPlayerProfilePopupItem.RatingText(new GameOverPlayerProfileArgs(null, Color.White, "P", before, after, anonymous, local));
        Assert.Equal(expected, text);
    }

    [Fact]
    public void The_winner_is_framed_in_gold_the_other_in_black()
    {
        using var world = ViewWorld.Create();
        var args = new GameOverPopupArgs();
        args.AddPlayerData(new PlayerData { ProfileIndex = 0, PlayerName = "Ann" });
        // The winner sits in the second row here, which shows that the frame follows IsWinner and
        // not the position.
        args.AddPlayerData(new PlayerData { ProfileIndex = 1, PlayerName = "Bob", IsWinner = true });
        PopupFactory.Instance.CreatePopup<GameOverPopup, GameOverPopupArgs>(args);

        var popup = (GameOverPopup)PopupFactory.Instance.Pool.Single();
        Assert.Equal("Bob Won!", popup.HeaderText);
        // The outline differs in width as well as colour: 5 for the loser, 10 for the winner.
        Assert.Equal((Color.Black, new System.Numerics.Vector2(5, 5)), (popup.ProfileViews[0].Frame.EffectColor, popup.ProfileViews[0].Frame.EffectDistance));
        Assert.Equal((GameOverPlayerProfilePopupItem.WinnerOutline, new System.Numerics.Vector2(10, 10)), (popup.ProfileViews[1].Frame.EffectColor, popup.ProfileViews[1].Frame.EffectDistance));
    }
}
