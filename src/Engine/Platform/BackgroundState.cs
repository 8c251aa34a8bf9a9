namespace Engine;

/// <summary>
/// Turns the window's focus and minimised state, read every frame, into the world's pause hooks: losing the focus or
/// being minimised sends the application to the background (<see cref="World.Pause"/> with true), getting the focus
/// back while shown brings it back (false). Each hook runs once per change, never every frame.
/// </summary>
public sealed class BackgroundState
{
    private readonly World _world;

    public BackgroundState(World world) => _world = world;

    /// <summary>True while the application is in the background.</summary>
    public bool InBackground { get; private set; }

    public void Update(bool focused, bool minimized)
    {
        var background = !focused || minimized;
        if (background == InBackground) return;
        InBackground = background;
        _world.Logger.Write(LogLevel.Info, background ? "the window went to the background" : "the window came back");
        _world.Pause(background);
    }
}
