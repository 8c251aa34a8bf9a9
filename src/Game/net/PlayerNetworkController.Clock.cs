using Data;
using Engine;
using Engine.Networking;
using Gameplay;
using Tavrin;

namespace Multiplayer;

/// <summary>
/// The host's clock and how the two devices stay on the same turn with it.
/// <list type="bullet">
/// <item>The host's own controller runs the clock every frame and sends the active player's remaining time; the
/// joining device takes it over. The message carries no player: it holds for the receiver's active player.</item>
/// <item>A clock value never overtakes a unit: while a unit of the host's own is on its way through the relay, the
/// host neither runs nor sends the clock, so the value that follows reflects the unit. The joining device drops the
/// values that reach it while a unit of its own is on its way: they belong to the turn that unit ended.</item>
/// <item>Values that are not finite, or that rise during a turn, are refused with a log line.</item>
/// <item>Each device decides the time-out of its own player, on the host's clock. The host times its own player out
/// and the joining device follows from the clock, as the units of that turn precede it. For the joining device's
/// player the host holds its clock at zero and waits: the joining device either acts in time (its unit is carried
/// out on both sides) or hands its time-out over as a marked next-turn unit, which the host's clock then takes over.
/// A move that crosses a time-out in flight thus never plays on one device only.</item>
/// </list>
/// </summary>
public sealed partial class PlayerNetworkController
{
    /// <summary>The flag of a next-turn unit that hands a player's time-out over instead of passing.</summary>
    public const int TimeOutQualifier = 1;

    /// <summary>True for the next-turn unit with which the joining device hands its player's time-out over.</summary>
    public static bool IsClockTimeOut(ActionUnit unit) =>
        unit.actionType == ActionType.NextTurn && unit.qualifiers.Length > TimeOutQualifier && unit.qualifiers[TimeOutQualifier];

    protected override void Update()
    {
        if (!AppContextData.Instance.IsMultiplayer.Value || !IsOwner || !IsHost) return;
        var context = InGameContextData.Instance;
        if (!context.IsRunning || context.IsGameOver) return;
        if (_unitsAwaitingEcho > 0) return;
        if (!WaitsForOpponentTimeOut(context)) context.UpdateTime();
        UpdateTimeClientRPC(context.ActivePlayer.CurrentTime.Value);
    }

    private void UpdateTimeClientRPC(float currentTime) => SendClientCall(UpdateTimeClientRpcId, w => w.WriteFloat(currentTime));

    private void OnUpdateTimeClientRpc(NetworkReader reader, RemoteCallContext call)
    {
        var currentTime = reader.ReadFloat();
        if (IsServer) return;
        ReceiveHostTime(currentTime);
    }

    /// <summary>The joining device's player is out of time on the host's clock: the host waits for that device to hand it over.</summary>
    private bool WaitsForOpponentTimeOut(InGameContextData context)
    {
        var active = context.ActivePlayer;
        return active.CurrentTime.Value <= 0 && Board() is { } board && active.PlayerIndex.Value != board.PlayerNetworkIndex;
    }

    private bool IsPlayedHere(Player player) => Board() is { } board && player.PlayerIndex.Value == board.PlayerNetworkIndex;

    /// <summary>The host's time on the joining device.</summary>
    private void ReceiveHostTime(float currentTime)
    {
        var local = LocalController();
        if (local is { _unitsAwaitingEcho: > 0 })
        {
            Log.Info($"Dropped the host's clock value {currentTime}: it belongs to a turn that has ended on this device");
            return;
        }
        if (!float.IsFinite(currentTime))
        {
            Log.Warning($"Refused a clock value from the host that is not a finite number: {currentTime}");
            return;
        }
        var context = InGameContextData.Instance;
        if (!context.IsRunning || context.IsGameOver) return;
        var active = context.ActivePlayer;
        var left = active.CurrentTime.Value;
        if (left > 0)
        {
            if (currentTime > left)
            {
                Log.Warning($"Refused a clock value from the host that rises during the turn: {currentTime} after {left}");
                return;
            }
            context.UpdateTimeFromServer(currentTime);
            return;
        }
        if (IsPlayedHere(active)) local?.HandOverTimeOut(active);
        context.UpdateTimeFromServer(currentTime);
    }

    /// <summary>Sends the host this device's player's time-out as a marked next-turn unit of the ledger.</summary>
    private void HandOverTimeOut(Player player)
    {
        if (Board() is not { } board) return;
        board.actionManager.RecordTurnFinish(player.PlayerIndex.Value);
        var unit = board.actionManager.actionUnitLedger[^1];
        unit.qualifiers[TimeOutQualifier] = true;
        Log.Info($"[GController] player {player.PlayerIndex.Value} is out of time; handing the time-out to the host");
        AnnounceMovedPieceServerRpc(unit);
    }

    /// <summary>
    /// On the host: the joining device's player ran out of time there, on this host's clock, which has been waiting at
    /// zero since; the clock takes the time-out over. Anything else is refused and changes nothing.
    /// </summary>
    private void TakeOverOpponentTimeOut(ActionUnit unit)
    {
        var context = InGameContextData.Instance;
        var active = context.ActivePlayer;
        string? refusal = !IsServer ? "only the host's clock times a player out"
            : !AppContextData.Instance.IsMultiplayer.Value ? "this is not an online match"
            : context.IsGameOver ? "the match is over"
            : !context.IsRunning ? "the clock is not running"
            : active.PlayerIndex.Value != unit.playerID ? $"player {unit.playerID} is not the player to move"
            : IsPlayedHere(active) ? $"player {unit.playerID} plays on this device"
            : active.CurrentTime.Value > 0 ? $"player {unit.playerID} still has {active.CurrentTime.Value} seconds"
            : null;
        if (refusal is not null)
        {
            Log.Warning(string.Format("[GController] refused the time-out from client {0}: ", OwnerClientId) + refusal);
            return;
        }
        Log.Info(string.Format("[GController] player {0} of client {1} is out of time", unit.playerID, OwnerClientId));
        context.UpdateTime();
    }
}
