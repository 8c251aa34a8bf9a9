using Entities.Pieces;
using Tavrin;

namespace Entities.Utils;

/// <summary>Conversions between layout letters, piece kinds and piece entities.</summary>
public static class EntityHelper
{
    /// <summary>The piece kind of a layout letter; <see cref="PieceName.Empty"/> for any other character.</summary>
    public static PieceName CharToPieceName(ushort letter) => (char)letter switch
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
        's' => PieceName.Swapper,
        't' => PieceName.Kinetic,
        'w' => PieceName.WayMaker,
        _ => PieceName.Empty,
    };

    /// <summary>The layout letter of a piece kind; kinds without a letter raise <see cref="NotImplementedException"/>.</summary>
    public static char PieceNameToChar(PieceName name) => name switch
    {
        PieceName.Bishop => 'b',
        PieceName.FogMage => 'g',
        PieceName.Knight => 'h',
        PieceName.FireMage => 'i',
        PieceName.King => 'k',
        PieceName.FrostMage => 'o',
        PieceName.Pawn => 'p',
        PieceName.Queen => 'q',
        PieceName.Rook => 'r',
        PieceName.Swapper => 's',
        PieceName.Kinetic => 't',
        PieceName.WayMaker => 'w',
        _ => throw UnknownEntity(name),
    };

    /// <summary>Whether <see cref="PieceNameToEntity"/> can build this kind.</summary>
    public static bool HasEntity(PieceName name) => name is PieceName.King or PieceName.Queen or PieceName.Pawn
        or PieceName.Rook or PieceName.Bishop or PieceName.Knight or PieceName.FireMage or PieceName.FrostMage
        or PieceName.FogMage or PieceName.WayMaker or PieceName.Kinetic;

    /// <summary>A new piece entity of the given kind on <paramref name="board"/>, owned by <paramref name="player"/>.</summary>
    public static PieceEntity PieceNameToEntity(BoardEntity board, PlayerEntity player, PieceName name)
    {
        var args = new PieceEntityArgs(board, player);
        return name switch
        {
            PieceName.King => new KingEntity(args),
            PieceName.Queen => new QueenEntity(args),
            PieceName.Pawn => new PawnEntity(args),
            PieceName.Rook => new RookEntity(args),
            PieceName.Bishop => new BishopEntity(args),
            PieceName.Knight => new KnightEntity(args),
            PieceName.FireMage => new FireMageEntity(args),
            PieceName.FrostMage => new FrostMageEntity(args),
            PieceName.FogMage => new FogMageEntity(args),
            PieceName.WayMaker => new WayMakerEntity(args),
            PieceName.Kinetic => new KineticEntity(args),
            _ => throw UnknownEntity(name),
        };
    }

    internal static NotImplementedException UnknownEntity(PieceName name) =>
        new($"Don't know what entity to use to represent {name}");
}
