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

    // Whether frost and slow death were running when the owner's turn began: the end of that turn counts down just
    // these, so that the count follows the turns alone, however many of them one frame carries out. A slow death that
    // starts during its owner's own turn (its own piece pushed into fire) first counts at the end of the owner's next.
    internal bool frozenAtTurnStart;
    internal bool slowDeathAtTurnStart;

    /// <summary>Notes, as the owner's turn begins, which of the counts run in it.</summary>
    public void NoteTurnStart()
    {
        frozenAtTurnStart = frozen >= 1;
        slowDeathAtTurnStart = slowDeath >= 1;
    }

    /// <summary>The end of the owner's turn: frost and slow death that ran in it count down one turn, and their indicators show it.</summary>
    public void CountDownTurn()
    {
        if (frozenAtTurnStart)
        {
            frozen -= 1;
            if (Indicator(FrozenIndicatorName) is { } indicator) SetIndicatorLabel(indicator.Object, frozen);
        }
        if (slowDeathAtTurnStart)
        {
            slowDeath -= 1;
            if (Indicator(SlowDeathIndicatorName) is { } indicator) SetIndicatorLabel(indicator.Object, slowDeath);
        }
        frozenAtTurnStart = slowDeathAtTurnStart = false;
    }

    /// <summary>Brings the indicators in line with the states; a slow death puts out the piece's burning.</summary>
    public void UpdateStatus()
    {
        var fire = Indicator(FireIndicatorName);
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
        var indicator = Indicator(indicatorName);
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

    /// <summary>The live indicator of that name among the status object's children (a lookup that runs every frame without garbage).</summary>
    private Transform? Indicator(string name)
    {
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            if (!child.Object.IsDestroyed && child.Name == name) return child;
        }
        return null;
    }

    /// <summary>Writes the count into the indicator's text label.</summary>
    public static void SetIndicatorLabel(SceneObject indicator, int count)
    {
        if (indicator.GetComponentInChildren<TextRenderer>() is { } label) label.Text = CountText(count);
    }

    // The counts shown are a few turns at most; their texts are made once rather than at every frame they are shown.
    private static readonly string[] SmallCounts = Enumerable.Range(0, 100).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    private static string CountText(int count) =>
        (uint)count < (uint)SmallCounts.Length ? SmallCounts[count] : count.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Hides the piece in fog from the other team than the board's viewer, or shows it again.</summary>
    public void SetHidden(bool isHidden)
    {
        hidden = isHidden;
        if (!isHidden)
        {
            piece.SetVisible(true);
            return;
        }
        var viewer = piece.BoardManager?.Viewer;
        piece.SetVisible(viewer is not null && piece.Player is { } owner && owner.TeamID.Value == viewer.TeamID.Value);
    }
}
