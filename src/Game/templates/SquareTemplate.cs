using Board;
using Engine;

namespace Templates;

/// <summary>
/// The square: its picture and click area, the <see cref="Square"/> component and its anchors, each a direct child
/// named "Root " and what it holds ("Root Fire" for the fire object named "Fire", and so on).
/// </summary>
public static class SquareTemplate
{
    public static SceneObject Build(World world)
    {
        var root = world.CreateObject("Square", rect: true);
        var image = root.AddComponent<SpriteRenderer>();
        image.SortingOrder = BoardDrawOrder.Square;
        var hitBox = root.AddComponent<HitBox>();
        hitBox.Order = BoardDrawOrder.SquareHit;
        var square = root.AddComponent<Square>();
        square.imageSquare = image;
        square.hitBox = hitBox;
        square.fireValidationMarker = world.Content.LoadTemplate(TemplatePaths.FireValidationMarker);
        square.depthOneValidationMarker = world.Content.LoadTemplate(TemplatePaths.DepthOneValidationMarker);
        square.validationMarker = world.Content.LoadTemplate(TemplatePaths.ValidationMarker);
        square.abilityMarker = world.Content.LoadTemplate(TemplatePaths.AbilityMarker);
        square.lastMoveIndicatorTemplate = world.Content.LoadTemplate(TemplatePaths.LastMoveIndicator);

        Transform Anchor(string name) => world.CreateObject(name, root.Transform).Transform;
        var objects = world.CreateObject("Root Objects", root.Transform);
        square.cgRootObjects = objects.AddComponent<CanvasGroup>();
        square.rootLastMoveIndicator = Anchor("Root Last Move Indicator");
        square.rootGold = Anchor("Root Gold");
        square.rootPortal = Anchor("Root Portal");
        square.rootFire = Anchor("Root Fire");
        square.rootPreFogPiece = Anchor("Root PreFog Piece");
        square.rootPiece = Anchor("Root Piece");
        square.rootFog = Anchor("Root Fog");
        square.rootMarker = Anchor("Root Marker");
        return root;
    }
}
