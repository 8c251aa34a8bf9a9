using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Npgsql;

namespace Cloud.Tests;

/// <summary>
/// A throw-away PostgreSQL server for the tests: the machine's initdb and pg_ctl (on PATH or under
/// /usr/lib/postgresql/VERSION/bin) make a cluster in a temporary folder and start it on a free loopback port, with a
/// random password, started on first use and always stopped with the fixture. PostgreSQL will not run as root, so a
/// root test run starts it as the unprivileged user nobody, in a folder that user owns. Each test takes a database
/// of its own.
/// </summary>
public sealed class PostgresServer : IAsyncLifetime
{
    private const string User = "tavrin";
    private const string Unprivileged = "nobody";

    private readonly SemaphoreSlim _starting = new(1, 1);
    private string? _folder;
    private string? _password;
    private int _port;
    private bool _started;

    /// <summary>Why PostgreSQL cannot run here, or null when it can.</summary>
    public static string? Unavailable { get; } = FindUnavailable();

    private static string? BinDirectory { get; set; }

    private static bool RunsAsRoot => !OperatingSystem.IsWindows() && Environment.IsPrivilegedProcess;

    /// <summary>A new, empty database; answers its postgres:// URL.</summary>
    public async Task<string> NewDatabaseAsync()
    {
        await StartAsync();
        var name = "t_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(ConnectionString("postgres")))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await command.ExecuteNonQueryAsync();
        }
        return $"postgres://{User}:{Uri.EscapeDataString(_password!)}@127.0.0.1:{_port}/{name}";
    }

    private string ConnectionString(string database) =>
        new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = _port, Username = User, Password = _password, Database = database, Pooling = false }
            .ConnectionString;

    private async Task StartAsync()
    {
        if (Unavailable is not null) throw new InvalidOperationException(Unavailable);
        await _starting.WaitAsync();
        try
        {
            if (_started) return;
            _folder = Path.Combine(Path.GetTempPath(), "tavrin-pg-" + Guid.NewGuid().ToString("N")[..12]);
            await RunAsync("mkdir", "-m", "700", _folder);
            _password = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
            var passwordFile = Path.Combine(_folder, "password");
            await File.WriteAllTextAsync(passwordFile, _password);
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(passwordFile, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            await RunAsync(Tool("initdb"), "-D", DataFolder, "-U", User, "--pwfile", passwordFile, "--auth", "scram-sha-256",
                "-E", "UTF8", "--no-sync", "--locale", "C");
            File.Delete(passwordFile);
            for (var attempt = 1; ; attempt++)
            {
                _port = FreePort();
                try
                {
                    await RunAsync(Tool("pg_ctl"), "-D", DataFolder, "-l", Path.Combine(_folder, "server.log"), "-w", "-t", "30", "-o",
                        $"-p {_port} -k {_folder} -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off " +
                        "-c full_page_writes=off -c max_connections=200", "start");
                    break;
                }
                catch (InvalidOperationException) when (attempt < 3)
                {
                    // Someone took the port between the probe and the start: try another.
                }
            }
            _started = true;
            AppDomain.CurrentDomain.ProcessExit += StopOnExit;
        }
        finally
        {
            _starting.Release();
        }
    }

    private string DataFolder => Path.Combine(_folder!, "data");

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        AppDomain.CurrentDomain.ProcessExit -= StopOnExit;
        if (_started)
        {
            _started = false;
            await RunAsync(Tool("pg_ctl"), "-D", DataFolder, "-m", "immediate", "-w", "-t", "30", "stop");
        }
        if (_folder is not null)
        {
            try { Directory.Delete(_folder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private void StopOnExit(object? sender, EventArgs e)
    {
        if (_started) RunAsync(Tool("pg_ctl"), "-D", DataFolder, "-m", "immediate", "-w", "stop").Wait(TimeSpan.FromSeconds(10));
    }

    private static string Tool(string name) => Path.Combine(BinDirectory!, name);

    /// <summary>Runs a program (as the unprivileged user when this is root); a non-zero exit throws with what it printed.</summary>
    private static async Task RunAsync(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(RunsAsRoot ? "runuser" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (RunsAsRoot)
        {
            foreach (var a in new[] { "-u", Unprivileged, "--", program }) start.ArgumentList.Add(a);
        }
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{Path.GetFileName(program)} did not finish within a minute");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(' ', arguments)} failed ({process.ExitCode}): {await output}{await error}");
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static string? FindUnavailable()
    {
        if (OperatingSystem.IsWindows()) return "the PostgreSQL tests run on Linux and macOS only";
        var candidates = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries).ToList();
        if (Directory.Exists("/usr/lib/postgresql"))
            candidates.AddRange(Directory.GetDirectories("/usr/lib/postgresql")
                .OrderByDescending(d => int.TryParse(Path.GetFileName(d), out var v) ? v : 0)
                .Select(d => Path.Combine(d, "bin")));
        BinDirectory = candidates.FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")));
        if (BinDirectory is null)
            return "PostgreSQL's initdb and pg_ctl are neither on PATH nor under /usr/lib/postgresql/*/bin (Debian: apt-get install postgresql)";
        // Resolve links, so that the unprivileged user runs the real programs beside their libraries.
        BinDirectory = Path.GetDirectoryName(new FileInfo(Path.Combine(BinDirectory, "initdb")).ResolveLinkTarget(returnFinalTarget: true)?.FullName
            ?? Path.Combine(BinDirectory, "initdb"));
        if (RunsAsRoot && !File.ReadLines("/etc/passwd").Any(l => l.StartsWith(Unprivileged + ":", StringComparison.Ordinal)))
            return $"the tests run as root, which PostgreSQL refuses, and there is no user {Unprivileged} to run it as";
        if (RunsAsRoot && !File.Exists("/usr/sbin/runuser") && !File.Exists("/sbin/runuser") && !File.Exists("/usr/bin/runuser"))
            return "the tests run as root, which PostgreSQL refuses, and runuser (util-linux) is missing to run it as another user";
        return null;
    }
}
