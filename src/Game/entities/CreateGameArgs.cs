using Tavrin;

namespace Entities;

/// <summary>The settings a game entity is created from.</summary>
public sealed class CreateGameArgs
{
    public int MapWidth { get; set; }
    public int MapHeight { get; set; }

    /// <summary>Board layouts by player count; only the first, the two-player layout, is read.</summary>
    public List<string> MapData { get; set; } = [];

    public float GameTimer { get; set; }
    public int StartingGold { get; set; }

    /// <summary>Squares that earn gold, with their income.</summary>
    public List<(Vector2Int Coords, int Income)> GoldLocation { get; set; } = [];
}
