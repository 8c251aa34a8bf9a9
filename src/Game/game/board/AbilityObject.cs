using Engine;

namespace Board;

/// <summary>The base of the objects that lie on squares: fire, fog, gold mines and portals.</summary>
public class AbilityObject : Component
{
    public BoardManager? boardManager;
    public int abilityObjectID;

    /// <summary>Finds the board and takes the next effect-object id from its counter.</summary>
    public void Initialize()
    {
        boardManager = BoardManager.Find(World);
        if (boardManager is null) return;
        abilityObjectID = boardManager.abilityObjectIDGlobalCounter;
        boardManager.abilityObjectIDGlobalCounter++;
    }
}
