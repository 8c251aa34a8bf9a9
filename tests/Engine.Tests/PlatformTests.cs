/*
 * Checks the places where the engine meets the desktop: pausing when the window goes to the
 * background, the log file kept across runs, and handing a link to the system's opener. The pause
 * test feeds window states to BackgroundState and records what components are told. The other two
 * work in temporary folders, which they delete in a finally block, and read back what the logger
 * or a small shell script wrote there.
 */
using System.Diagnostics;

namespace Engine.Tests;

public class PlatformTests
{
    private sealed class PauseRecorder : Component
    {
        /// <summary>
        /// Keeps repeated calls as well as changes, so a second pause in a row would show up as an
        /// extra entry.
        /// </summary>
        public readonly List<bool> Calls = new();
        protected override void OnPause(bool paused) => Calls.Add(paused);
    }

    [Fact]
    public void Losing_the_focus_or_being_minimised_pauses_once_and_coming_back_resumes_once()
    {
        using var world = TestWorld.Create();
        var recorder = world.CreateObject("Scene").AddComponent<PauseRecorder>();
        var background = new BackgroundState(world);

        // Frame by frame: (focused, minimised).
        (bool, bool)[] frames =
        [
            (true, false), (true, false),
            (false, false), (false, false), // focus lost
            (false, true), (true, true),    // minimised, then focused while still minimised: still away
            (true, false), (true, false),   // shown again
            (true, true), (true, false),    // minimised and restored
        ];
        foreach (var (focused, minimised) in frames) background.Update(focused, minimised);

        // The world counts as away when it is unfocused or minimised, and only a change is passed
        // on: frame 3 pauses, frames 4 to 6 stay away, frame 7 resumes, frame 9 pauses and frame
        // 10 resumes.
        Assert.Equal(new[] { true, false, true, false }, recorder.Calls);
        Assert.False(background.InBackground);
    }

    [Fact]
    public void The_log_file_keeps_every_line_and_the_console_only_warnings_and_errors_and_each_run_starts_afresh()
    {
        var folder = Directory.CreateTempSubdirectory("tavrin-log-").FullName;
        try
        {
            var path = Path.Combine(folder, "tavrin.log");
            var console = new StringWriter();
            var clock = new LogTests.StoppedClock(new DateTimeOffset(2030, 5, 6, 21, 4, 9, 37, TimeSpan.Zero));
            // Each run is disposed before the next starts, since all three use the same path and
            // the file has to be closed to be moved aside.
            using (var first = new Logger(console) { Clock = clock })
            {
                first.StartFile(path);
                first.Write(LogLevel.Info, "turn 1 begins");
                first.Write(LogLevel.Warning, "no sound device");
                first.Write(LogLevel.Error, "a fault");
            }
            Assert.Equal(new[] { "21:04:09.037 turn 1 begins", "21:04:09.037 warning: no sound device", "21:04:09.037 error: a fault" }, File.ReadAllLines(path));
            // The info line is in the file but not here, and console lines carry no time stamp.
            Assert.Equal(new[] { "warning: no sound device", "error: a fault" }, console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));

            using (var second = new Logger(new StringWriter()) { Clock = clock })
            {
                second.StartFile(path);
                second.Write(LogLevel.Info, "second run");
            }
            using (var third = new Logger(new StringWriter()) { Clock = clock })
            {
                third.StartFile(path);
                third.Write(LogLevel.Info, "third run");
            }
            Assert.Equal(new[] { "21:04:09.037 third run" }, File.ReadAllLines(path));
            // Starting a file moves the existing one to the "previous" name and replaces what was
            // there. After three runs the first run's line is therefore in neither file.
            Assert.Equal(new[] { "21:04:09.037 second run" }, File.ReadAllLines(Path.Combine(folder, "tavrin.previous.log")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_desktop_opener_hands_an_http_address_over_as_one_argument_and_nothing_else_is_opened()
    {
        if (OperatingSystem.IsWindows()) return; // the stand-in opener below is a shell script
        var folder = Directory.CreateTempSubdirectory("tavrin-link-").FullName;
        try
        {
            var record = Path.Combine(folder, "opened.txt");
            var opener = Path.Combine(folder, "opener");
            // The script appends the number of arguments it got and then each argument on a line
            // of its own, so an address that was split up would change both the count and the
            // lines.
            File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" >> '{record}'\n");
            // Without the execute permission the system would refuse to start the script.
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var log = new Logger(echoToStandardError: false);
            using var world = new World(new WorldOptions { Logger = log, Links = new DesktopLinkOpener(log, opener) });

            // The space, quotes, semicolon, ampersand and $( ) would all be acted on if the
            // address went through a shell.
            const string address = "https://example.com/rules?a=1&b=$(touch x);echo 'hi'";
            Assert.True(world.OpenLink(address));
            Assert.False(world.OpenLink("file:///etc/passwd"));
            Assert.False(world.OpenLink("--help"));
            // Called directly, the opener throws for a scheme it does not take, whereas
            // World.OpenLink answers false.
            Assert.Throws<ArgumentException>(() => new DesktopLinkOpener(log, opener).Open(new Uri("ftp://example.com/")));

            // The opener runs as a process of its own, so the file appears some time after
            // OpenLink returns. The wait ends after ten seconds and leaves the failure to the
            // assertion.
            var deadline = Stopwatch.StartNew();
            while (!File.Exists(record) && deadline.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
            // The file can exist before the script has written all of it; the pause also gives a
            // second, unwanted start time to leave its lines.
            Thread.Sleep(100);
            // Exactly two lines, so the refused addresses started nothing. The argument is the
            // escaped form of the address, in which the space is %20.
            Assert.Equal(new[] { "1", new Uri(address).AbsoluteUri }, File.ReadAllLines(record));
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("file:///etc/passwd"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
