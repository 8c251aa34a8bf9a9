using System.Collections.Concurrent;
using Engine;
using Engine.RaylibBackend;

namespace WindowHarness;

/// <summary>
/// Opens the engine's window on a small scene of controls for the window tests, and takes commands on standard input,
/// one a line: "where" prints the screen centre of each named control ("at NAME X Y"), "state" prints what the
/// controls hold, "shot FILE" writes the next frame with the text field's caret shown to a PNG, "measure SIZE TEXT"
/// prints the width of TEXT in the window's font at SIZE ("width W"), "quit" quits. It
/// prints "ready" once the scene is on screen and "quit hooks ran" from a quit hook, and exits 0 when the window
/// closes, however it closes.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var log = new Logger();
        if (args.Length == 2 && args[0] == "--log") log.StartFile(args[1]);
        RaylibWindow window;
        try
        {
            window = RaylibWindow.Open(new WindowSettings { Title = "Tavrin window test", Multisampling = false }, log);
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        var commands = new BlockingCollection<string>();
        var reader = new Thread(() =>
        {
            for (var line = Console.ReadLine(); line is not null; line = Console.ReadLine()) commands.Add(line.Trim());
        }) { IsBackground = true };
        reader.Start();
        using (window)
        {
            using var world = new World(new WorldOptions { Logger = log, Renderer = window.Renderer, Input = window.Input });
            var scene = ControlsScene.Build(world);
            var driver = world.CreateObject("Driver").AddComponent<Driver>();
            driver.Setup(scene, window, commands);
            window.Run(world);
            log.Write(LogLevel.Info, "window test scene ending: " + (window.ClosedBecause ?? "quit"));
        }
        log.Write(LogLevel.Info, "window test scene ended");
        log.Dispose();
        return 0;
    }
}

/// <summary>Answers the test's commands, one frame at a time on the world's thread.</summary>
internal sealed class Driver : Component
{
    private ControlsScene _scene = null!;
    private RaylibWindow _window = null!;
    private BlockingCollection<string> _commands = null!;
    private string? _shotPending;
    private int _frames;

    public void Setup(ControlsScene scene, RaylibWindow window, BlockingCollection<string> commands)
    {
        _scene = scene;
        _window = window;
        _commands = commands;
    }

    protected override void Update()
    {
        if (++_frames == 3) Say("ready");
        if (_shotPending is { } path && (!_scene.Field.IsFocused || _scene.Field.CaretVisible))
        {
            _shotPending = null;
            _window.ScreenshotNextFrame(path, full => Say("shot " + full));
        }
        while (_frames >= 3 && _commands.TryTake(out var command)) Run(command);
    }

    private void Run(string command)
    {
        var (verb, rest) = command.IndexOf(' ') is var i and > 0 ? (command[..i], command[(i + 1)..]) : (command, "");
        switch (verb)
        {
            case "where":
                foreach (var (name, graphic) in _scene.Named())
                {
                    var c = graphic.ScreenCenter();
                    Say($"at {name} {c.X:0} {c.Y:0}");
                }
                Say("where done");
                break;
            case "state":
                Say(_scene.State());
                break;
            case "shot":
                _shotPending = rest;
                break;
            case "measure":
                var (size, text) = rest.IndexOf(' ') is var j and > 0 ? (float.Parse(rest[..j], System.Globalization.CultureInfo.InvariantCulture), rest[(j + 1)..]) : (20f, rest);
                Say("width " + _window.Renderer.MeasureText(text, size).X.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
                break;
            case "quit":
                World.RequestQuit();
                break;
            default:
                Say("unknown command " + verb);
                break;
        }
    }

    protected override void OnQuit() => Say("quit hooks ran");

    private static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }
}
