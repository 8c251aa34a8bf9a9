using System.Text;
using Board;
using Cloud;
using Data;
using Data.Multiplayer;
using Engine;
using Engine.Networking;
using Multiplayer;
using Services;
using Services.Matchmaking;
using Templates;

namespace EndToEnd.Tests;

/// <summary>
/// One game instance as a device runs it: a headless world on a thread of its own with the game's scenes and
/// templates, stepping frames without pause; its cloud client signed in as a guest against the given backend, and a
/// network manager with the relay transport whose players carry the networked player controller. Work is handed to the
/// device's thread with the <see cref="WorldThread"/> calls; every wait is bounded.
/// </summary>
internal sealed class OnlineDevice : WorldThread
{
    private OnlineDevice(string name) : base(name)
    {
    }

    /// <summary>Starts a device and signs its player in as a guest named <paramref name="name"/>.</summary>
    public static async Task<OnlineDevice> StartAsync(string name, Uri backend)
    {
        var device = new OnlineDevice(name);
        await device.RunAsync(async world =>
        {
            Game.GameSetup.Register(world);
            var client = new CloudClient(backend, world.MainThread);
            CloudServices.Instance.BackendUri = backend;
            CloudServices.Instance.Client = client;
            var network = world.CreateObject("NetworkManager");
            network.AddComponent<RelayTransport>();
            network.AddComponent<NetworkManager>().PlayerTemplate = world.Content.LoadTemplate(PlayerObjectTemplate.Path);
            await client.Auth.SignInAnonymouslyAsync();
            Me.ID.Value = client.Auth.PlayerId;
            // The name the others are shown is the player's own, as the backend has it.
            Me.DisplayName.Value = await client.Auth.UpdatePlayerNameAsync(name);
            return true;
        });
        return device;
    }

    // The accessors below belong inside work handed to the device's thread.
    public static IMatchMakingService Matchmaking => MatchMakingServiceFacade.Instance;
    public static LocalLobby MyLobby => LobbyContextData.Instance.LocalLobby.Value;
    public static LocalPlayer Me => LobbyContextData.Instance.LocalPlayer.Value;
    public NetworkManager Network => NetworkManager.CurrentFor(World)!;
    public BoardManager? Board => BoardManager.Find(World);
    public static InGameContextData Match => InGameContextData.Instance;

    /// <summary>This device's own networked player controller.</summary>
    public PlayerNetworkController? Own => Network.LocalClient?.PlayerObject?.GetComponent<PlayerNetworkController>();

    public bool Logged(string text) => World.Logger.Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Everything the two devices of a match must agree on, as text: each piece (id, kind, owner, square, effects),
    /// the squares' fire, fog and portals, the id counters, each player's gold, budget and life, and the turn.
    /// </summary>
    public string Snapshot()
    {
        var board = Board ?? throw new InvalidOperationException($"{Name} has no board");
        var text = new StringBuilder();
        foreach (var piece in board.allPieces.OrderBy(p => p.pieceID))
        {
            var s = piece.statusEffects;
            text.AppendLine($"piece {piece.pieceID} {piece.pieceName} of {piece.Player!.PlayerIndex.Value} at {piece.Coords}: active {piece.isGameActive}, " +
                $"fire {s.onFire}, frozen {s.frozen}, slow death {s.isSlowDeath}/{s.slowDeath}, in fog {s.hidden}");
        }
        foreach (var square in board.Squares)
        {
            var fog = square.RootFog.Find("Fog") is not null;
            if (square.OnFire() || fog || square.Portal is not null)
                text.AppendLine($"square {square.coords}: fire {square.OnFire()}, fog {fog}, portal {square.Portal?.tunnelID}");
        }
        text.AppendLine($"ids: pieces {board.pieceIDGlobalCounter}, objects {board.abilityObjectIDGlobalCounter}, tunnels {board.tunnelIDCounter}");
        foreach (var p in Match.Players)
            text.AppendLine($"player {p.PlayerIndex.Value} {p.DisplayName.Value}: gold {p.CurrentGold.Value}, pieces {p.ListPieces.Count}, " +
                $"spent {p.moveActionCounter}/{p.abilityActionCounter}/{p.createPieceCounter}, alive {p.IsAlive.Value}");
        text.AppendLine($"turn {board.turnCounter}, to move {Match.ActivePlayer.PlayerIndex.Value}, over {Match.IsGameOver}");
        return text.ToString();
    }

    /// <summary>Shuts the network and the cloud client down on the device's thread, then stops it.</summary>
    public override async ValueTask DisposeAsync()
    {
        try
        {
            await RunAsync(async _ =>
            {
                Network.Shutdown();
                if (CloudServices.Instance.Client is { } client) await client.DisposeAsync();
            });
        }
        finally
        {
            await base.DisposeAsync();
        }
    }
}
