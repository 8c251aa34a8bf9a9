namespace Engine;

/// <summary>Frame time of one world: scaled game time for play, unscaled for the UI and real-time waits.</summary>
public sealed class FrameTime
{
    /// <summary>Longest frame step fed to the game; a stall (a debugger, a slow load) does not turn into one huge step.</summary>
    public const float MaxDeltaTime = 1f / 3f;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    /// <summary>Scaled game time since the world began, in seconds.</summary>
    public double GameTime { get; private set; }
    /// <summary>Unscaled time since the world began, in seconds.</summary>
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }

    internal void Advance(float dt)
    {
        if (float.IsNaN(dt) || dt < 0) dt = 0;
        dt = Math.Min(dt, MaxDeltaTime);
        UnscaledDeltaTime = dt;
        DeltaTime = dt * Math.Max(0f, TimeScale);
        GameTime += DeltaTime;
        UnscaledTime += dt;
        FrameCount++;
    }
}
