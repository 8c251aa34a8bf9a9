using Cloud;
using Engine;
using Tavrin;

namespace Data.Multiplayer;

/// <summary>
/// Translates between the local lobby model and the lobby service's records; the one place that fixes the lobby
/// and player data keys, how each value is written as text, how it is read back and what a missing key means.
/// </summary>
public static class LobbyDataConverters
{
    public const string key_RelayCode = "RelayCode";
    public const string key_LobbyState = "LobbyStateValue";
    public const string key_LastUpdate = "LastUpdated";
    public const string key_BoardName = "BoardName";
    public const string key_GameTimer = "GameTimer";
    public const string key_GameTimerIncrement = "GameTimerIncrement";
    public const string key_Version = "Version";

    public const string key_DisplayName = "DisplayName";
    public const string key_UserStatus = "PlayerStateProp";
    public const string key_ELO = "ELO";
    public const string key_IsAnonymous = "IsAnonymous";

    /// <summary>The lobby data key of the purpose tag; "AutoMatch" marks a lobby made for automatic matching.</summary>
    public const string key_GameMode = "GameMode";

    public const double DefaultElo = 1200.0;

    /// <summary>The seven lobby data entries; board and clock come from this device's application context.</summary>
    public static Dictionary<string, string?> LocalToRemoteLobbyData(LocalLobby lobby)
    {
        ArgumentNullException.ThrowIfNull(lobby);
        var app = AppContextData.Instance;
        return new Dictionary<string, string?>
        {
            [key_RelayCode] = lobby.RelayCode.Value,
            [key_LobbyState] = LobbyDataText.FromInt((int)lobby.LobbyStateValue.Value),
            [key_LastUpdate] = LobbyDataText.FromInt(lobby.LastUpdated.Value),
            [key_BoardName] = app.BoardName.Value,
            [key_GameTimer] = LobbyDataText.FromInt(app.GameTimer.Value),
            [key_GameTimerIncrement] = LobbyDataText.FromInt(app.GameTimerIncrement.Value),
            [key_Version] = lobby.Version.Value,
        };
    }

    /// <summary>The four player data entries, or none when the player or its id is missing.</summary>
    public static Dictionary<string, string?> LocalToRemoteUserData(LocalPlayer? user)
    {
        if (user is null || string.IsNullOrEmpty(user.ID.Value)) return new Dictionary<string, string?>();
        return new Dictionary<string, string?>
        {
            [key_DisplayName] = user.DisplayName.Value,
            [key_UserStatus] = LobbyDataText.FromInt((int)user.PlayerStateProp.Value),
            [key_ELO] = LobbyDataText.FromDouble(user.ELO.Value),
            [key_IsAnonymous] = LobbyDataText.FromBool(user.IsAnonymous.Value),
        };
    }

    /// <summary>
    /// Copies a lobby record and its players into a local lobby. A value that does not parse fails with a format
    /// error; what was written before it stays written.
    /// </summary>
    public static void RemoteToLocal(Lobby? remoteLobby, LocalLobby? localLobby)
    {
        if (remoteLobby is null)
        {
            Log.Error("Remote lobby is null, cannot convert.");
            return;
        }
        if (localLobby is null)
        {
            Log.Error("Local Lobby is null, cannot convert");
            return;
        }

        localLobby.LobbyId.Value = remoteLobby.Id;
        localLobby.HostID.Value = remoteLobby.HostId;
        localLobby.LobbyName.Value = remoteLobby.Name;
        localLobby.LobbyCode.Value = remoteLobby.LobbyCode;
        localLobby.IsPrivate.Value = remoteLobby.IsPrivate;
        localLobby.AvailableSlots.Value = remoteLobby.AvailableSlots;
        localLobby.MaxPlayerCount.Value = remoteLobby.MaxPlayers;
        localLobby.LastUpdated.Value = ToFileTime(remoteLobby.LastUpdated);

        var data = remoteLobby.Data;
        if (TryGet(data, key_RelayCode, out var relayCode)) localLobby.RelayCode.Value = relayCode;
        localLobby.LobbyStateValue.Value = TryGet(data, key_LobbyState, out var state)
            ? LobbyDataText.ToEnum<LobbyState>(state)
            : LobbyState.UnInitialized;
        localLobby.BoardName.Value = TryGet(data, key_BoardName, out var board) ? board : AppContextData.Instance.BoardName.Value;
        localLobby.GameTimer.Value = TryGet(data, key_GameTimer, out var timer)
            ? LobbyDataText.ToInt(timer)
            : AppContextData.Instance.GameTimer.Value;
        localLobby.GameTimerIncrement.Value = TryGet(data, key_GameTimerIncrement, out var increment)
            ? LobbyDataText.ToInt(increment)
            : AppContextData.Instance.GameTimerIncrement.Value;
        localLobby.Version.Value = TryGet(data, key_Version, out var version) ? version : ApplicationVersion.Current;

        for (var index = 0; index < remoteLobby.Players.Count; index++)
        {
            var player = remoteLobby.Players[index];
            var isHost = remoteLobby.HostId == player.Id;
            string? displayName = null;
            var playerState = PlayerState.Lobby;
            var isAnonymous = true;
            var elo = DefaultElo;
            if (player.Data is { } playerData)
            {
                if (playerData.TryGetValue(key_DisplayName, out var name)) displayName = name.Value;
                if (playerData.TryGetValue(key_UserStatus, out var status)) playerState = LobbyDataText.ToEnum<PlayerState>(status.Value);
                if (playerData.TryGetValue(key_ELO, out var rating)) elo = LobbyDataText.ToDouble(rating.Value);
                if (playerData.TryGetValue(key_IsAnonymous, out var guest)) isAnonymous = LobbyDataText.ToBool(guest.Value);
            }

            if (localLobby.GetLocalPlayer(index) is { } existing)
            {
                existing.ID.Value = player.Id;
                existing.Index.Value = index;
                existing.IsHost.Value = isHost;
                existing.DisplayName.Value = displayName;
                existing.PlayerStateProp.Value = playerState;
                existing.ELO.Value = elo;
                existing.IsAnonymous.Value = isAnonymous;
            }
            else
            {
                localLobby.AddPlayer(index, new LocalPlayer(player.Id, index, isHost, elo, isAnonymous, displayName, playerState));
            }
        }
    }

    /// <summary>A new local lobby with the model's defaults, filled from the record.</summary>
    public static LocalLobby RemoteToNewLocal(Lobby lobby)
    {
        var local = new LocalLobby();
        RemoteToLocal(lobby, local);
        return local;
    }

    /// <summary>One new local lobby per record of the page, in the page's order.</summary>
    public static List<LocalLobby> QueryToLocalList(LobbyQueryResult response)
    {
        ArgumentNullException.ThrowIfNull(response);
        var lobbies = new List<LocalLobby>(response.Results.Count);
        foreach (var record in response.Results)
        {
            // One lobby whose host published data that does not read must not hide every other lobby from the list.
            try { lobbies.Add(RemoteToNewLocal(record)); }
            catch (FormatException e)
            {
                Engine.Log.FromPeer(Engine.PeerLog.LobbyService, Engine.LogLevel.Warning,
                    $"the lobby {LobbyDataText.Quote(record.Id)} is left out of the list: {e.Message}");
            }
        }
        return lobbies;
    }

    /// <summary>
    /// "(3, 4)" gives (3, 4): brackets dropped, the first two pieces between commas read as integers. Anything else,
    /// a number out of range included, fails with a format error.
    /// </summary>
    public static Vector2Int StringToVector2Int(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var pieces = value.Replace("(", "").Replace(")", "").Split(',');
        if (pieces.Length < 2) throw new FormatException($"{LobbyDataText.Quote(value)} holds no pair of integers.");
        return new Vector2Int(LobbyDataText.ToInt(pieces[0]), LobbyDataText.ToInt(pieces[1]));
    }

    /// <summary>A time as a UTC file time; times before 1601 (an unset time) give 0.</summary>
    public static long ToFileTime(DateTimeOffset time) =>
        time.UtcDateTime < DateTime.FromFileTimeUtc(0) ? 0 : time.UtcDateTime.ToFileTimeUtc();

    private static bool TryGet(Dictionary<string, LobbyDataEntry>? data, string key, out string? value)
    {
        if (data is not null && data.TryGetValue(key, out var entry))
        {
            value = entry.Value;
            return true;
        }
        value = null;
        return false;
    }
}
