using Tavrin;

namespace Templates;

/// <summary>The resource paths of the board's templates. A copy of a template is named after the path's last part plus "(Clone)".</summary>
public static class TemplatePaths
{
    public const string Square = "Prefabs/Board/Square";
    public const string ValidationMarker = "Prefabs/Board/Validation Marker";
    public const string FireValidationMarker = "Prefabs/Board/Fire Validation Marker";
    public const string DepthOneValidationMarker = "Prefabs/Board/Depth One Validation Marker";
    public const string AbilityMarker = "Prefabs/Board/Ability Marker";
    public const string LastMoveIndicator = "Prefabs/Board/Last Move Indicator";
    public const string Fire = "Prefabs/Board/Fire";
    public const string Fog = "Prefabs/Board/Fog";
    public const string Portal = "Prefabs/Board/Portal";
    public const string GoldMine = "Prefabs/Board/Gold Mine";
    public const string StatusEffectsArea = Piece.StatusEffectsTemplatePath;
    public const string FireStatus = "Prefabs/StatusEffects/Fire Status";
    public const string FrozenStatus = "Prefabs/StatusEffects/Frozen Status";
    public const string SlowDeathStatus = "Prefabs/StatusEffects/Slow Death Status";

    /// <summary>The template of a piece kind: "Prefabs/Pieces/" and the kind's name, so its copies are named "King(Clone)" and so on.</summary>
    public static string PieceTemplate(PieceName kind) => "Prefabs/Pieces/" + kind;
}
