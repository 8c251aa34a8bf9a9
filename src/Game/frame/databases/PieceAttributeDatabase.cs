/*
 * Maps piece kinds to their descriptions. The stored list is the source; the first
 * GetPieceAttribute call builds a dictionary from it, which later calls reuse. Validate works on
 * the list alone and rejects repeated kinds, which would otherwise make that first lookup throw.
 */
using System.Text.Json.Serialization;
using Engine;
using Tavrin;

namespace Databases;

/// <summary>The piece descriptions shown by the piece tool tip, by piece kind.</summary>
public sealed class PieceAttributeDatabase : IValidatedContent
{
    public const string ResourcePath = "Databases/PieceAttributeDatabase";

    [JsonInclude]
    private List<SerializableKeyPair<PieceName, PieceAttribute>> _pieceDescriptions = new();

    /// <summary>
    /// Null until the first lookup and not rebuilt after it, so later changes to which pairs the
    /// list holds do not show.
    /// </summary>
    private Dictionary<PieceName, PieceAttribute>? _pieceAttributeDictionary;

    /// <summary>Returned for a kind without an entry.</summary>
    public PieceAttribute DefaultAttribute = new() { Description = "No piece description." };

    public PieceAttributeDatabase() { }

    public PieceAttributeDatabase(IEnumerable<SerializableKeyPair<PieceName, PieceAttribute>> pieceDescriptions) =>
        _pieceDescriptions = pieceDescriptions.ToList();

    /// <summary>The description of the kind, or <see cref="DefaultAttribute"/>; never null.</summary>
    public PieceAttribute GetPieceAttribute(PieceName pieceName)
    {
        _pieceAttributeDictionary ??= PieceLookup.Build(_pieceDescriptions.Select(p => (p.Key, p.Value)), nameof(_pieceDescriptions));
        return _pieceAttributeDictionary.TryGetValue(pieceName, out var attribute) ? attribute : DefaultAttribute;
    }

    public void Validate()
    {
        // Must come before the loop, which dereferences each entry and its value without a null
        // check.
        PieceLookup.Validate(_pieceDescriptions, p => p.Key, p => p.Value, nameof(_pieceDescriptions));
        for (var i = 0; i < _pieceDescriptions.Count; i++)
        {
            if (_pieceDescriptions[i].Value.Description is null)
                throw new ContentException($"_pieceDescriptions[{i}].value.Description must not be null");
        }
        // One test covers both a null default and a null text in it.
        if (DefaultAttribute?.Description is null) throw new ContentException("DefaultAttribute needs a Description");
    }
}
