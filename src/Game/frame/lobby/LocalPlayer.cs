using R3;

namespace Data.Multiplayer;

/// <summary>A lobby member as this device sees it; every field is observable.</summary>
public sealed class LocalPlayer
{
    /// <summary>The player data key of the guest flag.</summary>
    public readonly string KeyIsAnonymous = "IsAnonymous";

    public readonly ReactiveProperty<string?> DisplayName = new(null);
    public readonly ReactiveProperty<PlayerState> PlayerStateProp = new(PlayerState.None);
    /// <summary>The player id of the sign-in service.</summary>
    public readonly ReactiveProperty<string?> ID = new(null);
    /// <summary>The slot index in the lobby.</summary>
    public readonly ReactiveProperty<int> Index = new(0);
    public readonly ReactiveProperty<bool> IsHost = new(false);
    /// <summary>The rating.</summary>
    public readonly ReactiveProperty<double> ELO = new(0);
    /// <summary>A guest.</summary>
    public readonly ReactiveProperty<bool> IsAnonymous = new(false);

    public LocalPlayer(string? id, int index, bool isHost, double elo, bool isAnonymous, string? displayName, PlayerState playerState)
    {
        ID.Value = id;
        Index.Value = index;
        IsHost.Value = isHost;
        DisplayName.Value = displayName;
        PlayerStateProp.Value = playerState;
        ELO.Value = elo;
        IsAnonymous.Value = isAnonymous;
    }

    public string KeyDisplayName => "DisplayName";
    public string KeyPlayerState => "PlayerStateProp";
    public string KeyELO => "ELO";

    /// <summary>Back to slot 0, not host, state None; id, name, rating and guest flag stay.</summary>
    public void ResetState()
    {
        Index.Value = 0;
        IsHost.Value = false;
        PlayerStateProp.Value = PlayerState.None;
    }
}
