using Core;
using Engine;
using Gameplay;
using Tavrin;

namespace Data;

/// <summary>
/// The running match as every part of the game scene sees it: the two players, whose turn it is, whether the clock
/// runs, whether the match is over and who won, with the events of a time-out, the end of the match and a turn
/// change. One persistent instance that outlives scene loads; the main menu resets it before a match.
/// The clock itself is in InGameContextData.Clock.cs.
/// </summary>
public sealed partial class InGameContextData : SingletonComponent<InGameContextData>
{
    /// <summary>The winner of the last finished match; a reset keeps it.</summary>
    public Player? Winner;
    public Player[] Players = [];
    public Signal OnTimerFinished = new();
    public Signal OnGameOver = new();
    public Signal<Player> OnPlayerSwitched = new();
    private int _currentPlayerTurnIndex;
    private int _playerCount;
    private bool _isRunning;
    private bool _isGameOver;

    public bool IsGameOver
    {
        get => _isGameOver;
        set => _isGameOver = value;
    }

    /// <summary>The clock runs.</summary>
    public bool IsRunning => _isRunning;

    /// <summary>The player to move.</summary>
    public Player ActivePlayer => Players[_currentPlayerTurnIndex];

    protected override void Init() => Reset();

    /// <summary>Clock off, not over, player index 0 to move, and two placeholder players.</summary>
    public void Reset()
    {
        _isRunning = false;
        _isGameOver = false;
        _currentPlayerTurnIndex = 0;
        _playerCount = 2;
        Players = [Placeholder(), Placeholder()];
    }

    private static Player Placeholder() => new("", 0, 0, 0, 0, 0, 0, PieceColor.Red, Vector2Int.Zero);

    /// <summary>Clock on, the next player to move, and <see cref="OnPlayerSwitched"/> with that player.</summary>
    public void SwitchPlayer()
    {
        _isRunning = true;
        _currentPlayerTurnIndex = (_currentPlayerTurnIndex + 1) % _playerCount;
        OnPlayerSwitched.Invoke(ActivePlayer);
    }

    /// <summary>Fifty gold for the player to move.</summary>
    public void AddGold() => ActivePlayer.CurrentGold.Value += 50;

    /// <summary>Drops every listener of the three match events.</summary>
    public void ResetCallbacks()
    {
        OnGameOver.RemoveAllListeners();
        OnTimerFinished.RemoveAllListeners();
        OnPlayerSwitched.RemoveAllListeners();
    }

    public void StartTimer() => _isRunning = true;

    public void StopTimer() => _isRunning = false;
}
