using Entities;
using Entities.Utils;
using Tavrin;

namespace Game.Tests.Entities;

/// <summary>
/// A small entity game from an inline layout. The first text row is y = 1, the first cell x = 1.
/// White is active with a budget of <paramref name="actions"/> moves; the log is collected.
/// </summary>
public sealed class EntityFixture
{
    public EntityFixture(string layout, int width, int height, double actions = 1)
    {
        Game.Log.LineWritten += Lines.Add;
        Game.CreateGame(new CreateGameArgs { MapWidth = width, MapHeight = height, MapData = [layout], StartingGold = 5, GameTimer = 10 });
        Game.ActivePlayer = White;
        SetBudget(White, actions);
        SetBudget(Black, actions);
    }

    public GameEntity Game { get; } = new();
    public List<EntityLogLine> Lines { get; } = [];
    public BoardEntity Board => Game.Board;
    public PlayerEntity White => Game.Players[0];
    public PlayerEntity Black => Game.Players[1];

    public static Vector2Int V(int x, int y) => new(x, y);

    public static void SetBudget(PlayerEntity player, double actions)
    {
        player.ActionCounterLimit = actions;
        player.MoveActionCounterLimit = actions;
    }

    public PieceEntity At(int x, int y) => Board.Pieces.Single(p => p.Coords == V(x, y));

    public bool Move(PieceEntity piece, int x, int y) => Game.TryMovePiece(piece.Coords, V(x, y), piece);

    /// <summary>The squares where the piece's last search found a valid option, sorted.</summary>
    public static List<Vector2Int> ValidTargets(PieceEntity piece) =>
        piece.OptionSquares.Values.Where(o => o.isValid).Select(o => o.coords).OrderBy(c => c.x).ThenBy(c => c.y).ToList();

    public bool Logged(string text) => Lines.Any(l => l.Text == text);
}
