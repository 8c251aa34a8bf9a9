using System.Diagnostics;
using Engine;
using Engine.RaylibBackend;
using Game;
using Services;

namespace App;

/// <summary>
/// Starts the game: checks the chosen scene, opens the profile (its preferences and log file), builds the world in a
/// window or headless, loads the first scene and runs frames until the player closes the window, the game quits, a
/// signal arrives or the frame limit is reached. Quitting runs every component's quit hook.
/// </summary>
internal static class GameHost
{
    private const float HeadlessFrameSeconds = 1f / 60f;

    public static int Run(AppOptions options)
    {
        var scene = options.Scene ?? GameSetup.StartScene;
        var scenes = RegisteredScenes();
        if (!scenes.Contains(scene))
            return ExitCodes.Usage($"no scene is named \"{scene}\"; the scenes are: {string.Join(", ", scenes.Order(StringComparer.Ordinal))}");

        var profileFolder = PreferenceStore.ProfileFolder(options.Profile);
        using var log = new Logger();
        try
        {
            // Every line goes to the file, fresh each run with the previous run's kept beside it; the terminal only
            // shows warnings and errors.
            log.StartFile(Path.Combine(profileFolder, "tavrin.log"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Warning, $"the log file in {profileFolder} cannot be written ({e.Message}); logging to the console only");
        }
        log.Write(LogLevel.Info, $"Tavrin starting: profile \"{options.Profile}\", backend {options.Backend}, {(options.Headless ? "headless" : "window")}");
        var preferences = new PreferenceStore(profileFolder, log);

        // The game backend at options.Backend, hosted in this process when nothing answers there (or when the instance
        // that hosted it quits); it is looked for in the background once the first frame is up, and stopped when the
        // game quits.
        var firstFrame = new FirstFrame(log);
        using var backend = EmbeddedBackend.Start(options.Backend, log, notBefore: firstFrame.Drawn);

        using var quit = new QuitSignal();
        // The log file is written once a frame; a fault that ends the process elsewhere still finds every line in it.
        UnhandledExceptionEventHandler crash = (_, _) => log.Flush();
        AppDomain.CurrentDomain.UnhandledException += crash;
        try
        {
            return options.Headless
                ? RunHeadless(options, scene, log, preferences, backend, firstFrame, quit)
                : RunWindow(options, scene, log, preferences, backend, firstFrame, quit);
        }
        catch (Exception e)
        {
            log.Write(LogLevel.Error, "the game stopped on a fault: " + e);
            return ExitCodes.Failed;
        }
        finally
        {
            AppDomain.CurrentDomain.UnhandledException -= crash;
            log.Flush();
        }
    }

    /// <summary>The scene names the game registers, read from a throwaway headless world before anything is opened.</summary>
    private static IReadOnlySet<string> RegisteredScenes()
    {
        using var probe = new World(new WorldOptions { Logger = new Logger(echoToStandardError: false) });
        GameSetup.Register(probe);
        return probe.Scenes.Registered.ToHashSet(StringComparer.Ordinal);
    }

    private static int RunHeadless(AppOptions options, string scene, Logger log, PreferenceStore preferences, EmbeddedBackend backend,
        FirstFrame firstFrame, QuitSignal quit)
    {
        using var world = new World(new WorldOptions { Logger = log, Preferences = preferences });
        GameSetup.Register(world);
        backend.ConnectTo(CloudServices.Instance);
        world.Scenes.LoadNow(scene);
        // Fixed steps of 1/60 s, paced to the clock so timers, clocks and network peers see real time.
        var clock = Stopwatch.StartNew();
        for (long frame = 1; ; frame++)
        {
            world.Tick(HeadlessFrameSeconds);
            if (frame == 1) firstFrame.Note();
            if ((options.Frames is { } n && frame >= n) || world.QuitRequested || quit.Requested) break;
            var wait = TimeSpan.FromSeconds(frame * (double)HeadlessFrameSeconds) - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
        log.Write(LogLevel.Info, "Tavrin quit");
        return ExitCodes.Ok;
    }

    private static int RunWindow(AppOptions options, string scene, Logger log, PreferenceStore preferences, EmbeddedBackend backend,
        FirstFrame firstFrame, QuitSignal quit)
    {
        RaylibWindow window;
        try
        {
            window = RaylibWindow.Open(new WindowSettings(), log);
        }
        catch (WindowUnavailableException e)
        {
            return ExitCodes.Failure(e.Message);
        }
        using (window)
        {
            using var world = new World(new WorldOptions
            {
                Logger = log,
                Preferences = preferences,
                Renderer = window.Renderer,
                Input = window.Input,
                Audio = RaylibAudioDevice.Open(log),
                Links = new DesktopLinkOpener(log),
            });
            GameSetup.Register(world);
            backend.ConnectTo(CloudServices.Instance);
            world.Scenes.LoadNow(scene);
            // The loop asks whether to stop before each frame, so its second question comes just after the first frame
            // was shown.
            var asked = 0;
            var frames = window.Run(world, options.Frames, options.ScreenshotPath, () =>
            {
                if (++asked == 2) firstFrame.Note();
                return quit.Requested;
            });
            if (frames == 1) firstFrame.Note();
            if (options.ScreenshotPath is { } shot) log.Write(LogLevel.Info, $"screenshot written to {Path.GetFullPath(shot)}");
        }
        log.Write(LogLevel.Info, "Tavrin quit");
        return ExitCodes.Ok;
    }

    /// <summary>The first frame on screen: logs how long the player waited for it, and lets the look for the backend begin.</summary>
    private sealed class FirstFrame(Logger log)
    {
        private readonly TaskCompletionSource _drawn = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task Drawn => _drawn.Task;

        public void Note()
        {
            if (_drawn.Task.IsCompleted) return;
            using var process = Process.GetCurrentProcess();
            var since = DateTime.Now - process.StartTime;
            log.Write(LogLevel.Info, $"first frame drawn {since.TotalMilliseconds:0} ms after the start");
            _drawn.TrySetResult();
        }
    }
}
