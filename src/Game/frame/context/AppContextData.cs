using Core;
using Databases;
using R3;
using Tavrin;

namespace Data;

/// <summary>
/// The player's choices carried from the menus into a match: online or local, this device's role, mode, board,
/// clock and player count. Every value is observable and survives scene loads.
/// </summary>
public sealed class AppContextData : SingletonComponent<AppContextData>
{
    public readonly ReactiveProperty<bool> IsMultiplayer = new(false);
    public readonly ReactiveProperty<ClientType> ClientType = new(Tavrin.ClientType.Client);
    public readonly ReactiveProperty<GameMode> Mode = new(GameMode.Classic);
    public readonly ReactiveProperty<string?> BoardName = new(null);
    /// <summary>Clock length in minutes.</summary>
    public readonly ReactiveProperty<int> GameTimer = new(0);
    /// <summary>Clock increment in seconds.</summary>
    public readonly ReactiveProperty<int> GameTimerIncrement = new(0);
    public readonly ReactiveProperty<int> PlayerCount = new(2);
    /// <summary>A guest flag that nothing writes or reads.</summary>
    public readonly ReactiveProperty<bool> IsAnonymous = new(false);

    private ListCustomGameSettings? _listCustomGameSettings;

    public ListCustomGameSettings? ListCustomGameSettings => _listCustomGameSettings;

    /// <summary>Loads the board list and selects its first board with that board's clock, so a match opened before any
    /// choice (the game scene started directly) has a clock a player can play on.</summary>
    protected override void Init()
    {
        _listCustomGameSettings = World.Content.Load<ListCustomGameSettings>(Databases.ListCustomGameSettings.ResourcePath);
        var first = _listCustomGameSettings.ListGameSettings.FirstOrDefault()
            ?? throw new InvalidOperationException("the board list holds no game setting");
        BoardName.Value = first.BoardName;
        GameTimer.Value = Math.Max(1, first.TimerTotalSeconds);
        GameTimerIncrement.Value = Math.Max(0, first.TimerIncrement);
    }
}
