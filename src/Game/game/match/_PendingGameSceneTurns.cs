// Temporary stand-in for the part of the game scene's controller that hands the turn over when a player has spent the
// actions of a turn, so a local match in the window alternates turns until that controller lands. Delete this file
// (and the line of the game scene that adds it) when the game scene's controller arrives.
using Board;
using Data;
using Engine;

namespace Gameplay
{
    /// <summary>Ends the turn of a player whose actions are spent.</summary>
    public sealed class PendingGameSceneTurns : Component
    {
        protected override void Start()
        {
            if (BoardManager.Find(World) is not { } board) return;
            foreach (var player in InGameContextData.Instance.Players) player.ActionLimitReachedEvent.AddListener(board.NextTurn);
        }
    }
}
