using System.Net;
using System.Net.Sockets;
using Cloud;
using Cloud.Server;
using Engine;
using Services;

namespace App;

/// <summary>
/// The game backend this run talks to: the one that answers at the configured address, or, when nothing answers
/// there and the address is on this machine, one hosted in this process on that address and port, so that a second
/// instance on the same machine finds it. The look runs in the background once the first frame is drawn, so the start screen
/// never waits for it; the game waits on <see cref="Ready"/> before its first cloud call. When the backend stops
/// answering later (the instance that hosted it quit), <see cref="RecoverAsync"/> looks again and hosts it here, on the
/// same address and data folder, so the players signed in keep their sessions. The port is the lock: of several instances
/// that notice at once, one binds it and the others find its backend. Disposing stops a hosted backend.
/// A backend on this machine counts only when it proves it holds the secret in that data folder, which the hosted one
/// does: the game sends nothing to another program that holds the port, and tells the player so at the next call.
/// </summary>
internal sealed class EmbeddedBackend : IDisposable
{
    /// <summary>How long the look for a running backend may take.</summary>
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromMilliseconds(500);

    /// <summary>
    /// How long a backend this process could not stand in for (one on another machine) may take to answer before the
    /// player is told none does: a backend's first answer after its start takes a few hundred milliseconds, and more on
    /// a busy machine or a long way off.
    /// </summary>
    public static readonly TimeSpan RemoteProbeTimeout = TimeSpan.FromSeconds(5);

    /// <summary>
    /// How long a port that something holds without answering (a backend still starting, or one stopping) is watched
    /// for an answer or for the port coming free before the look settles for what is there.
    /// </summary>
    private static readonly TimeSpan BusyPortPatience = TimeSpan.FromSeconds(5);

    private static readonly TimeSpan BusyPortRecheck = TimeSpan.FromMilliseconds(200);

    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(10);

    private readonly Uri _address;
    private readonly string _dataFolder;
    private readonly Func<byte[]>? _secret;
    private readonly Logger _log;
    private readonly CancellationTokenSource _quitting = new();
    private readonly object _gate = new();
    private Task _look;
    private CloudServerHost? _hosted;
    private bool _disposed;

    private EmbeddedBackend(Uri address, string dataFolder, Logger log, Task notBefore)
    {
        _address = address;
        _dataFolder = dataFolder;
        _log = log;
        // Read (or made) once, at the first connection, off the main thread.
        if (CanHost(address))
        {
            var secret = new Lazy<byte[]>(() => BackendSecret.LoadOrCreate(dataFolder), LazyThreadSafetyMode.ExecutionAndPublication);
            _secret = () => secret.Value;
        }
        Ready = _look = Task.Run(() => LookAsync(notBefore, first: true));
    }

    /// <summary>Completes once the backend is found or hosted (or neither could be); it never fails.</summary>
    public Task Ready { get; }

    /// <summary>Starts looking for the backend at <paramref name="address"/>, hosting one there when none answers.</summary>
    /// <param name="dataFolder">Where a hosted backend keeps its data; the user's data folder when null.</param>
    /// <param name="notBefore">The look begins once this completes (the App's first frame drawn); at once when null.</param>
    public static EmbeddedBackend Start(Uri address, Logger log, string? dataFolder = null, Task? notBefore = null) =>
        new(address, dataFolder ?? CloudServerHost.DefaultDataFolder, log, notBefore ?? Task.CompletedTask);

    /// <summary>
    /// Hands the backend to the game's cloud services: its address, when it is ready, what to do when it is lost, and,
    /// for one on this machine, the secret it must prove it holds.
    /// </summary>
    public void ConnectTo(CloudServices cloud)
    {
        cloud.BackendUri = _address;
        cloud.BackendReady = Ready;
        cloud.BackendLost = RecoverAsync;
        cloud.BackendSecret = _secret;
    }

    /// <summary>The options of a client of this backend as <see cref="ConnectTo"/> sets them up for the game's.</summary>
    public CloudClientOptions ClientOptions() => new() { BackendLost = RecoverAsync, BackendSecret = _secret };

    /// <summary>
    /// The backend does not answer any more: looks again, and hosts it in this process when nothing answers and the port
    /// is free. Callers at once share one look. Nothing to do when this process hosts the backend itself or the address
    /// is not on this machine. It never fails.
    /// </summary>
    public Task RecoverAsync()
    {
        lock (_gate)
        {
            if (_disposed || _hosted is not null || !CanHost(_address)) return Task.CompletedTask;
            if (!_look.IsCompleted) return _look;
            return _look = Task.Run(() => LookAsync(Task.CompletedTask, first: false));
        }
    }

    private async Task LookAsync(Task notBefore, bool first)
    {
        var quitting = _quitting.Token;
        try
        {
            await notBefore.WaitAsync(quitting);
            if (!await FindOrFreePortAsync(first, quitting)) return;
            quitting.ThrowIfCancellationRequested();
            if (!first) _log.Write(LogLevel.Info, $"the game backend at {_address} stopped answering; this instance hosts it now");
            var host = await CloudServerHost.StartAsync($"http://{_address.Host}:{_address.Port}", _dataFolder, cancellationToken: quitting);
            lock (_gate) _hosted = host;
            _log.Write(LogLevel.Info, $"game backend started in this process at {host.BaseAddress}");
            // Its first answer is slow (code being compiled); have it now, so other instances' looks get a quick one.
            await CloudClient.IsBackendAnsweringAsync(host.BaseAddress, TimeSpan.FromSeconds(5), quitting, _secret);
        }
        catch (OperationCanceledException) when (quitting.IsCancellationRequested)
        {
            // The game quits: it does not wait for a backend to come up only to stop it.
        }
        catch (IOException e) when (e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException)
        {
            // Another instance took the port between the look and the start: use its backend.
            _log.Write(LogLevel.Info, $"the port of {_address} was taken meanwhile ({e.Message}); using the game backend there");
        }
        catch (Exception e)
        {
            _log.Write(LogLevel.Warning, $"the game backend could not be started at {_address}: {e.Message}");
        }
    }

    /// <summary>
    /// True when nothing answers at the address and its port is free for this process to host the backend on; false
    /// when a backend answers, or the address cannot be hosted here, or something keeps the port without answering.
    /// </summary>
    private async Task<bool> FindOrFreePortAsync(bool first, CancellationToken quitting)
    {
        var patience = DateTime.UtcNow + BusyPortPatience;
        while (true)
        {
            if (await CloudClient.IsBackendAnsweringAsync(_address, ProbeTimeout, quitting, _secret))
            {
                if (first) _log.Write(LogLevel.Info, $"game backend found at {_address}");
                return false;
            }
            quitting.ThrowIfCancellationRequested();
            if (!CanHost(_address))
            {
                if (await CloudClient.IsBackendAnsweringAsync(_address, RemoteProbeTimeout, quitting))
                    _log.Write(LogLevel.Info, $"game backend found at {_address}");
                else
                    _log.Write(LogLevel.Warning, $"no game backend answers at {_address}; online play needs one running there");
                return false;
            }
            if (IsPortFree(_address)) return true;
            if (DateTime.UtcNow > patience)
            {
                // Whatever holds the port does not prove it is this player's backend: the calls that follow fail and say so.
                _log.Write(LogLevel.Warning,
                    $"the port of {_address} is held by a program that does not prove it is this player's game backend; nothing is sent there");
                return false;
            }
            // A backend starting answers soon; one stopping lets the port go soon.
            await Task.Delay(BusyPortRecheck, quitting);
        }
    }

    /// <summary>Whether this process could listen on the address's port: on its loopback address, or on both of localhost's.</summary>
    private static bool IsPortFree(Uri address)
    {
        IPAddress[] addresses = IPAddress.TryParse(address.DnsSafeHost, out var ip) ? [ip]
            : Socket.OSSupportsIPv6 ? [IPAddress.Loopback, IPAddress.IPv6Loopback] : [IPAddress.Loopback];
        foreach (var each in addresses)
        {
            try
            {
                var listener = new TcpListener(each, address.Port);
                listener.Start();
                listener.Stop();
            }
            catch (SocketException)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Only a plain-http address on this machine with a port of its own can be hosted here. It is judged from the address
    /// alone (a loopback address, or localhost), never by connecting.
    /// </summary>
    internal static bool CanHost(Uri address) => address is { Scheme: "http", IsLoopback: true, Port: > 0 };

    public void Dispose()
    {
        Task look;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            look = _look;
        }
        // A look still under way gives up; a backend start it is in the middle of ends before the stop below.
        _quitting.Cancel();
        try
        {
            look.Wait(StopTimeout);
            CloudServerHost? host;
            lock (_gate) host = _hosted;
            host?.StopAsync().Wait(StopTimeout);
        }
        catch (AggregateException)
        {
            // A backend that fails to stop at quit ends with the process.
        }
    }
}
