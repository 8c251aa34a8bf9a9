using System.Numerics;
using Board;
using Engine;
using Tavrin;

namespace Templates;

/// <summary>
/// One template per piece kind, named like the kind: the picture (filled in by the board from the colour theme), a
/// canvas group for its opacity and pointer blocking, its click area, the kind's component and, for the fire mage,
/// the fog mage and the way-maker, the object their ability places.
/// </summary>
public static class PieceTemplates
{
    public static readonly Vector2 Box = new(0.88f, 0.88f);

    public static Func<World, SceneObject> For(PieceName kind) => world =>
    {
        var root = world.CreateObject(kind.ToString());
        var image = root.AddComponent<SpriteRenderer>();
        image.Size = Box;
        image.SortingOrder = BoardDrawOrder.Piece;
        root.AddComponent<CanvasGroup>();
        var hitBox = root.AddComponent<HitBox>();
        hitBox.Size = Box;
        hitBox.Order = BoardDrawOrder.PieceHit;
        var piece = (Piece)root.AddComponent(NewPiece(kind));
        piece.abilityTemplate = kind switch
        {
            PieceName.FireMage => world.Content.LoadTemplate(TemplatePaths.Fire),
            PieceName.FogMage => world.Content.LoadTemplate(TemplatePaths.Fog),
            PieceName.WayMaker => world.Content.LoadTemplate(TemplatePaths.Portal),
            _ => null,
        };
        return root;
    };

    private static Piece NewPiece(PieceName kind) => kind switch
    {
        PieceName.King => new King(),
        PieceName.Queen => new Queen(),
        PieceName.Pawn => new Pawn(),
        PieceName.Rook => new Rook(),
        PieceName.Bishop => new Bishop(),
        PieceName.Knight => new Knight(),
        PieceName.Camel => new Camel(),
        PieceName.FireMage => new FireMage(),
        PieceName.FrostMage => new FrostMage(),
        PieceName.FogMage => new FogMage(),
        PieceName.WayMaker => new WayMaker(),
        PieceName.Kinetic => new Kinetic(),
        PieceName.Scout => new Scout(),
        PieceName.Swapper => new Swapper(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "no piece of this kind exists"),
    };
}
