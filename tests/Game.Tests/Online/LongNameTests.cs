using System.Numerics;
using Engine;
using Game.Tests.MatchScreen;
using Menus.Kit;
using Menus.Leaderboard;
using Menus.Popup;
using static Game.Tests.ScreenRects;

namespace Game.Tests.Online;

/// <summary>
/// The widest name a player can take, 25 W's, for both players and for the board they play on, through every screen
/// that shows a name, each looked at in the smallest window and in a full-HD one and measured with the window's own
/// font: every text that holds the name stays on one line inside its box (shrunk no further than the floor, then cut),
/// over no other text and inside the window.
/// </summary>
public sealed class LongNameTests : OnlineScreenTests
{
    private static readonly string Widest = new('W', 25);
    /// <summary>What only a text holding the name shows, whole or cut.</summary>
    private const string Mark = "WWW";
    private static readonly Vector2[] WindowSizes = [new(1024, 576), new(1920, 1080)];

    private readonly List<string> _faults = [];

    [Fact]
    public async Task The_widest_name_keeps_inside_its_box_on_every_screen_in_the_smallest_window_and_in_full_hd()
    {
        var board = ScreenMatch.Small.Settings();
        board.BoardName = Widest;
        var ann = await SignInAsync(Widest, board: board, renderer: WindowFont());
        var bob = await SignInAsync(Widest, board: board, renderer: WindowFont());
        await Steps(async () =>
        {
            await LookAsync(ann, "main menu");

            await ann.ClickAsync("Leaderboard");
            await ann.WaitUntilAsync(w => Leaderboard(w)._rootList.Transform.Children.Any(), "the leaderboard's answer");
            // Guests are never rated: the rows a rated player with this name, tier and a figure of 31 digits would get.
            await ann.DoAsync(w =>
            {
                var view = Leaderboard(w);
                view.Reset();
                for (var i = 0; i < 3; i++) view.CreateListItem(i, 1e30, Widest, Widest, isMe: i == 1, i);
            });
            await LookAsync(ann, "leaderboard");
            await ann.ClickAsync("Back");

            await CreateLobbyAsync(ann, Widest);
            await bob.ClickAsync("Multiplayer");
            await RefreshUntilListedAsync(bob, Widest);
            await LookAsync(bob, "lobby list");
            await bob.ClickAsync(Widest);
            await bob.ClickAsync("Join");
            await bob.WaitShownAsync("(Me)");
            await ann.WaitShownContainingAsync("Players: 2 / 2");
            await LookAsync(ann, "waiting room");
            await LookAsync(bob, "waiting room");

            await StartMatchAsync(ann, bob);
            await LookAsync(ann, "match");
            await LookAsync(bob, "match");

            await bob.ClickAsync("Menu");
            await bob.ClickAsync("Leave Match");
            await ann.WaitShownAsync(Widest + " Won!");
            await ann.WaitUntilAsync(w => PopupFactory.Instance.OpenPopups().OfType<GameOverPopup>().Any(p => CanvasGroup.AlphaOf(p.Object) >= 1),
                "the game-over popup faded in");
            await LookAsync(ann, "game-over popup");

        });
        Assert.True(_faults.Count == 0, string.Join("\n", _faults));
    }

    private static IRenderer WindowFont() => TestSupport.WindowFontMetrics.ForSystemFont().Renderer(WindowSizes[^1]);

    private static LeaderboardMenuView Leaderboard(World w) => w.FindObjectOfType<LeaderboardMenuView>()!;

    /// <summary>Looks at what the player's screen shows in each window size, noting every fault of a text holding the name.</summary>
    private async Task LookAsync(OnlinePlayer player, string where)
    {
        var faults = await player.ReadAsync(w =>
        {
            var found = new List<string>();
            var renderer = (NullRenderer)w.Renderer;
            foreach (var size in WindowSizes)
            {
                renderer.ScreenSize = size;
                w.RunFrames(3);
                found.AddRange(Faults(w).Select(f => $"{player.Name[..3]}'s {where} at {size.X}x{size.Y}: {f}"));
            }
            renderer.ScreenSize = WindowSizes[^1];
            w.RunFrames(1);
            return found;
        });
        _faults.AddRange(faults);
    }

    /// <summary>
    /// What keeps a text holding the name from reading whole in its place: a box outside the window or over another
    /// text, a box that shows none of it, a line drawn outside every such box or below the floor size.
    /// </summary>
    private static List<string> Faults(World w)
    {
        var faults = new List<string>();
        var renderer = (NullRenderer)w.Renderer;
        var window = new RectF(0, 0, renderer.ScreenSize.X, renderer.ScreenSize.Y);
        var labels = w.Screen().VisibleLabels().Select(l => (Label: l, Box: Canvas.ScreenRect(l.Rect)!.Value)).ToList();
        var named = labels.Where(l => l.Label.Text.Contains(Mark, StringComparison.Ordinal)).ToList();
        var lines = renderer.LastFrameTextDraws.Where(d => d.Text.Contains(Mark, StringComparison.Ordinal)).Select(d => (Draw: d, Bounds: Bounds(renderer, d))).ToList();
        if (named.Count == 0) faults.Add("no text holds the name");
        foreach (var (label, box) in named)
        {
            var what = $"\"{label.Text}\" ({label.Object.Name})";
            if (!Inside(box, window)) faults.Add($"{what}: its box {box} leaves the window");
            if (!lines.Any(l => Inside(l.Bounds, box))) faults.Add($"{what}: nothing of it is drawn inside its box {box}");
            // A popup stands over the screen behind it, on a canvas of its own: only the texts beside the name count.
            foreach (var (other, otherBox) in labels)
                if (!ReferenceEquals(other, label) && Canvas.Of(other.Object) == Canvas.Of(label.Object) && Overlap(box, otherBox))
                    faults.Add($"{what}: its box {box} stands over \"{other.Text}\" ({other.Object.Name}) {otherBox}");
        }
        foreach (var (draw, bounds) in lines)
        {
            if (!named.Any(n => Inside(bounds, n.Box))) faults.Add($"\"{draw.Text}\" is drawn at {bounds}, outside every box that holds the name");
            var floor = Ui.FitFloorSize * renderer.ScreenSize.Y / 1080f;
            if (draw.FontSize < floor - 0.01f) faults.Add($"\"{draw.Text}\" is drawn at {draw.FontSize:0.#} px, below the floor of {floor:0.#} px");
        }
        return faults;
    }
}
