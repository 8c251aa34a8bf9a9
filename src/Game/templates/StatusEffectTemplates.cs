/*
 * Builds the holder for a piece's status effects and the badge for each effect. StatusEffectsArea
 * loads the three badge templates by path and hands them to the StatusEffects component, so they
 * have to be registered before it runs; it creates no badge itself. The badge methods differ in
 * name, corner, colour and label, and share Indicator for the rest.
 */
using System.Numerics;
using Board;
using Engine;
using Tavrin;

namespace Templates;

/// <summary>
/// The status area each piece carries, with its three indicators: burning (top left), frozen (top right) and slowly
/// dying (bottom right); the last two show their turns left in a text label.
/// </summary>
public static class StatusEffectTemplates
{
    public static SceneObject StatusEffectsArea(World world)
    {
        var root = world.CreateObject("Status Effects Area");
        var status = root.AddComponent<StatusEffects>();
        status.fireStatusGO = world.Content.LoadTemplate(TemplatePaths.FireStatus);
        status.frozenStatusGO = world.Content.LoadTemplate(TemplatePaths.FrozenStatus);
        status.slowDeathStatusGO = world.Content.LoadTemplate(TemplatePaths.SlowDeathStatus);
        return root;
    }

    public static SceneObject FireStatus(World world) => Indicator(world, "Fire Status", new Vector2(-0.34f, 0.34f), Color.FromBytes(245, 110, 25), label: false);

    public static SceneObject FrozenStatus(World world) => Indicator(world, "Frozen Status", new Vector2(0.34f, 0.34f), Color.FromBytes(150, 215, 255), label: true);

    public static SceneObject SlowDeathStatus(World world) => Indicator(world, "Slow Death Status", new Vector2(0.34f, -0.34f), Color.FromBytes(120, 60, 150), label: true);

    private static SceneObject Indicator(World world, string name, Vector2 corner, Color tint, bool label)
    {
        var root = world.CreateObject(name);
        // An offset of 0.34 plus half the badge's 0.28 reaches 0.48 from the centre, just past the
        // 0.44 half-width of a piece's picture, so the badge sits over its corner.
        root.Transform.LocalPosition = corner;
        var badge = root.AddComponent<SpriteRenderer>();
        badge.Sprite = BoardPictures.For(world).Disc;
        badge.Color = tint;
        badge.Size = new Vector2(0.28f, 0.28f);
        badge.SortingOrder = BoardDrawOrder.StatusIndicator;
        // The burning badge gets no label child, so code that looks for one has to expect none
        // there.
        if (label)
        {
            var text = world.CreateObject("Label", root.Transform).AddComponent<TextRenderer>();
            text.FontSize = 0.2f;
            text.Color = Color.FromBytes(20, 24, 40);
            // One layer above the badge, so that the disc does not cover the number.
            text.SortingOrder = BoardDrawOrder.StatusIndicator + 1;
        }
        return root;
    }
}
