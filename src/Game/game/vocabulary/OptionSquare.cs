using Tavrin;

namespace Board;

/// <summary>
/// One destination found by the move search: the square a piece may move to or target, and what happens
/// there. Also the payload that carries a recorded action's destination to the other device
/// (see <see cref="OptionSquareWireForm"/>).
/// </summary>
public sealed class OptionSquare
{
    /// <summary>Number of fixed slots in <see cref="optionSquareChildrenArray"/>.</summary>
    public const int ChildrenArraySize = 20;

    /// <summary>The square this option stands for.</summary>
    public Vector2Int coords;

    /// <summary>A piece arriving here catches fire.</summary>
    public bool willCatchFire;

    public bool willCapture;

    /// <summary>A pawn making this move becomes capturable en passant.</summary>
    public bool willEnPassantable;

    public bool willEnPassant;
    public bool ephemeral;
    public bool portaled;

    /// <summary>This is the king's castling square; the rook's options are in slots 0 and 1.</summary>
    public bool willCastle;

    /// <summary>The board accepts this square as a destination or target.</summary>
    public bool isValid;

    /// <summary>A marker is shown here when the piece's markers are drawn (it need not be valid).</summary>
    public bool displayMarker;

    /// <summary>Steps along the ray at which the square was found.</summary>
    public int distance;

    /// <summary>0 for an option of a main search, 1 for a child option.</summary>
    public int searchDepth;

    /// <summary>The fire to put out when a piece arrives here; (0, 0) for none.</summary>
    public Vector2Int willDestroyFireAt;

    /// <summary>The square whose piece is captured when a piece arrives here; (0, 0) for none.</summary>
    public Vector2Int whereCapture;

    /// <summary>The step of the ray that found the square.</summary>
    public Vector2Int movementVector;

    // The search makes hundreds of option squares a click, and few of them get children or slots, so the list and the
    // slots are made when they are first asked for.
    private List<OptionSquare>? _children;
    private OptionSquare?[]? _slots;

    /// <summary>Options found from this square by a child search.</summary>
    public List<OptionSquare> optionSquareChildren
    {
        get => _children ??= [];
        set => _children = value;
    }

    /// <summary>Appends a child; the list is made, when there is none yet, with room for <paramref name="expected"/> children.</summary>
    public void AddChild(OptionSquare child, int expected)
    {
        _children ??= new List<OptionSquare>(Math.Max(expected, 1));
        _children.Add(child);
    }

    /// <summary>The children, without making an empty list for an option that has none.</summary>
    public IReadOnlyList<OptionSquare> Children => _children ?? (IReadOnlyList<OptionSquare>)[];

    /// <summary>Fixed slots; a castling option holds the rook's square in slot 0 and the rook's destination in slot 1.</summary>
    public OptionSquare?[] optionSquareChildrenArray
    {
        get => _slots ??= new OptionSquare?[ChildrenArraySize];
        set => _slots = value;
    }

    /// <summary>For a child option, the option it was found from.</summary>
    public OptionSquare? parentOptionSquare;

    public void SetCoords(Vector2Int value) => coords = value;

    /// <summary>The option a search step builds: its square, distance and step, with what the step noted of fire and en passant.</summary>
    public static OptionSquare ForStep(Vector2Int coords, int distance, Vector2Int movementVector, bool willEnPassantable, bool willCatchFire,
        Vector2Int willDestroyFireAt) => new()
    {
        coords = coords,
        distance = distance,
        movementVector = movementVector,
        willEnPassantable = willEnPassantable,
        willCatchFire = willCatchFire,
        willDestroyFireAt = willDestroyFireAt,
    };

    public override string ToString() => $"OptionSquare {coords} valid={isValid} capture={whereCapture} d={distance}";
}
