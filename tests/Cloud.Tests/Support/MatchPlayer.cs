using Engine;
using Engine.Networking;

namespace Cloud.Tests;

/// <summary>
/// A player behaviour shaped like the game's networked player controller: a greeting and an action
/// sent owner to server, the server's relay of that action to every client, and the host's clock.
/// </summary>
public sealed class MatchPlayer : NetworkBehaviour
{
    public const uint UpdateTimeId = 219987217;
    public const uint SayHelloId = 2741658745;
    public const uint AnnounceServerId = 119585124;
    public const uint AnnounceClientId = 1903149064;

    /// <summary>On a client, registers the announce call without the ownership check, as a tampered client might.</summary>
    public bool Tampered { get; set; }

    public List<string> Received { get; } = new();

    protected override void RegisterRemoteCalls(RemoteCallRegistry calls)
    {
        calls.Client(UpdateTimeId, "UpdateTimeClientRPC", (r, _) => Received.Add("time " + r.ReadFloat()));
        calls.Server(SayHelloId, "SayHelloServerRpc", (r, c) => Received.Add($"hello {r.ReadVarUInt64()} from {c.SenderClientId}"));
        calls.Server(AnnounceServerId, "AnnounceMovedPieceServerRpc", (r, c) =>
        {
            var unit = r.ReadBool() ? r.ReadString() : null;
            Received.Add($"server got {unit} from {c.SenderClientId}");
            AnnounceToClients(unit);
        }, requireOwnership: !(Tampered && !IsServerWorld));
        calls.Client(AnnounceClientId, "AnnounceMovedPieceClientRpc", (r, _) =>
        {
            var unit = r.ReadBool() ? r.ReadString() : null;
            Received.Add($"client got {unit} owned by {OwnerClientId} in {World.Scenes.ActiveScene}");
        });
    }

    private bool IsServerWorld => NetworkManager?.IsServer ?? false;

    public override void OnNetworkSpawn()
    {
        if (!IsServer && IsOwner) SendServerCall(SayHelloId, w => w.WriteVarUInt64(NetworkObjectId));
    }

    public void Announce(string? unit) => SendServerCall(AnnounceServerId, w => Write(w, unit));

    public void AnnounceToClients(string? unit) => SendClientCall(AnnounceClientId, w => Write(w, unit));

    public void SendTime(float time) => SendClientCall(UpdateTimeId, w => w.WriteFloat(time));

    private static void Write(NetworkWriter writer, string? unit)
    {
        writer.WriteBool(unit is not null);
        if (unit is not null) writer.WriteString(unit);
    }

    public static Template TemplateFor(bool tampered = false) => new("Player", world =>
    {
        var o = world.CreateObject("Player");
        o.AddComponent<NetworkObject>().DestroyWithScene = false;
        o.AddComponent<MatchPlayer>().Tampered = tampered;
        return o;
    });
}
