/*
 * Builds the coloured discs a player clicks on the board and the tint that marks the last move.
 * Marker turns a name and a colour into a build function, while LastMoveIndicator is such a
 * function itself. Both take their picture from the world's BoardPictures and their layer from
 * BoardDrawOrder.
 */
using System.Numerics;
using Board;
using Engine;

namespace Templates;

/// <summary>The move and ability markers (a tinted disc whose whole square is clickable) and the last-move indicator.</summary>
public static class MarkerTemplates
{
    public static readonly Color Move = Color.FromBytes(70, 200, 90, 210);
    public static readonly Color Fire = Color.FromBytes(245, 120, 30, 225);
    public static readonly Color DepthOne = Color.FromBytes(70, 150, 240, 200);
    public static readonly Color Ability = Color.FromBytes(170, 90, 230, 215);
    public static readonly Color LastMove = Color.FromBytes(250, 215, 60, 90);

    /// <summary>
    /// Nothing is built until the returned function runs; it keeps the name and tint and makes a
    /// new object on every call.
    /// </summary>
    public static Func<World, SceneObject> Marker(string name, Color tint) => world =>
    {
        var root = world.CreateObject(name);
        var dot = root.AddComponent<SpriteRenderer>();
        dot.Sprite = BoardPictures.For(world).Disc;
        dot.Color = tint;
        dot.Size = new Vector2(0.32f, 0.32f);
        dot.SortingOrder = BoardDrawOrder.Marker;
        // No size is set here, so the click area is not tied to the 0.32 disc.
        var hitBox = root.AddComponent<HitBox>();
        hitBox.Order = BoardDrawOrder.MarkerHit;
        root.AddComponent<MarkerClickListener>();
        return root;
    };

    /// <summary>
    /// Carries no hit box, and an alpha of 90 out of 255 lets the square show through.
    /// </summary>
    public static SceneObject LastMoveIndicator(World world)
    {
        var root = world.CreateObject("Last Move Indicator");
        var glow = root.AddComponent<SpriteRenderer>();
        glow.Sprite = BoardPictures.For(world).Flat;
        glow.Color = LastMove;
        glow.SortingOrder = BoardDrawOrder.LastMoveIndicator;
        return root;
    }
}
