namespace Services.ELO;

/// <summary>The starting rating and the rating change of a match.</summary>
public interface IELOCalculatorService : IDisposable
{
    /// <summary>The rating of a player who has none yet.</summary>
    double DefaultELO { get; }

    /// <summary>The amount to add to player one's rating after a match against player two (not the new rating).</summary>
    double ComputeELO(double player1, double player2, MatchResult result);
}
