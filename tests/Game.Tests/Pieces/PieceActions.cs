using Data;
using Game.Tests.Board;
using Tavrin;

namespace Game.Tests.Pieces;

/// <summary>What a player does with pieces on the test board, through the real pointer dispatch.</summary>
internal static class PieceActions
{
    /// <summary>Long enough for a mage's single click (reported 0.25 seconds late) to land.</summary>
    private const int MageClickFrames = 30;

    public static Vector2Int V(int x, int y) => new(x, y);

    /// <summary>Double-clicks a mage so that its ability markers appear.</summary>
    public static void OpenAbility(this BoardHarness h, int x, int y)
    {
        h.DoubleClick(x, y);
        h.World.RunFrames(MageClickFrames, BoardHarness.Frame);
    }

    /// <summary>A single click on a mage's ability marker: place (or, for the kinetic mage and the swapper, pick).</summary>
    public static void Target(this BoardHarness h, int x, int y) => h.Click(x, y, framesAfter: MageClickFrames);

    /// <summary>A double click on a mage's ability marker: remove.</summary>
    public static void TargetToRemove(this BoardHarness h, int x, int y)
    {
        h.DoubleClick(x, y);
        h.World.RunFrames(MageClickFrames, BoardHarness.Frame);
    }

    /// <summary>Selects the piece on (fromX, fromY) and clicks its marker on (toX, toY).</summary>
    public static void Move(this BoardHarness h, int fromX, int fromY, int toX, int toY)
    {
        h.Click(fromX, fromY);
        h.Click(toX, toY);
    }

    public static ActionUnit[] Ledger(this BoardHarness h) => [.. h.Board.actionManager.actionUnitLedger];

    /// <summary>Ends the active player's turn and hands the move to the other player.</summary>
    public static void PassTurn(this BoardHarness h)
    {
        var context = InGameContextData.Instance;
        context.ActivePlayer.ResetActionCount();
        context.SwitchPlayer();
        h.Board.activeID = context.ActivePlayer.PlayerIndex.Value;
        h.World.RunFrames(2, BoardHarness.Frame);
    }
}
