using System.Net;
using System.Net.Sockets;
using Cloud;
using Cloud.Server;
using Engine;

namespace App;

/// <summary>
/// The game backend this run talks to: the one that answers at the configured address, or, when nothing answers
/// there and the address is on this machine, one hosted in this process on that port, so that a second instance on
/// the same machine finds it. The look-around runs in the background, so the first frame never waits for it; the
/// game waits on <see cref="Ready"/> before its first cloud call. Disposing stops a hosted backend.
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

    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(10);

    private readonly Task<CloudServerHost?> _hosting;

    private EmbeddedBackend(Task<CloudServerHost?> hosting) => _hosting = hosting;

    /// <summary>Completes once the backend is found or hosted (or neither could be); it never fails.</summary>
    public Task Ready => _hosting;

    /// <summary>Starts looking for the backend at <paramref name="address"/>, hosting one there when none answers.</summary>
    /// <param name="dataFolder">Where a hosted backend keeps its data; the user's data folder when null.</param>
    public static EmbeddedBackend Start(Uri address, Logger log, string? dataFolder = null) =>
        new(Task.Run(() => FindOrHostAsync(address, dataFolder ?? CloudServerHost.DefaultDataFolder, log)));

    private static async Task<CloudServerHost?> FindOrHostAsync(Uri address, string dataFolder, Logger log)
    {
        try
        {
            if (await CloudClient.IsBackendAnsweringAsync(address, ProbeTimeout))
            {
                log.Write(LogLevel.Info, $"game backend found at {address}");
                return null;
            }
            if (!CanHost(address))
            {
                if (await CloudClient.IsBackendAnsweringAsync(address, RemoteProbeTimeout))
                    log.Write(LogLevel.Info, $"game backend found at {address}");
                else
                    log.Write(LogLevel.Warning, $"no game backend answers at {address}; online play needs one running there");
                return null;
            }
            if (!IsPortFree(address.Port))
            {
                // Something holds the port but did not answer in time (a backend still starting, say): use it.
                log.Write(LogLevel.Info, $"the port of {address} is taken; using the game backend there");
                return null;
            }
            var host = await CloudServerHost.StartAsync(address.Port, dataFolder);
            log.Write(LogLevel.Info, $"game backend started in this process at {host.BaseAddress}");
            // Its first answer is slow (code being compiled); have it now, so other instances' looks get a quick one.
            await CloudClient.IsBackendAnsweringAsync(host.BaseAddress, TimeSpan.FromSeconds(5));
            return host;
        }
        catch (IOException e)
        {
            // Another instance took the port between the look and the start: use its backend.
            log.Write(LogLevel.Info, $"the port of {address} was taken meanwhile ({e.Message}); using the game backend there");
            return null;
        }
        catch (Exception e)
        {
            log.Write(LogLevel.Warning, $"the game backend could not be started at {address}: {e.Message}");
            return null;
        }
    }

    private static bool IsPortFree(int port)
    {
        try
        {
            var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            listener.Stop();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>Only a plain-http address on this machine with a port of its own can be hosted here.</summary>
    private static bool CanHost(Uri address) => address is { Scheme: "http", IsLoopback: true, Port: > 0 };

    public void Dispose()
    {
        try
        {
            if (!_hosting.Wait(StopTimeout) || _hosting.Result is not { } host) return;
            host.StopAsync().Wait(StopTimeout);
        }
        catch (AggregateException)
        {
            // A backend that fails to stop at quit ends with the process.
        }
    }
}
