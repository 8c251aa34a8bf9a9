using System.Text.Json.Serialization;
using Tavrin;

namespace Databases;

/// <summary>One gold mine of a board: where it lies and what it pays its holder at each upkeep.</summary>
public sealed class GoldDatum
{
    /// <summary>The mine's square, in 1-based board coordinates.</summary>
    [JsonConverter(typeof(IntPairJsonConverter))]
    public Vector2Int Location = new(0, 0);

    public int Income = 0;
}
