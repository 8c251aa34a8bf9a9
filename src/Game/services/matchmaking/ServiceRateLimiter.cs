using Engine;

namespace Multiplayer;

/// <summary>
/// The gate a lobby call waits at, so that bursts of calls from one device stay within the lobby service's limits.
/// It lets a number of counted calls through per cool-down window and holds back one further caller until the
/// window's cool-down has run out; while that caller waits, every other caller passes. It never refuses a call.
/// The first call, and the first call after each wait, passes uncounted and starts no cool-down.
/// Waits run on the given clock: the world's game time by default, so a device whose game time stands still
/// holds its waiting callers.
/// </summary>
public sealed class ServiceRateLimiter
{
    private static readonly TimeSpan LookInterval = TimeSpan.FromMilliseconds(10);

    /// <summary>Told each new value of <see cref="IsCoolingDown"/>.</summary>
    public Action<bool>? onCooldownChange;

    /// <summary>The length of one cool-down in milliseconds.</summary>
    public readonly int coolDownMS;

    private readonly int m_ServiceCallTimes;
    private readonly TimeProvider _clock;
    private bool m_CoolingDown;
    private int m_TaskCounter;
    private bool shouldCooldown;

    /// <param name="callTimes">Counted calls one window allows.</param>
    /// <param name="coolDown">The window's cool-down in seconds.</param>
    /// <param name="pingBuffer">Milliseconds added to the cool-down.</param>
    /// <param name="clock">The clock of the waits; the current world's game time by default.</param>
    public ServiceRateLimiter(int callTimes, float coolDown, int pingBuffer, TimeProvider? clock = null)
    {
        m_ServiceCallTimes = callTimes;
        m_TaskCounter = callTimes;
        coolDownMS = (int)MathF.Ceiling(coolDown * 1000f) + pingBuffer;
        _clock = clock ?? World.CurrentOrNull?.TimeProvider ?? TimeProvider.System;
    }

    /// <summary>A caller is waiting for the running cool-down to end.</summary>
    public bool TaskQueued { get; set; }

    /// <summary>Counted calls left in the current window; below zero while callers pass beside a waiting one.</summary>
    public int TaskCounter => m_TaskCounter;

    public bool IsCoolingDown
    {
        get => m_CoolingDown;
        set
        {
            if (m_CoolingDown == value) return;
            m_CoolingDown = value;
            onCooldownChange?.Invoke(value);
        }
    }

    /// <summary>Completes when the caller may call the service.</summary>
    public async Task QueueUntilCooldown()
    {
        if (!shouldCooldown)
        {
            shouldCooldown = true;
            return;
        }
        if (!m_CoolingDown) ParallelCooldownAsync().Forget(); // sets the cooling flag before it first waits
        m_TaskCounter--;
        if (m_TaskCounter >= 1) return;
        if (TaskQueued) return;

        TaskQueued = true;
        while (m_CoolingDown) await Task.Delay(LookInterval, _clock);
        shouldCooldown = false;
    }

    /// <summary>Runs one cool-down; at its end the window is full again and nobody waits.</summary>
    public async Task ParallelCooldownAsync()
    {
        IsCoolingDown = true;
        await Task.Delay(TimeSpan.FromMilliseconds(coolDownMS), _clock);
        IsCoolingDown = false;
        TaskQueued = false;
        m_TaskCounter = m_ServiceCallTimes;
    }
}
