using Data;
using Engine;
using Game.Tests.MatchScreen;
using Menus.Kit;
using Templates;

namespace Game.Tests.Views;

/// <summary>
/// The name another device sends reads as one line in its own place, whatever it holds: line breaks do not make a
/// second line (nor a forged one), thirty lines do not cover the screen, 2,048 characters do not run over the row.
/// </summary>
public class PeerTextTests
{
    public static TheoryData<string> PeerNames => new()
    {
        "Guest#0001\nwarning: forged line",
        string.Join("\n", Enumerable.Range(1, 30).Select(i => "line " + i)),
        "Tab\there\r\nand\u2028there",
        string.Concat(Enumerable.Repeat("Mallory ", 256)),
    };

    [Theory]
    [MemberData(nameof(PeerNames))]
    public void A_peer_s_name_in_the_waiting_room_is_one_line_inside_its_cell(string name)
    {
        using var world = ViewWorld.Create();
        var canvas = Ui.Canvas(world, "Canvas");
        var room = LobbyScreens.BuildWaitingRoom(canvas);
        world.RunFrames(1);
        room.Show();
        room.CreatePlayerListItem(0, "Ann", "(Host)", "Anonymous", isMe: true);
        room.CreatePlayerListItem(1, name, "", "1200", isMe: false);
        world.RunFrames(30);

        AssertOneLineInside(world, name, room.Rows[1]._textPlayerName);
    }

    [Theory]
    [MemberData(nameof(PeerNames))]
    public void A_peer_s_name_on_the_match_s_panel_is_one_line_inside_its_plate(string name)
    {
        using var m = new MatchScreen.MatchScreen(ScreenMatch.Small with { OnlineSlot = 0 },
            before: _ => LobbyContextData.Instance.LocalLobby.Value.LocalPlayers[1].DisplayName.Value = name);
        m.Step(2);

        AssertOneLineInside(m.World, name, m.Panel(1)._textPlayerName);
    }

    /// <summary>The name, or the start of it, is drawn once, on one line, inside the label's box.</summary>
    private static void AssertOneLineInside(World world, string name, Label label)
    {
        var renderer = (NullRenderer)world.Renderer;
        var flat = string.Concat(name.Select(c => char.IsControl(c) || c is '\u2028' ? ' ' : c));
        var drawn = renderer.LastFrameTextDraws.Where(d => d.Text.Length >= 4 && flat.Contains(d.Text.TrimEnd('\u2026'), StringComparison.Ordinal)).ToList();
        var line = Assert.Single(drawn);
        Assert.DoesNotContain(line.Text, c => char.IsControl(c) || c is '\u2028' or '\u2029');
        var box = Canvas.ScreenRect(label.Rect)!.Value;
        var bounds = ScreenRects.Bounds(renderer, line);
        Assert.True(ScreenRects.Inside(bounds, box), $"\"{line.Text}\" drawn at {bounds}, outside its box {box}");
    }
}
