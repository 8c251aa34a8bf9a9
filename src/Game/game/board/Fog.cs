using Engine;

namespace Board;

/// <summary>A fogged square: the object named "Fog" under the square's fog anchor.</summary>
public sealed class Fog : AbilityObject
{
    protected override void Wake() => boardManager = BoardManager.Find(World);
}
