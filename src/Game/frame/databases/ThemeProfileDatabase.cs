using System.Text.Json.Serialization;
using Engine;
using Tavrin;

namespace Databases;

/// <summary>One colour theme: square and piece pictures, piece tints, and the player panels' headers and colours.</summary>
public sealed class ThemeProfileDatabase : IValidatedContent
{
    [JsonInclude]
    private string _themeName = "";

    [JsonInclude]
    private List<SerializableKeyPair<PieceName, ThemeProfileAttribute>> _pieceDescriptions = new();

    [JsonInclude]
    private Sprite? spriteWhiteSquare;

    [JsonInclude]
    private Sprite? spriteBlackSquare;

    public Color colorTintWhitePiece = Color.White;
    public Color colorTintBlackPiece = Color.White;
    public Sprite? SpriteWhiteHeader;
    public Sprite? SpriteBlackHeader;
    public Color StatsBackgroundWhiteColor = Color.Clear;
    public Color StatsBackgroundBlackColor = Color.Clear;

    private Dictionary<PieceName, ThemeProfileAttribute>? _pieceAttributeDictionary;

    /// <summary>Returned for a kind without an entry: no pictures.</summary>
    public ThemeProfileAttribute DefaultAttribute = new();

    public ThemeProfileDatabase() { }

    public ThemeProfileDatabase(string themeName, IEnumerable<SerializableKeyPair<PieceName, ThemeProfileAttribute>>? pieceDescriptions = null,
        Sprite? whiteSquare = null, Sprite? blackSquare = null)
    {
        _themeName = themeName;
        _pieceDescriptions = pieceDescriptions?.ToList() ?? new();
        spriteWhiteSquare = whiteSquare;
        spriteBlackSquare = blackSquare;
    }

    [JsonIgnore]
    public string ThemeName => _themeName;

    /// <summary>The picture of light squares.</summary>
    [JsonIgnore]
    public Sprite? SpriteWhiteSquare => spriteWhiteSquare;

    /// <summary>The picture of dark squares.</summary>
    [JsonIgnore]
    public Sprite? SpriteBlackSquare => spriteBlackSquare;

    /// <summary>The pictures of the kind, or <see cref="DefaultAttribute"/>; never null.</summary>
    public ThemeProfileAttribute GetPieceTheme(PieceName pieceName)
    {
        _pieceAttributeDictionary ??= PieceLookup.Build(_pieceDescriptions.Select(p => (p.Key, p.Value)), nameof(_pieceDescriptions));
        return _pieceAttributeDictionary.TryGetValue(pieceName, out var attribute) ? attribute : DefaultAttribute;
    }

    public void Validate()
    {
        if (string.IsNullOrEmpty(_themeName)) throw new ContentException("_themeName must not be empty");
        PieceLookup.Validate(_pieceDescriptions, p => p.Key, p => p.Value, nameof(_pieceDescriptions));
        if (DefaultAttribute is null) throw new ContentException("DefaultAttribute must not be null");
    }

    /// <summary>The white and black picture of one piece kind.</summary>
    public sealed class ThemeProfileAttribute
    {
        public Sprite? spriteWhitePiece;
        public Sprite? spriteBlackPiece;
    }

    /// <summary>A key and its value, as the theme's piece table is written.</summary>
    public sealed class SerializableKeyPair<TKey, TValue>
    {
        [JsonInclude]
        private TKey key = default!;

        [JsonInclude]
        private TValue value = default!;

        public SerializableKeyPair() { }

        public SerializableKeyPair(TKey key, TValue value)
        {
            this.key = key;
            this.value = value;
        }

        [JsonIgnore]
        public TKey Key => key;

        [JsonIgnore]
        public TValue Value => value;
    }
}
