/*
 * Fills a world's content library with builders for the board's objects, each under its own entry
 * in TemplatePaths. Register does this in one pass: first the fixed entries, then one template for
 * each value in PieceKinds. It registers builders only; the objects are made when a builder is run
 * with a world.
 */
using Engine;
using Tavrin;

namespace Templates;

/// <summary>Registers the board's templates with a world's content: squares, markers, effect objects, status indicators and pieces.</summary>
public static class BoardTemplates
{
    /// <summary>
    /// Taken from the enum itself, so a new PieceName value is registered without a change here,
    /// but TemplatePaths.PieceTemplate and PieceTemplates.For must be able to handle it.
    /// </summary>
    public static readonly PieceName[] PieceKinds = Enum.GetValues<PieceName>().Where(k => k != PieceName.Empty).ToArray();

    public static void Register(World world)
    {
        var content = world.Content;
        content.RegisterTemplate(TemplatePaths.Square, SquareTemplate.Build);
        // Marker is called at once and its result is what gets registered, unlike
        // SquareTemplate.Build, which is passed as a method and not run here.
        content.RegisterTemplate(TemplatePaths.ValidationMarker, MarkerTemplates.Marker("Validation Marker", MarkerTemplates.Move));
        content.RegisterTemplate(TemplatePaths.FireValidationMarker, MarkerTemplates.Marker("Fire Validation Marker", MarkerTemplates.Fire));
        content.RegisterTemplate(TemplatePaths.DepthOneValidationMarker, MarkerTemplates.Marker("Depth One Validation Marker", MarkerTemplates.DepthOne));
        content.RegisterTemplate(TemplatePaths.AbilityMarker, MarkerTemplates.Marker("Ability Marker", MarkerTemplates.Ability));
        content.RegisterTemplate(TemplatePaths.LastMoveIndicator, MarkerTemplates.LastMoveIndicator);
        content.RegisterTemplate(TemplatePaths.Fire, EffectObjectTemplates.Fire);
        content.RegisterTemplate(TemplatePaths.Fog, EffectObjectTemplates.Fog);
        content.RegisterTemplate(TemplatePaths.Portal, EffectObjectTemplates.Portal);
        content.RegisterTemplate(TemplatePaths.GoldMine, EffectObjectTemplates.GoldMine);
        content.RegisterTemplate(TemplatePaths.StatusEffectsArea, StatusEffectTemplates.StatusEffectsArea);
        content.RegisterTemplate(TemplatePaths.FireStatus, StatusEffectTemplates.FireStatus);
        content.RegisterTemplate(TemplatePaths.FrozenStatus, StatusEffectTemplates.FrozenStatus);
        content.RegisterTemplate(TemplatePaths.SlowDeathStatus, StatusEffectTemplates.SlowDeathStatus);
        foreach (var kind in PieceKinds) content.RegisterTemplate(TemplatePaths.PieceTemplate(kind), PieceTemplates.For(kind));
    }
}
