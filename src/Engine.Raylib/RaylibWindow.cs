using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>The window could not be opened (no display, no OpenGL 3.3).</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>
/// The game's window: opens a resizable window with its renderer and input, and runs a world in it frame by frame
/// until the window is closed (by the player, the window manager, or destroyed or killed from outside), the world asks
/// to quit, or a frame limit is reached. The frame loop then simply ends, so the caller disposes the world and its quit
/// hooks run. Losing the focus or being minimised sends the world to the background through its pause hooks.
/// The window is never smaller than <see cref="MinimumWidth"/> by <see cref="MinimumHeight"/> pixels, the smallest size
/// at which every screen reads whole.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    public const int MinimumWidth = 1024, MinimumHeight = 576;

    private readonly Logger _log;
    private readonly RaylibInput _input = new();
    private bool _closed;

    private RaylibWindow(Logger log, RaylibRenderer renderer)
    {
        _log = log;
        Renderer = renderer;
    }

    public RaylibRenderer Renderer { get; }
    public IInputSource Input => _input;

    private (string Path, Action<string>? Written)? _pendingShot;

    /// <summary>
    /// Writes the next frame drawn to a PNG file at <paramref name="path"/>, then calls <paramref name="written"/>
    /// with the full path (on the frame loop's thread).
    /// </summary>
    public void ScreenshotNextFrame(string path, Action<string>? written = null) => _pendingShot = (path, written);

    /// <summary>Why the window closed, once it has: "closed" by the player or window manager, or what happened from outside.</summary>
    public string? ClosedBecause { get; private set; }

    /// <summary>Opens the window; throws <see cref="WindowUnavailableException"/> when there is no display to open it on.</summary>
    public static RaylibWindow Open(WindowSettings settings, Logger log)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new WindowUnavailableException("no display to open a window on (DISPLAY is not set); use --headless to run without one");

        LibraryLog.RouteWindowLibrary(log, TraceLogLevel.Info);
        var flags = ConfigFlags.ResizableWindow | (settings.VSync ? ConfigFlags.VSyncHint : 0);
        OpenWindow(settings, flags, log);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game, not to closing the window
        Raylib.SetWindowMinSize(MinimumWidth, MinimumHeight);
        Raylib.SetTargetFPS(settings.TargetFps);
        FitToMonitor(settings);
        X11Watch.Install(log);
        var window = new RaylibWindow(log, new RaylibRenderer(log, SystemFont.FindSans(log)));
        window._input.Attach(log);
        return window;
    }

    /// <summary>
    /// Opens the window, with four-times multisampling where a GPU draws it. The window library takes multisampling
    /// only as a flag set before its first window and never lets go of it, so the window opens hidden and plain first
    /// and the renderer is asked: a software renderer (Mesa's llvmpipe under a virtual display, say), which would draw
    /// every sample on the CPU at several times the cost, keeps that window and it is shown; for a GPU it is closed
    /// and the window opens again with multisampling.
    /// </summary>
    private static void OpenWindow(WindowSettings settings, ConfigFlags flags, Logger log)
    {
        if (!TryInit(settings, flags | ConfigFlags.HiddenWindow)) throw NoOpenGl();
        var renderer = GlRenderer.Name();
        var software = renderer is not null && GlRenderer.IsSoftware(renderer);
        if (settings.Multisampling && !software)
        {
            Raylib.CloseWindow();
            if (!TryInit(settings, flags | ConfigFlags.HiddenWindow | ConfigFlags.Msaa4xHint)) throw NoOpenGl();
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        var named = renderer ?? "not known";
        log.Write(LogLevel.Info, !settings.Multisampling ? $"the OpenGL renderer is {named}; the window runs without multisampling, as asked"
            : software ? $"the OpenGL renderer is {named}, which draws in software: the window runs without multisampling"
            : $"the OpenGL renderer is {named}: the window runs with multisampling");
    }

    private static WindowUnavailableException NoOpenGl() => new("the window could not be opened: the desktop needs OpenGL 3.3");

    private static bool TryInit(WindowSettings settings, ConfigFlags flags)
    {
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
        return Raylib.IsWindowReady();
    }

    /// <summary>Shrinks the window, keeping its shape, when the screen is smaller than asked for, and centres it.</summary>
    private static void FitToMonitor(WindowSettings settings)
    {
        var monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        var scale = Math.Min(1f, Math.Min(mw * 0.9f / settings.Width, mh * 0.9f / settings.Height));
        int w = Math.Max(MinimumWidth, (int)(settings.Width * scale)), h = Math.Max(MinimumHeight, (int)(settings.Height * scale));
        if (scale < 1f) Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((mw - w) / 2, (mh - h) / 2);
    }

    /// <summary>
    /// Runs frames until the window is closed, <see cref="World.QuitRequested"/>, <paramref name="stop"/> returns true
    /// or <paramref name="maxFrames"/> frames have run. With a <paramref name="screenshotPath"/> the last frame is also
    /// written there as a PNG. Returns the number of frames run.
    /// </summary>
    public int Run(World world, int? maxFrames = null, string? screenshotPath = null, Func<bool>? stop = null)
    {
        var frames = 0;
        var background = new BackgroundState(world);
        while (true)
        {
            if (X11Watch.Lost is { } lost)
            {
                // The window is gone: nothing more can be drawn, but the game ends as it would on a close.
                ClosedBecause = lost;
                _log.Write(LogLevel.Warning, lost + "; quitting");
                return frames;
            }
            if (Raylib.WindowShouldClose())
            {
                ClosedBecause = "closed";
                _log.Write(LogLevel.Info, "the window was closed");
            }
            var last = (maxFrames is { } n && frames + 1 >= n) || ClosedBecause is not null || world.QuitRequested || (stop?.Invoke() ?? false);
            background.Update(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
            if (Raylib.IsWindowResized()) KeepMinimumSize();
            Raylib.BeginDrawing();
            world.Tick(Raylib.GetFrameTime());
            if (last && screenshotPath is not null && X11Watch.Lost is null) Renderer.SaveScreenshot(screenshotPath);
            if (_pendingShot is { } shot && X11Watch.Lost is null)
            {
                _pendingShot = null;
                Renderer.SaveScreenshot(shot.Path);
                shot.Written?.Invoke(Path.GetFullPath(shot.Path));
            }
            Raylib.EndDrawing();
            frames++;
            if (last) return frames;
        }
    }

    /// <summary>
    /// Grows the window back to the minimum size when it was made smaller: the size limit is only a hint to the window
    /// manager, and without one (or with one that ignores it) any size is granted.
    /// </summary>
    private void KeepMinimumSize()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (Raylib.IsWindowMinimized() || w <= 0 || h <= 0 || (w >= MinimumWidth && h >= MinimumHeight)) return;
        _log.Write(LogLevel.Info, $"the window was made {w}x{h}, below its minimum size; it keeps {MinimumWidth}x{MinimumHeight} at least");
        Raylib.SetWindowSize(Math.Max(w, MinimumWidth), Math.Max(h, MinimumHeight));
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        _input.Dispose();
        if (X11Watch.Lost is not null)
        {
            // The display connection or the window is gone: releasing what lived on it would only talk to nobody.
            _log.Write(LogLevel.Info, "window gone");
            return;
        }
        Renderer.Dispose();
        Raylib.CloseWindow();
        _log.Write(LogLevel.Info, "window closed");
    }
}
