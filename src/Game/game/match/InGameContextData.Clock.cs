using Engine;

namespace Data;

public sealed partial class InGameContextData
{
    /// <summary>
    /// One frame of the running clock: the player to move loses the frame time (times the clock multiplier). At zero, a
    /// player without increment is out of time (not alive, clock stopped); with or without increment,
    /// <see cref="OnTimerFinished"/> is raised, every frame until the turn changes when the clock keeps running.
    /// A finished match keeps no clock.
    /// </summary>
    public void UpdateTime()
    {
        if (!_isRunning || _isGameOver) return;
        var player = ActivePlayer;
        if (player.CurrentTime.Value > 0)
        {
            player.CurrentTime.OnNext(player.CurrentTime.Value - player.TimerMultiplier * World.Time.DeltaTime);
            return;
        }
        TimeRanOut();
    }

    /// <summary>
    /// The other device's view of the host's clock: takes the host's remaining time for the player to move. A value
    /// that is not a finite number is refused.
    /// </summary>
    public void UpdateTimeFromServer(float currentTime)
    {
        if (!float.IsFinite(currentTime))
        {
            Log.FromPeer(Engine.Networking.NetworkManager.ServerClientId, LogLevel.Warning, "Refused a clock value from the host that is not a number: " + currentTime);
            return;
        }
        if (!_isRunning || _isGameOver) return;
        var player = ActivePlayer;
        if (player.CurrentTime.Value > 0)
        {
            player.CurrentTime.OnNext(currentTime);
            return;
        }
        TimeRanOut();
    }

    /// <summary>
    /// The host decided that the player to move is out of time: that player's clock reads zero and the time-out runs
    /// as if the clock had run out on this device, whether or not it runs here.
    /// </summary>
    public void TimeOutActivePlayer()
    {
        if (_isGameOver) return;
        ActivePlayer.CurrentTime.OnNext(0);
        TimeRanOut();
    }

    private void TimeRanOut()
    {
        var player = ActivePlayer;
        if (player.CurrentIncrementTime.Value == 0)
        {
            _isRunning = false;
            player.IsAlive.OnNext(false);
            player.CurrentTime.OnNext(0);
        }
        OnTimerFinished.Invoke();
    }
}
