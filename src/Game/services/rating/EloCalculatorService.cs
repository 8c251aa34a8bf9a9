namespace Services.ELO;

/// <summary>
/// The ELO rule with a development coefficient of 20. Each step runs in single precision and the change is rounded to
/// one decimal (exact halves to the even neighbour), so both devices show the same digits: a change of 15.2 arrives
/// widened as 15.199999809265137.
/// </summary>
public class EloCalculatorService : IELOCalculatorService
{
    /// <summary>The K factor: the largest change one match can bring.</summary>
    public float DevelopmentCoefficient = 20.0f;

    public virtual double DefaultELO => 1200.0;

    public virtual double ComputeELO(double player1, double player2, MatchResult result)
    {
        var d = (float)((player2 - player1) / 400.0);
        var q = MathF.Pow(10f, d);
        var expected = 1f / (q + 1f);
        var change = (GetScore(result) - expected) * DevelopmentCoefficient;
        return Round(change, 1);
    }

    public virtual void Dispose() { }

    private static float GetScore(MatchResult result) => result switch
    {
        MatchResult.Win => 1f,
        MatchResult.Lose => 0f,
        _ => 0.5f,
    };

    /// <summary>Rounds to <paramref name="decimals"/> places; exact halves of the last place go to the even neighbour.</summary>
    private static float Round(float value, int decimals)
    {
        var factor = MathF.Pow(10f, decimals);
        var scaled = factor * value;
        double wide = scaled;
        var whole = Math.Truncate(wide);
        var fraction = wide - whole;
        double rounded;
        if (scaled >= 0)
            rounded = fraction == 0.5 ? (IsEven(whole) ? whole : whole + 1) : MathF.Floor(scaled + 0.5f);
        else
            rounded = fraction == -0.5 ? (IsEven(whole) ? whole : whole - 1) : MathF.Ceiling(scaled - 0.5f);
        return (float)rounded / factor;
    }

    private static bool IsEven(double whole) => whole % 2 == 0;
}
