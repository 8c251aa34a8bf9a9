/*
 * Checks the rating change that ComputeELO returns for player one: its sign and size, its rounding
 * and its bounds. The first two tests work on calculators built directly, while the last compares
 * the facade with such a calculator inside a running world. No test depends on another.
 */
using Services.ELO;

namespace Game.Tests.Services;

public sealed class EloCalculatorServiceTests
{
    private readonly IELOCalculatorService _calculator = new EloCalculatorService();

    /// <summary>The change arrives as the single-precision value widened: 15.2 as 15.199999809265137.</summary>
    [Theory]
    [InlineData(1200, 1200, MatchResult.Win, 10.0f)]
    [InlineData(1200, 1200, MatchResult.Lose, -10.0f)]
    [InlineData(1200, 1200, MatchResult.Draw, 0.0f)]
    [InlineData(1200, 1400, MatchResult.Win, 15.2f)]
    [InlineData(1200, 1400, MatchResult.Lose, -4.8f)]
    [InlineData(1200, 1400, MatchResult.Draw, 5.2f)]
    [InlineData(1400, 1200, MatchResult.Win, 4.8f)]
    [InlineData(1400, 1200, MatchResult.Lose, -15.2f)]
    [InlineData(1400, 1200, MatchResult.Draw, -5.2f)]
    [InlineData(1000, 1800, MatchResult.Win, 19.8f)]
    [InlineData(1000, 1800, MatchResult.Lose, -0.2f)]
    [InlineData(1800, 1000, MatchResult.Win, 0.2f)]
    [InlineData(1800, 1000, MatchResult.Lose, -19.8f)]
    [InlineData(1200, 1210, MatchResult.Win, 10.3f)]
    [InlineData(1200, 1210, MatchResult.Lose, -9.7f)]
    [InlineData(1200, 1210, MatchResult.Draw, 0.3f)]
    [InlineData(1200, 1400, (MatchResult)7, 5.2f)] // outside the enumeration: a draw
    public void The_change_of_player_ones_rating_is_rounded_to_one_decimal(double player1, double player2, MatchResult result, float change)
    {
        // The figures fit the usual Elo formula with a coefficient of 20. For 1200 against 1400
        // the expected score is 1 / (1 + 10^(200/400)), about 0.24, so a win gives 20 * 0.76 =
        // 15.2, a loss -4.8 and a draw 20 * 0.26 = 5.2.
        Assert.Equal((double)change, _calculator.ComputeELO(player1, player2, result));
    }

    [Fact]
    public void Exact_halves_go_to_the_even_neighbour()
    {
        // 1200 against 1200 with a K of 0.5 gives a raw change of exactly 0.25 for a win and -0.25 for a loss.
        var evenHalf = new EloCalculatorService { DevelopmentCoefficient = 0.5f };
        var oddHalf = new EloCalculatorService { DevelopmentCoefficient = 0.7f }; // 0.35 and -0.35

        // 2.5 tenths goes down to 2; rounding halves away from zero would give 0.3.
        Assert.Equal((double)0.2f, evenHalf.ComputeELO(1200, 1200, MatchResult.Win));
        Assert.Equal((double)-0.2f, evenHalf.ComputeELO(1200, 1200, MatchResult.Lose));
        // 3.5 tenths goes up to 4, which plain cutting would miss although it passes the pair
        // above.
        Assert.Equal((double)0.4f, oddHalf.ComputeELO(1200, 1200, MatchResult.Win));
        Assert.Equal((double)-0.4f, oddHalf.ComputeELO(1200, 1200, MatchResult.Lose));
    }

    [Fact]
    public void The_change_never_exceeds_the_coefficient_and_the_facade_gives_the_same_numbers()
    {
        using var world = new Engine.World(new Engine.WorldOptions { Logger = new Engine.Logger(echoToStandardError: false) });
        var facade = ELOCalculatorServiceFacade.Instance;
        for (var gap = -3000; gap <= 3000; gap += 125)
            foreach (var result in Enum.GetValues<MatchResult>())
            {
                var change = facade.ComputeELO(1500, 1500 + gap, result);
                // The bounds are inclusive and have to be: at a gap of 3000 an upset win rounds to
                // the full 20.0.
                Assert.InRange(change, -20.0, 20.0);
                Assert.Equal(_calculator.ComputeELO(1500, 1500 + gap, result), change);
            }
        Assert.Equal(1200.0, facade.DefaultELO);
    }
}
