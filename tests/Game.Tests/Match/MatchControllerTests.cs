/*
 * Checks the state that GameControllerScript leaves in the shared InGameContextData and on the
 * board once it is added to a world. Two tests go through MatchHarness, which fills the
 * application context, and for online play the lobby, before it adds the controller. The scene
 * test loads the game scene into a bare world instead, so the wiring it exercises is the scene's
 * own. The last test adds the controller by hand over a BoardHarness to see set-up fail.
 */
using Data;
using Game.Tests.Board;
using Gameplay;
using Tavrin;

namespace Game.Tests.Match;

/// <summary>The match controller's set-up: the two players it makes, locally and online, and a board name it cannot find.</summary>
public class MatchControllerTests
{
    private static readonly string[] Rows = ["k1,00,00", "00,00,00", "00,00,k2"];

    [Fact]
    public void Local_play_makes_player_1_white_moving_up_and_player_2_black_moving_down_with_the_same_gold_and_clock()
    {
        using var h = new MatchHarness(new MatchSetup(3, 3, Rows) { StartingGold = 40, Minutes = 5, IncrementSeconds = 3 });

        var players = MatchHarness.Context.Players;
        Assert.Equal(h.Controller.Players, players);
        Assert.Equal(
            [("Player 1", 0, 1, PieceColor.White, new Vector2Int(0, 1)), ("Player 2", 1, 2, PieceColor.Black, new Vector2Int(0, -1))],
            players.Select(p => (p.DisplayName.Value, p.PlayerIndex.Value, p.TeamID.Value, p.CurrentPieceColor.Value, p.PieceForwardOrientation.Value)));
        Assert.All(players, p =>
        {
            // Five minutes become 300 seconds, both as the running clock and as the total. The
            // gold is still the bare 40, because upkeep is paid only when a turn changes hands.
            Assert.Equal((40, 300f, 300, 3), (p.CurrentGold.Value, p.CurrentTime.Value, p.TimerTotalSeconds, p.CurrentIncrementTime.Value));
            Assert.Equal((1200d, 1200d, true), (p.ELO.Value, p.PreviousELO.Value, p.IsAlive.Value));
            Assert.Equal((1d, 1d, 1d, 1d, 2d), (p.actionCounterLimit, p.moveActionCounterLimit, p.abilityActionCounterLimit, p.createPieceCounterLimit, p.tunnelCountLimit));
        });
        Assert.Same(players[1], h.Controller.GetPlayer(1));
        // An index past the two players gives null rather than an exception.
        Assert.Null(h.Controller.GetPlayer(2));
        Assert.Equal(0, h.Board.PlayerNetworkIndex);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 2)]
    public void Online_the_players_take_the_lobby_names_and_the_board_turns_for_the_second_player(int localIndex, int rotation)
    {
        // The harness puts Ada at index 0 and Bo at index 1 whichever of them is local, so the
        // names stay in that order while the rotation depends on localIndex.
        using var h = new MatchHarness(new MatchSetup(3, 3, Rows) { OnlineIndex = localIndex });

        Assert.Equal(["Ada", "Bo"], MatchHarness.Context.Players.Select(p => p.DisplayName.Value));
        Assert.Equal(localIndex, h.Board.PlayerNetworkIndex);
        Assert.Equal(rotation, h.Board.boardRotation);
    }

    [Fact]
    public void The_game_scene_starts_a_hot_seat_match_on_the_default_board_and_a_move_passes_the_turn()
    {
        using var world = new Engine.World(new Engine.WorldOptions { Logger = new Engine.Logger(echoToStandardError: false) });
        Game.GameSetup.Register(world);
        world.Scenes.LoadNow(Scenes.GameSceneContent.SceneName);
        world.RunFrames(2, BoardHarness.Frame);

        var board = global::Board.BoardManager.Find(world)!;
        var context = InGameContextData.Instance;
        Assert.Equal(["Player 1", "Player 2"], context.Players.Select(p => p.DisplayName.Value));
        Assert.NotEmpty(context.Players[0].ListPieces);
        var pawn = context.Players[0].ListPieces.First(p => p is Pawn);
        pawn.GetMoveOptions();
        // The filter leaves out options marked invalid and the pawn's own square; otherwise the
        // position check below could pass without a move.
        var to = pawn.optionSquares.Values.First(o => o.isValid && o.coords != pawn.Coords).coords;

        board.CheckMovePiece(pawn.Coords, to, pawn);

        Assert.Equal(to, pawn.Coords);
        Assert.Same(context.Players[1], context.ActivePlayer);
        Assert.Equal(1, board.turnCounter);
    }

    [Fact]
    public void A_board_name_without_settings_fails_the_set_up_naming_the_board()
    {
        using var h = new BoardHarness(settings: null);
        // The name must be set before the controller is added: set-up runs inside AddComponent, as
        // the log is checked below without running a frame.
        AppContextData.Instance.BoardName.Value = "Nowhere";

        var gameManager = h.World.CreateObject("GameManager");
        gameManager.AddComponent<GameControllerScript>();

        Assert.True(h.Log.Contains("no game settings for the board \"Nowhere\""));
    }
}
