/*
 * Turns the command line into an immutable options record, or throws OptionsException with a
 * message for the player. Parse walks the arguments once, replacing the record with a changed copy
 * for each option, then checks what depends on several options or on the profile rules.
 * Program.Main catches the exception and prints its message, prints Usage when Help is set, and
 * otherwise hands the record to GameHost.Run.
 */
using System.Globalization;

namespace App;

/// <summary>A command line that cannot be run as given; the message says what is wrong.</summary>
public sealed class OptionsException(string message) : Exception(message);

/// <summary>What the command line asks for.</summary>
public sealed record AppOptions
{
    public const string DefaultProfile = "default";
    /// <summary>
    /// Plain http on loopback with an explicit port, which is what EmbeddedBackend requires before
    /// it hosts a backend itself.
    /// </summary>
    public const string DefaultBackend = "http://127.0.0.1:47800";

    public string Profile { get; init; } = DefaultProfile;
    public bool Headless { get; init; }
    /// <summary>Quit after this many frames; null runs until the window is closed.</summary>
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>The scene to start in; null for the game's own start scene.</summary>
    public string? Scene { get; init; }
    public Uri Backend { get; init; } = new(DefaultBackend);
    public bool Help { get; init; }

    /// <summary>
    /// The default profile and address are written out here as text, so a change to DefaultProfile
    /// or DefaultBackend has to be repeated here.
    /// </summary>
    public const string Usage = """
        Usage: Tavrin [options]

          --profile NAME     player profile: preferences and log live in its own folder (default "default");
                             two instances with two profiles are two players on one machine
          --headless         run without a window (nothing is drawn; 60 frames a second)
          --frames N         quit after N frames
          --screenshot FILE  write the last frame to FILE as a PNG (not with --headless)
          --scene NAME       start in the scene NAME instead of the start scene
          --backend URL      address of the game backend (default http://127.0.0.1:47800)
          --help             show this help
        """;

    /// <summary>Reads the command line; throws <see cref="OptionsException"/> for anything it cannot run.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inlineValue = null;
            // Splits at the first '=' only, so a value may hold more of them. "--frames=5" has its
            // '=' at index 8 and gives "--frames" and "5"; "--=5" has it at index 2, stays whole
            // and ends as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is var eq and > 2)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            // Runs after the split, so "--frames=5 --frames 6" counts as a repeat.
            if (!seen.Add(arg) && arg != "--help") throw new OptionsException($"{arg} is given more than once");
            string Value()
            {
                if (inlineValue is not null) return inlineValue;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new OptionsException($"{arg} needs a value");
                // Moves the loop's own index, so the loop doesn't read the value again as an
                // option. A following argument that starts with "--" is refused above; such a
                // value can only be given with '='.
                return args[++i];
            }
            void NoValue()
            {
                if (inlineValue is not null) throw new OptionsException($"{arg} takes no value");
            }
            switch (arg)
            {
                case "--help" or "-h":
                    NoValue();
                    o = o with { Help = true };
                    break;
                case "--headless":
                    NoValue();
                    o = o with { Headless = true };
                    break;
                case "--profile":
                    o = o with { Profile = Value() };
                    break;
                case "--frames":
                    var text = Value();
                    // NumberStyles.None accepts digits only: "+5", "1,000" and " 5" fail, as does
                    // a number too large for an int; 0 parses and fails the second test.
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                        throw new OptionsException($"--frames needs a whole number of at least 1, not \"{text}\"");
                    o = o with { Frames = frames };
                    break;
                case "--screenshot":
                    var file = Value();
                    if (file.Trim().Length == 0) throw new OptionsException("--screenshot needs a file name");
                    o = o with { ScreenshotPath = file };
                    break;
                case "--scene":
                    // Not checked here; GameHost.Run compares the name with the registered scenes.
                    o = o with { Scene = Value() };
                    break;
                case "--backend":
                    var url = Value();
                    // The scheme test is needed because other absolute addresses, such as file or
                    // ftp ones, parse as well.
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0)
                        throw new OptionsException($"--backend needs an http or https address such as {DefaultBackend}, not \"{url}\"");
                    o = o with { Backend = uri };
                    break;
                default:
                    throw new OptionsException(arg.StartsWith('-') ? $"unknown option {arg}" : $"unexpected argument \"{arg}\"");
            }
        }
        // Help skips the checks below, but a bad option anywhere on the line has already thrown in
        // the loop.
        if (o.Help) return o;
        if (o.Headless && o.ScreenshotPath is not null)
            throw new OptionsException("--screenshot needs a window and cannot be used with --headless");
        try
        {
            Engine.PreferenceStore.ProfileFolder(o.Profile, root: "."); // checks the name only
        }
        catch (ArgumentException e)
        {
            // ArgumentException adds " (Parameter 'x')" to its message; the split keeps only the
            // text before it.
            throw new OptionsException("--profile: " + e.Message.Split(" (Parameter")[0]);
        }
        return o;
    }
}
