using System.Text.Json.Serialization;
using Engine;
using Tavrin;

namespace Databases;

/// <summary>The game settings of one board: its size and layouts, gold mines, gold, clock values and shop.</summary>
public sealed class CustomGameSettings : IValidatedContent
{
    /// <summary>The board's name: the key it is found by and the label of its picker toggle.</summary>
    public string BoardName = "Sample Board Name";

    /// <summary>x = width in columns, y = height in rows.</summary>
    [JsonConverter(typeof(IntPairJsonConverter))]
    public Vector2Int BoardSize = new(10, 9);

    public List<GoldDatum> GoldData = new();

    [JsonConverter(typeof(IntPairJsonConverter))]
    public Vector2Int BoardCellSize = new(105, 105);

    [JsonConverter(typeof(IntPairJsonConverter))]
    public Vector2Int ShopBoardCellSize = new(105, 105);

    /// <summary>The board layouts by player count: entry (players - 2), so entry 0 is the two-player layout.</summary>
    [JsonConverter(typeof(MapDataJsonConverter))]
    public List<string> MapData = new();

    public int StartingGold = 0;

    /// <summary>Gold the active player gains at each upkeep.</summary>
    public int UpkeepGold = 2;

    /// <summary>The clock length the pickers propose for this board; the main menu keeps it as minutes.</summary>
    public int TimerTotalSeconds = 50;

    public float TimerMultiplier = 1.0f;

    /// <summary>The increment in seconds the pickers propose for this board.</summary>
    public int TimerIncrement = 0;

    /// <summary>The piece kinds sold in this board's shop.</summary>
    public List<PieceName> AvailablePieces = new();

    /// <summary>The piece kind a layout letter names; every other character gives <see cref="PieceName.Empty"/>.</summary>
    public static PieceName GetPieceNameFromKey(char key) => key switch
    {
        'b' => PieceName.Bishop,
        'c' => PieceName.Camel,
        'g' => PieceName.FogMage,
        'h' => PieceName.Knight,
        'i' => PieceName.FireMage,
        'k' => PieceName.King,
        'o' => PieceName.FrostMage,
        'p' => PieceName.Pawn,
        'q' => PieceName.Queen,
        'r' => PieceName.Rook,
        's' => PieceName.Scout,
        't' => PieceName.Kinetic,
        'w' => PieceName.WayMaker,
        _ => PieceName.Empty,
    };

    /// <summary>Checks the board after loading: a name, a size, readable layouts and mines on the board.</summary>
    public void Validate()
    {
        if (string.IsNullOrEmpty(BoardName)) throw new ContentException("BoardName must not be empty");
        if (BoardSize.x < 1 || BoardSize.y < 1)
            throw new ContentException($"BoardSize [{BoardSize.x}, {BoardSize.y}] must be at least one column and one row");
        if (GoldData is null) throw new ContentException("GoldData must be a list");
        if (MapData is null) throw new ContentException("MapData must be a list");
        if (AvailablePieces is null) throw new ContentException("AvailablePieces must be a list");
        if (MapData.Count == 0) throw new ContentException($"MapData of board \"{BoardName}\" needs the two-player layout as its first entry");
        for (var i = 0; i < MapData.Count; i++)
        {
            try { BoardLayout.Read(BoardName, MapData[i], BoardSize.x, BoardSize.y); }
            catch (BoardLayoutException e) { throw new ContentException($"MapData[{i}]: {e.Message}", e); }
        }
        for (var i = 0; i < GoldData.Count; i++)
        {
            var mine = GoldData[i] ?? throw new ContentException($"GoldData[{i}] must not be null");
            var (x, y) = (mine.Location.x, mine.Location.y);
            if (x < 1 || y < 1 || x > BoardSize.x || y > BoardSize.y)
                throw new ContentException($"GoldData[{i}].Location [{x}, {y}] lies off the {BoardSize.x} by {BoardSize.y} board \"{BoardName}\"");
        }
        if (AvailablePieces.Contains(PieceName.Empty)) throw new ContentException("AvailablePieces must not hold Empty");
    }
}
