using System.Numerics;
using Engine;
using Menus.InGameMenu;
using Tavrin;
using static Game.Tests.ScreenRects;

namespace Game.Tests.MatchScreen;

/// <summary>
/// The match screen laid out at window sizes from the smallest the window allows up, in landscape and portrait shapes:
/// no panel over the board, no text running out of its place, every piece description whole in the tool tip. Text is
/// measured with the window's own font (its advance widths, as the window measures them), so the lines here are the
/// lines the window shows.
/// </summary>
public class MatchScreenLayoutTests
{
    private const string Grand = "Grand 10x10", Classic = "Classic 8x8";

    /// <summary>The smallest window, common landscape shapes, 4:3, 5:4, portrait-ish and upright screens, and a large one.</summary>
    public static readonly Vector2[] WindowSizes =
    [
        new(1024, 576), new(1024, 600), new(1024, 768), new(1024, 900), new(1100, 1000), new(1280, 720), new(1280, 1024),
        new(1366, 768), new(1440, 900), new(1600, 900), new(1920, 1080), new(1920, 1200), new(2560, 1080), new(1080, 1920),
        new(3840, 2160),
    ];

    [Fact]
    public void At_every_window_size_the_panels_the_open_shop_and_the_tool_tip_keep_off_the_board_and_every_text_fits()
    {
        using var m = new MatchScreen(ScreenMatch.OnBoard(Grand) with { WindowFont = true });
        m.OpenShop();
        m.ClickCard(PieceName.WayMaker); // the longest description
        m.Step(40);
        Assert.True(m.ToolTip.IsShowing);

        var faults = new List<string>();
        foreach (var size in WindowSizes)
        {
            Resize(m, size);
            var board = BoardOnScreen(m);
            var screen = new RectF(0, 0, size.X, size.Y);
            if (board.Width < MathF.Min(size.X, size.Y) * 0.5f) faults.Add($"{size}: the board is only {board.Width:0} px");
            foreach (var (name, rect) in Panels(m))
                if (Overlap(rect, board)) faults.Add($"{size}: {name} {rect} covers the board {board}");
            // The tool tip's panel reaches past the window's edge by design; what it shows stays inside.
            foreach (var (name, rect) in Panels(m).Where(p => p.Name != m.ToolTip.Panel.Object.Name).Concat(ToolTipParts(m)))
                if (!Inside(rect, screen)) faults.Add($"{size}: {name} {rect} leaves the window");
            var toolTip = Canvas.ScreenRect(m.ToolTip.Panel)!.Value;
            foreach (var panel in m.Overlay.PlayerInfos)
                if (Overlap(toolTip, Canvas.ScreenRect(panel._rectTransform)!.Value)) faults.Add($"{size}: the tool tip covers {panel.Name}");
            faults.AddRange(TextsThatDoNotFit(m).Select(f => $"{size}: {f}"));
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void Every_piece_description_of_both_boards_reads_whole_in_the_tool_tip_clear_of_its_close_button_at_every_window_size()
    {
        var faults = new List<string>();
        foreach (var boardName in new[] { Grand, Classic })
        {
            using var m = new MatchScreen(ScreenMatch.OnBoard(boardName) with { WindowFont = true });
            m.OpenShop();
            var kinds = m.Shop.Panels.Select(p => global::Board.BoardManager.ToPieceName(p.Piece!.Name)).ToList();
            Assert.Contains(PieceName.Pawn, kinds);
            foreach (var size in WindowSizes)
            {
                Resize(m, size);
                foreach (var kind in kinds)
                {
                    m.ClickCard(kind);
                    m.Step(2);
                    if (DescriptionFault(m) is { } fault) faults.Add($"{boardName} at {size}, {kind}: {fault}");
                }
            }
            // No board sells the king, so a player never opens its tool tip; its description must fit all the same.
            m.ToolTip.SetPieceInfo(new PieceClickedArgs { PieceName = nameof(PieceName.King), PieceCost = "32", PieceColor = PieceColor.White });
            m.Step(2);
            if (DescriptionFault(m) is { } king) faults.Add($"{boardName}, King: {king}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void A_description_taller_than_the_window_leaves_the_tool_tip_at_its_ceiling_clear_of_the_player_panels_and_scrolls()
    {
        using var m = new MatchScreen(ScreenMatch.OnBoard(Grand) with { WindowFont = true });
        m.OpenShop();
        m.ClickCard(PieceName.WayMaker);
        m.Step(40);
        var tip = m.ToolTip;
        // No piece has such a description; a longer text or a larger font one day would.
        tip._textPieceDescription.Text = "Description:\n\n" + string.Join("\n", Enumerable.Range(1, 120).Select(i => $"Line {i} of a long description."));

        var faults = new List<string>();
        foreach (var size in WindowSizes)
        {
            Resize(m, size);
            var panel = Canvas.ScreenRect(tip.Panel)!.Value;
            foreach (var player in m.Overlay.PlayerInfos)
                if (Overlap(panel, Canvas.ScreenRect(player._rectTransform)!.Value)) faults.Add($"{size}: the tool tip {panel} covers {player.Name}");
            var view = tip._tooltipScrollView;
            if (view.Content!.Size.Y <= view.Viewport!.Size.Y) faults.Add($"{size}: the description does not scroll in its view");
            if (!Inside(Canvas.ScreenRect(view.Viewport)!.Value, panel)) faults.Add($"{size}: the description's view runs out of the panel");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>What keeps the shown description from being read whole, or null.</summary>
    private static string? DescriptionFault(MatchScreen m)
    {
        var tip = m.ToolTip;
        Assert.True(tip.IsShowing);
        Assert.StartsWith("Description:\n\n", tip.DescriptionText);
        Assert.True(tip.DescriptionText.Length > "Description:\n\n".Length + 40, "no description shown");
        var view = tip._tooltipScrollView;
        var viewport = Canvas.ScreenRect(view.Viewport!)!.Value;
        var text = tip._textPieceDescription;
        var laidOut = text.LaidOutSize();
        var room = view.Viewport!.Size;
        if (laidOut.Y > room.Y + 0.5f) return $"its {laidOut.Y:0} units of text need scrolling in a view {room.Y:0} high";
        if (laidOut.X > room.X + 0.5f) return $"a line {laidOut.X:0} units wide runs out of a view {room.X:0} wide";
        var close = Canvas.ScreenRect(tip._closeButton.Object.RectTransform!)!.Value;
        if (Overlap(viewport, close)) return $"the close button {close} stands over the text {viewport}";
        if (!Inside(viewport, Canvas.ScreenRect(tip.Panel)!.Value)) return "the text runs out of the panel";
        return null;
    }

    private static void Resize(MatchScreen m, Vector2 size)
    {
        ((NullRenderer)m.World.Renderer).ScreenSize = size;
        m.Step(3);
    }

    /// <summary>The squares' area on the screen, in pixels.</summary>
    internal static RectF BoardOnScreen(MatchScreen m)
    {
        var corners = m.Board.rootSquares.Object.RectTransform!.GetWorldCorners().Select(m.Camera.WorldToScreen).ToList();
        var min = corners.Aggregate(Vector2.Min);
        var max = corners.Aggregate(Vector2.Max);
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>Every panel and control of the match screen that stands beside the board, with where it is on the screen.</summary>
    internal static IEnumerable<(string Name, RectF Rect)> Panels(MatchScreen m)
    {
        var overlay = m.Overlay;
        var controls = new List<RectTransform>
        {
            overlay._buttonPause.Object.RectTransform!, overlay._buttonSwitchPlayer.Object.RectTransform!,
            overlay._buttonAddGold.Object.RectTransform!, overlay._buttonForceGameover.Object.RectTransform!,
            m.World.FindObjectOfType<InGameClearMarkersView>()!._buttonClearMarkers.Object.RectTransform!,
            m.Shop.Drawer, m.Shop.ShopButton, m.ToolTip.Panel,
        };
        controls.AddRange(overlay.PlayerInfos.Select(p => p._rectTransform));
        return controls.Select(rt => (rt.Object.Name, Canvas.ScreenRect(rt)!.Value));
    }

    private static IEnumerable<(string Name, RectF Rect)> ToolTipParts(MatchScreen m) =>
        m.ToolTip.Panel.Children.OfType<RectTransform>().Select(rt => ("tool tip's " + rt.Object.Name, Canvas.ScreenRect(rt)!.Value));

    /// <summary>Every visible label whose text, laid out as drawn, is wider or taller than its rectangle.</summary>
    internal static IEnumerable<string> TextsThatDoNotFit(MatchScreen m)
    {
        foreach (var label in m.Screen.VisibleLabels())
        {
            var size = label.Rect.Size;
            var needs = label.LaidOutSize();
            if (needs.X > size.X + 0.5f || needs.Y > size.Y + 0.5f)
                yield return $"\"{label.Text.Replace("\n", "\\n")}\" ({label.Object.Name}) needs {needs.X:0}x{needs.Y:0} in {size.X:0}x{size.Y:0}";
        }
    }
}
