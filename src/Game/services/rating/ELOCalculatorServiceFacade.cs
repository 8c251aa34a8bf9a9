/*
 * Passes rating questions to one EloCalculatorService held by a singleton component.
 */
using Core;

namespace Services.ELO;

/// <summary>The one rating calculator of the game, reached through <see cref="SingletonComponent{T}.Instance"/>.</summary>
public class ELOCalculatorServiceFacade : SingletonComponent<ELOCalculatorServiceFacade>, IELOCalculatorService
{
    private readonly IELOCalculatorService _calculatorService = new EloCalculatorService();

    public virtual double DefaultELO => _calculatorService.DefaultELO;

    /// <summary>
    /// Returns a change, not a rating: a draw at 1200 against 1600 has an expected score of 1/11
    /// and gives 8.2.
    /// </summary>
    public virtual double ComputeELO(double player1, double player2, MatchResult result) =>
        _calculatorService.ComputeELO(player1, player2, result);

    public virtual void Dispose() => _calculatorService.Dispose();
}
