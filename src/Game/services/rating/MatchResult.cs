namespace Services.ELO;

/// <summary>The outcome of a match from player one's side.</summary>
public enum MatchResult
{
    Win = 0,
    Lose = 1,
    Draw = 2,
}
