using Data;
using Engine;

namespace Tavrin;

/// <summary>
/// The states of one piece (burning, slowly dying, frozen, hidden in fog) and their small indicators, which follow
/// the states at every update. A piece hidden in fog is invisible to the other team.
/// </summary>
public sealed class StatusEffects : Component
{
    public const string FireIndicatorName = "Fire Status(Clone)";
    public const string FrozenIndicatorName = "Frozen Status(Clone)";
    public const string SlowDeathIndicatorName = "Slow Death Status(Clone)";

    public Piece piece = null!;
    public Template fireStatusGO = null!;
    public Template frozenStatusGO = null!;
    public Template slowDeathStatusGO = null!;
    public bool onFire;
    public bool isSlowDeath;
    public bool hidden;
    public int frozen;
    public int slowDeath;

    /// <summary>Brings the indicators in line with the states; a slow death puts out the piece's burning.</summary>
    public void UpdateStatus()
    {
        var fire = Transform.Find(FireIndicatorName);
        if (onFire && fire is null) World.Instantiate(fireStatusGO, Transform);
        else if (!onFire && fire is not null) World.Destroy(fire.Object);

        ShowCount(FrozenIndicatorName, frozenStatusGO, frozen);

        if (slowDeath >= 1 && fire is not null)
        {
            onFire = false;
            World.Destroy(fire.Object);
        }
        ShowCount(SlowDeathIndicatorName, slowDeathStatusGO, slowDeath);
    }

    private void ShowCount(string indicatorName, Template template, int count)
    {
        var indicator = Transform.Find(indicatorName);
        if (count >= 1)
        {
            indicator ??= World.Instantiate(template, Transform).Transform;
            SetIndicatorLabel(indicator.Object, count);
        }
        else if (indicator is not null)
        {
            World.Destroy(indicator.Object);
        }
    }

    /// <summary>Writes the count into the indicator's text label.</summary>
    public static void SetIndicatorLabel(SceneObject indicator, int count)
    {
        if (indicator.GetComponentInChildren<TextRenderer>() is { } label) label.Text = count.ToString();
    }

    /// <summary>Hides the piece in fog from the other team, or shows it again.</summary>
    public void SetHidden(bool isHidden)
    {
        hidden = isHidden;
        if (!isHidden)
        {
            piece.SetVisible(true);
            return;
        }
        var players = InGameContextData.Instance.Players;
        var board = piece.BoardManager;
        var local = board is not null && board.PlayerNetworkIndex >= 0 && board.PlayerNetworkIndex < players.Length ? players[board.PlayerNetworkIndex] : null;
        piece.SetVisible(local is not null && piece.Player is { } owner && owner.TeamID.Value == local.TeamID.Value);
    }
}
