/*
 * Checks GameEntity.TryMovePiece and the board steps behind it: when a request is refused and what
 * an accepted one changes. Tests build a small board through EntityFixture, which makes White
 * active and sets the limits, then adjust pieces, squares or counters by hand before asking for a
 * move. A refusal normally returns false and logs a line; an accepted move is checked through
 * coordinates, counters, removed pieces, fire and fog. TryMovePiece runs its own search, so
 * GetMoveOptions is called first only where a test wants to look at the options.
 */
using Board;
using Entities;
using Entities.Others;
using Entities.Pieces;
using Entities.Utils;
using static Game.Tests.Entities.EntityFixture;

namespace Game.Tests.Entities;

public class EntityMoveRequestTests
{
    /// <summary>
    /// Both lines are compared as whole strings, so they must match the logged text character for
    /// character.
    /// </summary>
    private const string BudgetLine = "Don't wait your turn, bet on yourself and have the confidence to say 'my time is now'";
    private const string FrozenLine = "To appreciate the beauty of a snowflake it is necessary to stand out in the cold";

    // A white pawn on (2, 1) with four empty squares ahead and a black pawn out of its reach on (1, 5).
    private const string PawnColumn = "00,p1,00\n00,00,00\n00,00,00\n00,00,00\np2,00,00";

    [Fact]
    public void An_unmoved_pawn_may_step_one_or_two_and_the_budget_then_refuses_a_second_move()
    {
        var f = new EntityFixture(PawnColumn, 3, 5);
        var pawn = f.At(2, 1);

        pawn.GetMoveOptions();
        Assert.Equal([V(2, 2), V(2, 3)], ValidTargets(pawn));

        Assert.True(f.Move(pawn, 2, 3));
        Assert.Equal(V(2, 3), pawn.Coords);
        Assert.False(pawn.IsFirstMove);
        Assert.Equal(1, f.White.MoveActionCounter);
        Assert.True(f.Logged("Moved Piece"));

        // The square (2, 4) is one free step ahead, so only the spent budget, 1 of 1, can refuse
        // this.
        Assert.False(f.Move(pawn, 2, 4));
        Assert.Equal(V(2, 3), pawn.Coords);
        Assert.Equal(BudgetLine, f.Lines[^1].Text);
    }

    /// <summary>
    /// Both limits count. The last row has 1.5 moves left but only 0.5 in the total, which is less
    /// than one whole action.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    [InlineData(0.5, 1.5)]
    public void Without_a_whole_action_in_the_total_or_any_move_left_the_request_is_refused(double total, double moves)
    {
        var f = new EntityFixture(PawnColumn, 3, 5);
        f.White.ActionCounterLimit = total;
        f.White.MoveActionCounterLimit = moves;

        Assert.False(f.Move(f.At(2, 1), 2, 2));
        Assert.True(f.Logged(BudgetLine));
        // No options were stored, so the budget is checked before any search runs.
        Assert.Empty(f.At(2, 1).OptionSquares);
    }

    [Fact]
    public void The_active_players_spent_actions_count_against_the_total()
    {
        var f = new EntityFixture(PawnColumn, 3, 5, actions: 2);
        // Ability and creation costs add up to 1.5 of the total of 2. The 0.5 left is too little
        // for a move, although no move has been made yet.
        f.White.AbilityActionCounter = 1;
        f.White.CreatePieceCounter = 0.5;

        Assert.False(f.Move(f.At(2, 1), 2, 2));
        Assert.True(f.Logged(BudgetLine));
    }

    /// <summary>
    /// Each row holds a label, a change to apply to the fresh fixture, the destination and the
    /// expected last log line. The board is 3 by 5, so (2, 6) lies just past the last row, and (0,
    /// 0) is outside because coordinates start at 1. The two rows with a blocked column set the
    /// black pawn's Coords directly to (2, 2), which brings it into the white pawn's path without a
    /// move being counted.
    /// </summary>
    public static TheoryData<string, Action<EntityFixture>, int, int, string> Refusals => new()
    {
        { "destination off the board", _ => { }, 2, 6, "Failed to move piece due to out-of-bounds source/dest coordinates: (2, 1) -> (2, 6)" },
        { "destination (0, 0)", _ => { }, 0, 0, "Failed to move piece due to out-of-bounds source/dest coordinates: (2, 1) -> (0, 0)" },
        { "frozen piece", f => f.At(2, 1).StatusEffects.FrozenCount = 1, 2, 2, FrozenLine },
        { "three squares ahead", _ => { }, 2, 4, "OptionSquare == null" },
        { "sideways", _ => { }, 3, 1, "OptionSquare == null" },
        { "own square", _ => { }, 2, 1, "OptionSquare == null" },
        { "forward onto a piece", f => f.At(1, 5).Coords = V(2, 2), 2, 2, "OptionSquare == null" },
        { "jumping a piece", f => f.At(1, 5).Coords = V(2, 2), 2, 3, "OptionSquare == null" },
        { "diagonal without a piece there", _ => { }, 3, 2, "OptionSquare == null" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refused_requests_log_their_line_and_change_nothing(string _, Action<EntityFixture> arrange, int x, int y, string line)
    {
        var f = new EntityFixture(PawnColumn, 3, 5);
        arrange(f);
        var pawn = f.At(2, 1);
        // Taken after arrange, since some rows move the black pawn themselves.
        var before = f.Board.Pieces.Select(p => p.Coords).ToList();

        Assert.False(f.Move(pawn, x, y));

        Assert.Equal(line, f.Lines[^1].Text);
        Assert.Equal(before, f.Board.Pieces.Select(p => p.Coords));
        Assert.True(pawn.IsFirstMove);
        Assert.Equal(0, f.White.MoveActionCounter);
        Assert.Empty(f.Board.RemovedPieces);
    }

    [Fact]
    public void A_source_off_the_board_is_refused_though_the_search_would_start_from_the_piece()
    {
        var f = new EntityFixture(PawnColumn, 3, 5);
        var pawn = f.At(2, 1);

        // The source is checked only for lying on the board. (9, 9) is refused, while (3, 3)
        // passes although the pawn stands on (2, 1), because the search starts from the piece's
        // own Coords.
        Assert.False(f.Game.TryMovePiece(V(9, 9), V(2, 2), pawn));
        Assert.Equal(EntityLogLevel.Warning, f.Lines[^1].Level);

        Assert.True(f.Game.TryMovePiece(V(3, 3), V(2, 2), pawn));
        Assert.Equal(V(2, 2), pawn.Coords);
    }

    [Fact]
    public void A_black_pawn_moves_toward_lower_rows()
    {
        var f = new EntityFixture(PawnColumn, 3, 5);
        f.Game.ActivePlayer = f.Black;
        var pawn = f.At(1, 5);

        pawn.GetMoveOptions();
        // ValidTargets sorts by x and then y, so the double step to (1, 3) is listed before the
        // single step to (1, 4).
        Assert.Equal([V(1, 3), V(1, 4)], ValidTargets(pawn));
        Assert.True(f.Move(pawn, 1, 3));
        Assert.Equal(1, f.Black.MoveActionCounter);
    }

    [Fact]
    public void A_pawn_captures_diagonally_and_the_captured_piece_leaves_play()
    {
        var f = new EntityFixture("00,p1,00\n00,00,p2\n00,00,00", 3, 3);
        var white = f.At(2, 1);
        var black = f.At(3, 2);

        Assert.True(f.Move(white, 3, 2));

        Assert.Equal(V(3, 2), white.Coords);
        // A captured piece moves from Pieces to RemovedPieces, so code that walks Pieces no longer
        // meets it.
        Assert.Equal([white], f.Board.Pieces);
        Assert.Equal([black], f.Board.RemovedPieces);
    }

    [Fact]
    public void A_capture_takes_the_piece_on_the_capture_square_never_the_mover()
    {
        var f = new EntityFixture("p1,p2,p2", 3, 1);
        var mover = f.At(1, 1);
        var first = f.At(2, 1);
        var second = f.At(3, 1);
        // Puts two black pawns on the same square, so the capture has to choose; the one earlier
        // in Pieces is taken and the other stays.
        second.Coords = V(2, 1);

        // Calling the board directly skips the checks of TryMovePiece, yet the move counter still
        // rises to 1, so the charge belongs to the board's move and not to the request.
        f.Board.MoveToSquare(mover, new OptionSquare { coords = V(2, 1), whereCapture = V(2, 1) });

        Assert.Equal([mover, second], f.Board.Pieces);
        Assert.Equal([first], f.Board.RemovedPieces);
        Assert.Equal(1, f.White.MoveActionCounter);
    }

    [Fact]
    public void The_second_request_sees_only_the_options_of_the_current_position()
    {
        var f = new EntityFixture(PawnColumn, 3, 5, actions: 2);
        var pawn = f.At(2, 1);

        Assert.True(f.Move(pawn, 2, 3));
        // (2, 2) was a valid target from the starting square. If options from the first search
        // were kept, the pawn could now step backward.
        Assert.False(f.Move(pawn, 2, 2));
        Assert.Equal("OptionSquare == null", f.Lines[^1].Text);
        // Only one step is left, because the double step ended with the first move.
        Assert.Equal([V(2, 4)], ValidTargets(pawn));
    }

    [Fact]
    public void A_captured_piece_cannot_be_moved()
    {
        // A budget of 2 leaves one action after the capture, so the refusal below cannot come from
        // the budget. The counter staying at 1 shows that a refused request costs nothing.
        var f = new EntityFixture("00,p1,00\n00,00,p2\n00,00,00", 3, 3, actions: 2);
        var black = f.At(3, 2);
        Assert.True(f.Move(f.At(2, 1), 3, 2));

        Assert.False(f.Move(black, 3, 1));
        Assert.Equal(EntityLogLevel.Warning, f.Lines[^1].Level);
        Assert.Equal(1, f.White.MoveActionCounter);
    }

    [Fact]
    public void A_request_without_an_active_player_is_a_clear_error()
    {
        var f = new EntityFixture(PawnColumn, 3, 5);
        f.Game.ActivePlayer = null;

        // A missing active player counts as a misuse by the caller and throws, unlike an illegal
        // move, which returns false.
        Assert.Throws<InvalidOperationException>(() => f.Move(f.At(2, 1), 2, 2));
    }

    [Fact]
    public void Arriving_through_fire_burns_the_piece_and_puts_out_the_fire_crossed()
    {
        var f = new EntityFixture(PawnColumn, 3, 5);
        // Fire is recorded in two places: the flag on the square and the entry in PlacedAbility.
        // The test sets both by hand, and the move removes the entry although the pawn only passes
        // (2, 2) and stops on (2, 3).
        f.Board.Squares[V(2, 2)].IsOnFire = true;
        f.Board.PlacedAbility[V(2, 2)] = AbilityEntity.Fire;
        var pawn = f.At(2, 1);

        Assert.True(f.Move(pawn, 2, 3));

        Assert.True(pawn.StatusEffects.OnFire);
        Assert.False(f.Board.PlacedAbility.ContainsKey(V(2, 2)));
    }

    [Fact]
    public void Fog_on_the_destination_hides_the_piece_and_leaving_it_shows_the_piece()
    {
        var f = new EntityFixture(PawnColumn, 3, 5, actions: 2);
        f.Board.PlacedAbility[V(2, 2)] = AbilityEntity.Fog;
        var pawn = f.At(2, 1);

        Assert.True(f.Move(pawn, 2, 2));
        Assert.True(pawn.StatusEffects.IsHidden);
        Assert.True(f.Move(pawn, 2, 3));
        Assert.False(pawn.StatusEffects.IsHidden);
        // Unlike fire, fog stays on its square after a piece has entered and left it.
        Assert.Equal(AbilityEntity.Fog, f.Board.PlacedAbility[V(2, 2)]);
    }

    [Fact]
    public void Fire_ability_lays_and_puts_out_fire_within_the_ability_budget()
    {
        var f = new EntityFixture("i1,00", 2, 1);
        var mage = f.At(1, 1);
        f.White.AbilityActionCounterLimit = 2;

        // The last argument selects laying (false) or putting out (true). A target off the board
        // fails without cost; laying and putting out cost one each, which uses up the limit of 2,
        // so the final call is refused. The fixture's total of 1 does not stop the second use.
        Assert.False(f.Board.TryUseFireAbility(mage, [V(5, 5)], false));
        Assert.True(f.Board.TryUseFireAbility(mage, [V(2, 1)], false));
        Assert.Equal(AbilityEntity.Fire, f.Board.PlacedAbility[V(2, 1)]);
        Assert.True(f.Board.TryUseFireAbility(mage, [V(2, 1)], true));
        Assert.Empty(f.Board.PlacedAbility);
        Assert.False(f.Board.TryUseFireAbility(mage, [V(2, 1)], false));
        Assert.Equal(2, f.White.AbilityActionCounter);
    }
}
