/*
 * Runs the engine's logger against real files in a temporary folder, and checks how PeerLog holds
 * back repeated lines that one peer causes. The file tests write through a Logger, mostly dispose
 * it so that its buffered lines reach the disk, then read the file back and compare it. The peer
 * log tests keep lines in memory only and drive time by hand through a local variable, so
 * allowances and reports fall due at known moments. The last test goes through a World instead, to
 * show that ending it brings out the counts still owed.
 */
using System.Text.RegularExpressions;

namespace Engine.Tests;

/// <summary>The log file's time stamps and size limit, lines kept off the console, and the peer log's counting.</summary>
public sealed partial class LogTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test writes in a folder of
    /// its own and Dispose removes it afterwards.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tavrin-log-").FullName;

    private string LogFile => Path.Combine(_folder, "tavrin.log");

    /// <summary>A clock that stands at one moment, in UTC, so the time of day in the file is known.</summary>
    internal sealed class StoppedClock(DateTimeOffset now) : TimeProvider
    {
        /// <summary>
        /// Settable, so a test can move the time between two writes. The zone is fixed to UTC
        /// below, which keeps the expected stamps the same on a machine in any time zone.
        /// </summary>
        public DateTimeOffset Now { get; set; } = now;
        public override DateTimeOffset GetUtcNow() => Now;
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    /// <summary>
    /// Twelve characters of time and one space make thirteen, which is why the tests cut the stamp
    /// off with l[13..].
    /// </summary>
    [GeneratedRegex(@"\A\d\d:\d\d:\d\d\.\d\d\d ")]
    private static partial Regex TimeOfDay();

    [Fact]
    public void Every_line_in_the_file_starts_with_the_time_of_day_to_the_millisecond_the_lines_of_a_fault_included()
    {
        Exception fault;
        // The exception is thrown and caught, not just constructed, because only a thrown one
        // carries the stack trace that the last assertion looks for.
        try { throw new InvalidOperationException("the relay went away"); }
        catch (InvalidOperationException e) { fault = e; }
        // The logger is disposed before the file is read: plain lines are held back until a frame
        // ends, and no frame runs here.
        using (var log = new Logger(new StringWriter()))
        {
            log.StartFile(LogFile);
            log.Write(LogLevel.Info, "scene \"Start\" loaded");
            log.Write(LogLevel.Warning, "a failure\nwith a second line");
            log.Write(LogLevel.Error, fault.ToString());
        }

        var lines = File.ReadAllLines(LogFile);
        // One info line, two from the split warning and at least the first line of the fault make
        // four.
        Assert.True(lines.Length >= 4, string.Join("\n", lines));
        Assert.All(lines, l => Assert.Matches(TimeOfDay(), l));
        // The level prefix stands only on the first line of a message; a continuation line gets
        // the time stamp but no second "warning: ".
        Assert.Equal(["scene \"Start\" loaded", "warning: a failure", "with a second line"], lines.Take(3).Select(l => l[13..]));
        Assert.StartsWith("error: System.InvalidOperationException: the relay went away", lines[3][13..]);
        Assert.Contains(lines.Skip(4), l => l[13..].TrimStart().StartsWith("at ", StringComparison.Ordinal)); // the stack, stamped too
    }

    [Fact]
    public void The_time_is_the_local_time_of_day_when_the_line_was_written()
    {
        var clock = new StoppedClock(new DateTimeOffset(2030, 1, 2, 23, 59, 59, 999, TimeSpan.Zero));
        using (var log = new Logger(new StringWriter()) { Clock = clock })
        {
            log.StartFile(LogFile);
            log.Write(LogLevel.Info, "before midnight");
            // 23:59:59.999 plus 2 ms is 00:00:00.001 of the next day. The stamp carries no date,
            // so the later line shows the smaller time.
            clock.Now = clock.Now.AddMilliseconds(2);
            log.Write(LogLevel.Info, "after midnight");
        }

        Assert.Equal(["23:59:59.999 before midnight", "00:00:00.001 after midnight"], File.ReadAllLines(LogFile));
    }

    [Fact]
    public void The_file_stops_at_its_size_limit_with_a_closing_line_and_the_console_hears_of_it_once()
    {
        var console = new StringWriter();
        // 4096 bytes hold only a few dozen of these lines, so the limit is hit early in the
        // thousand writes. It is also why the closing line says 0 MiB: the limit is less than one
        // whole MiB.
        using (var log = new Logger(console) { MaxFileBytes = 4096 })
        {
            log.StartFile(LogFile);
            for (var i = 0; i < 1000; i++) log.Write(LogLevel.Info, $"dropped a malformed message from client 1 (number {i})");
            // Exactly one entry per write: reaching the limit neither stops the list in memory nor
            // adds the closing line to it.
            Assert.Equal(1000, log.Lines.Count); // the lines are still there for whoever reads them in the game
        }

        // The closing line counts towards the limit, so the file must never exceed 4096 bytes even
        // with it. The lower bound shows that the room was used and the file not closed far too
        // soon.
        Assert.InRange(new FileInfo(LogFile).Length, 3500, 4096);
        var lines = File.ReadAllLines(LogFile);
        Assert.EndsWith("dropped a malformed message from client 1 (number 0)", lines[0]);
        Assert.EndsWith("warning: the log file has reached its size limit of 0 MiB; later lines are left out of it", lines[^1]);
        Assert.All(lines[..^1], l => Assert.Contains("dropped a malformed message", l));
        Assert.Single(console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries), l => l.Contains("size limit"));
    }

    [Fact]
    public void A_line_written_without_echo_reaches_the_file_with_its_level_but_not_the_console()
    {
        var console = new StringWriter();
        using (var log = new Logger(console))
        {
            log.StartFile(LogFile);
            log.Write(LogLevel.Warning, "AUDIO: Failed to initialize playback device", echo: false);
            log.Write(LogLevel.Error, "ALSA lib pcm.c:2666:(snd_pcm_open_noupdate) Unknown PCM default", echo: false);
            log.Write(LogLevel.Warning, "no sound device could be opened; the game runs without sound");
        }

        Assert.Equal(["warning: AUDIO: Failed to initialize playback device", "error: ALSA lib pcm.c:2666:(snd_pcm_open_noupdate) Unknown PCM default",
            "warning: no sound device could be opened; the game runs without sound"], File.ReadAllLines(LogFile).Select(l => l[13..]));
        // Only the third write was made with echo, so the whole console output is that one line,
        // without a time stamp.
        Assert.Equal("warning: no sound device could be opened; the game runs without sound" + Environment.NewLine, console.ToString());
    }

    [Fact]
    public void Plain_lines_reach_the_file_when_the_frame_ends_and_a_warning_or_error_at_once_with_every_line_before_it()
    {
        string[] InFile()
        {
            // The logger still has the file open for writing, so the reader must share it for
            // reading and writing to be let in beside it.
            using var reader = new StreamReader(new FileStream(LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
            return reader.ReadToEnd().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).Select(l => l[13..]).ToArray();
        }
        using var log = new Logger(new StringWriter());
        log.StartFile(LogFile);
        // Declared after the log, so it is disposed before it, and the logger is still open while
        // the world shuts down.
        using var world = new World(new WorldOptions { Logger = log, ContentRoot = Path.GetTempPath() });

        for (var i = 0; i < 3; i++) log.Write(LogLevel.Info, $"piece {i} placed");
        // Three info lines are in the logger by now, but nothing has pushed them out to the disk.
        Assert.Empty(InFile());
        world.RunFrames(1);
        Assert.Equal(["piece 0 placed", "piece 1 placed", "piece 2 placed"], InFile());

        log.Write(LogLevel.Info, "the match begins");
        log.Write(LogLevel.Error, "the frame loop stopped on a fault");
        // The error takes the waiting info line with it, in the order written. The first three
        // entries are the pieces checked above, hence [3..]; five have been checked by the next
        // comparison, hence [5..].
        Assert.Equal(["the match begins", "error: the frame loop stopped on a fault"], InFile()[3..]);
        log.Write(LogLevel.Info, "written as the game quits");
        log.Write(LogLevel.Warning, "a warning");
        Assert.Equal(["written as the game quits", "warning: a warning"], InFile()[5..]);
    }

    [Fact]
    public void A_line_costs_only_its_own_text_in_the_file_and_nothing_where_it_is_kept_in_memory_only()
    {
        static long Allocated(Logger log, LogLevel level, int count)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            // The text is a constant, so the loop itself allocates nothing and the difference is
            // what the logger allocated on this thread.
            for (var i = 0; i < count; i++) log.Write(level, "placed a piece on its square");
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Lines past the first 10,000 make room for themselves without growing the list that keeps them.
        using var memoryOnly = new Logger(echoToStandardError: false);
        // A warm-up whose result is ignored: it carries the list past its first 10,000 lines and
        // gets one-time costs out of the way before the measured call.
        Allocated(memoryOnly, LogLevel.Warning, 10_001);
        Assert.Equal(0, Allocated(memoryOnly, LogLevel.Warning, 4_000));

        // In the file: the time, the line and its end, not the size limit's closing line, which is put together only
        // when it is written.
        using var toFile = new Logger(echoToStandardError: false);
        toFile.StartFile(LogFile);
        Allocated(toFile, LogLevel.Info, 10_001);
        // The average is a whole-number division, so a total under 4,000 bytes would give 0 and
        // fail. The upper bound leaves no room for building a further long string per line.
        Assert.InRange(Allocated(toFile, LogLevel.Info, 4_000) / 4_000, 1, 320);
    }

    [Fact]
    public void The_peer_log_counts_each_peer_and_each_place_on_its_own_and_forgets_a_quiet_one()
    {
        var log = new Logger(echoToStandardError: false);
        var now = 0.0;
        // PeerLog asks this delegate for the time in seconds, so assigning to now moves its clock.
        var peers = new PeerLog(log, () => now);
        void Flood(ulong peer, string file, int count)
        {
            // The number makes each text different, so the counting must go by peer and place
            // (file and line), not by equal texts.
            for (var i = 0; i < count; i++) peers.Write(peer, LogLevel.Warning, $"refused move {i} of {peer} at {file}", file, 1);
        }
        int Written(string fragment) => log.Lines.Count(l => l.Text.StartsWith("refused move", StringComparison.Ordinal) && l.Text.EndsWith(fragment, StringComparison.Ordinal));

        Flood(1, "a", 50);
        Flood(2, "a", 50);
        Flood(1, "b", 3);
        // Peers 1 and 2 each get a full burst at "a", and the flood there takes nothing from peer
        // 1's allowance at "b", where all 3 lines pass.
        Assert.Equal((PeerLog.Burst, PeerLog.Burst, 3), (Written("of 1 at a"), Written("of 2 at a"), Written("of 1 at b")));

        peers.Flush();
        Assert.DoesNotContain(log.Lines, l => l.Text.StartsWith("left out", StringComparison.Ordinal)); // the interval is not over
        now = PeerLog.Interval;
        peers.Flush();
        Assert.Equal(
            ["left out 40 more such lines caused by client 1 in 5 s; the latest: refused move 49 of 1 at a",
             "left out 40 more such lines caused by client 2 in 5 s; the latest: refused move 49 of 2 at a"],
            log.Lines.Where(l => l.Text.StartsWith("left out", StringComparison.Ordinal)).Select(l => l.Text).Order(StringComparer.Ordinal));
        Assert.All(log.Lines.Where(l => l.Text.StartsWith("left out", StringComparison.Ordinal)), l => Assert.Equal(LogLevel.Warning, l.Level));

        // One interval later, one more line; a burst's worth of quiet intervals later, a whole burst again and no more.
        Flood(1, "a", 2);
        // One interval gives back one line of allowance: of the two tried, one is written, making
        // 11, and the other is left out.
        Assert.Equal(PeerLog.Burst + 1, Written("of 1 at a"));
        now += PeerLog.Burst * PeerLog.Interval;
        peers.Flush();
        Flood(1, "a", PeerLog.Burst + 1);
        // The allowance is capped at a burst, so of 11 tried 10 are written: 10 + 1 + 10 = 21.
        Assert.Equal(2 * PeerLog.Burst + 1, Written("of 1 at a"));
    }

    [Fact]
    public void The_peer_log_forgets_every_place_that_has_nothing_to_report_and_its_whole_allowance_back()
    {
        var log = new Logger(echoToStandardError: false);
        var now = 0.0;
        var peers = new PeerLog(log, () => now);

        // A thousand peers cause one line each, and one peer a flood: each holds a place.
        for (ulong peer = 1; peer <= 1000; peer++) peers.Write(peer, LogLevel.Warning, $"refused a move from client {peer}", "a", 1);
        for (var i = 0; i < 50; i++) peers.Write(2000, LogLevel.Warning, "refused a move from client 2000", "a", 1);
        Assert.Equal(1001, peers.PlacesHeld);

        // An interval on, the thousand have their allowance back and go; the flood is reported and kept, its allowance short.
        now = PeerLog.Interval;
        peers.Flush();
        // Each of the thousand had used one line of its allowance, which one interval restores.
        // Client 2000 had used all ten and has only one back.
        Assert.Equal(1, peers.PlacesHeld);
        Assert.Contains(log.Lines, l => l.Text.StartsWith("left out 40 more such lines caused by client 2000", StringComparison.Ordinal));

        // Quiet for a whole burst's worth of intervals, it goes too; a peer forgotten starts afresh with its whole burst.
        now += PeerLog.Burst * PeerLog.Interval;
        peers.Flush();
        Assert.Equal(0, peers.PlacesHeld);
        for (var i = 0; i < PeerLog.Burst + 1; i++) peers.Write(2000, LogLevel.Warning, "refused a move from client 2000", "a", 1);
        // Ten lines from the first flood and ten from the eleven tried now. Comparing the whole
        // text keeps the "left out" reports from being counted.
        Assert.Equal(2 * PeerLog.Burst, log.Lines.Count(l => l.Text == "refused a move from client 2000"));
    }

    [Fact]
    public void Lines_still_left_out_when_the_world_ends_are_counted_in_its_last_lines()
    {
        var log = new Logger(echoToStandardError: false);
        using (var world = new World(new WorldOptions { Logger = log, ContentRoot = Path.GetTempPath() }))
        {
            for (var i = 0; i < 25; i++) Log.FromPeer(7, LogLevel.Info, "dropped a malformed message from client 7");
            // Three frames are far shorter than the reporting interval, so the count of the 15
            // lines left out (25 less a burst of 10) can only come from the end of the using
            // block.
            world.RunFrames(3);
        }

        Assert.Equal(PeerLog.Burst, log.Lines.Count(l => l.Text == "dropped a malformed message from client 7"));
        // The text is matched only up to "in ", since the seconds that follow depend on how long
        // the world ran.
        Assert.Contains(log.Lines, l => l.Text.StartsWith("left out 15 more such lines caused by client 7 in ", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        // A file that is still held must not turn a passed test into a failed one, so an
        // IOException leaves the folder behind.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
