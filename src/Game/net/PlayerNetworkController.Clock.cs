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
/// <item>The host waits at most <see cref="OpponentTimeOutWait"/> seconds. A joining device that has handed nothing over
/// by then (it hangs, or it no longer follows the clock) has its player timed out by the host: the host sends the same
/// marked unit from its own object, then ends the turn; the joining device ends it too when the unit arrives. A device
/// that handed over in the meantime has ended the turn already, and the other side's late unit is refused.</item>
/// </list>
/// </summary>
public sealed partial class PlayerNetworkController
{
    /// <summary>The flag of a next-turn unit that hands a player's time-out over instead of passing.</summary>
    public const int TimeOutQualifier = 1;

    /// <summary>Seconds the host's clock waits at zero for the joining device to hand its player's time-out over.</summary>
    public const float OpponentTimeOutWait = 5f;

    /// <summary>On the host: how long the clock has been waiting at zero for the joining device's time-out this turn.</summary>
    private float _waitedForOpponentTimeOut;

    /// <summary>True for the next-turn unit with which the joining device hands its player's time-out over.</summary>
    public static bool IsClockTimeOut(ActionUnit unit) =>
        unit.actionType == ActionType.NextTurn && unit.qualifiers.Length > TimeOutQualifier && unit.qualifiers[TimeOutQualifier];

    protected override void Update()
    {
        if (!AppContextData.Instance.IsMultiplayer.Value || !IsOwner || !IsHost) return;
        var context = InGameContextData.Instance;
        if (!context.IsRunning || context.IsGameOver)
        {
            _waitedForOpponentTimeOut = 0;
            return;
        }
        if (_unitsAwaitingEcho > 0) return;
        if (!WaitsForOpponentTimeOut(context))
        {
            _waitedForOpponentTimeOut = 0;
            context.UpdateTime();
        }
        else if ((_waitedForOpponentTimeOut += World.Time.DeltaTime) >= OpponentTimeOutWait)
        {
            _waitedForOpponentTimeOut = 0;
            DecideOpponentTimeOut(context);
        }
        UpdateTimeClientRPC(context.ActivePlayer.CurrentTime.Value);
    }

    /// <summary>
    /// On the host: the joining device has not handed its player's time-out over in time, so the host decides it. The
    /// marked unit goes out on the host's own object before the clock of the next turn, then the turn ends here.
    /// </summary>
    private void DecideOpponentTimeOut(InGameContextData context)
    {
        var player = context.ActivePlayer.PlayerIndex.Value;
        Log.Warning(string.Format("[GController] player {0} handed no time-out over within {1} seconds; the host's clock times it out",
            player, OpponentTimeOutWait));
        var unit = new ActionUnit { actionType = ActionType.NextTurn, playerID = player };
        unit.qualifiers[TimeOutQualifier] = true;
        AnnounceMovedPieceClientRpc(unit);
        context.UpdateTime();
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
            Log.FromPeer(NetworkManager.ServerClientId, LogLevel.Info, $"Dropped the host's clock value {currentTime}: it belongs to a turn that has ended on this device");
            return;
        }
        if (!float.IsFinite(currentTime))
        {
            Log.FromPeer(NetworkManager.ServerClientId, LogLevel.Warning, $"Refused a clock value from the host that is not a finite number: {currentTime}");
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
                Log.FromPeer(NetworkManager.ServerClientId, LogLevel.Warning, $"Refused a clock value from the host that rises during the turn: {currentTime} after {left}");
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
    /// On the joining device: the host timed this device's player out after waiting in vain for the hand-over. Anything
    /// but a time-out of this device's player on its turn is refused (the turn has already ended here) and changes nothing.
    /// </summary>
    private void AcceptHostTimeOut(ActionUnit unit)
    {
        var context = InGameContextData.Instance;
        var active = context.ActivePlayer;
        string? refusal = OwnerClientId != NetworkManager.ServerClientId ? "it does not come from the host"
            : context.IsGameOver ? "the match is over"
            : active.PlayerIndex.Value != unit.playerID ? $"player {unit.playerID} is not the player to move"
            : !IsPlayedHere(active) ? $"player {unit.playerID} does not play on this device"
            : null;
        if (refusal is not null)
        {
            Log.FromPeer(OwnerClientId, LogLevel.Info, "[GController] ignored the host's time-out: " + refusal);
            return;
        }
        Log.FromPeer(OwnerClientId, LogLevel.Info, string.Format("[GController] the host timed player {0} out", unit.playerID));
        context.TimeOutActivePlayer();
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
            Log.FromPeer(OwnerClientId, LogLevel.Warning, string.Format("[GController] refused the time-out from client {0}: ", OwnerClientId) + refusal);
            return;
        }
        Log.FromPeer(OwnerClientId, LogLevel.Info, string.Format("[GController] player {0} of client {1} is out of time", unit.playerID, OwnerClientId));
        context.UpdateTime();
    }
}
