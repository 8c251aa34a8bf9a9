using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Connections;

namespace Cloud.Server;

/// <summary>
/// Counts every connection the backend accepts, per source, per network and in all, before anything is read from it:
/// plain HTTP and the relay and event sockets upgraded from it alike, for as long as the connection stays open. One
/// over a cap is answered at once (429 over a source's or a network's cap, 503 over the total) and closed, so a flood
/// of connections costs the backend no more than its answers. The total is sized from the file handles the process
/// may hold, less a reserve for the database, the log files and, where the game hosts the backend itself, its own
/// player's sockets: connections alone never run the process out of file handles.
/// </summary>
public sealed class ConnectionGate
{
    /// <summary>The total where the system sets no limit on file handles (Windows), unless one is configured.</summary>
    public const int WithoutFileHandleLimit = 10_000;

    private readonly PlacesBySource _places;

    public ConnectionGate(CloudServerOptions options)
    {
        Limit = SizeLimit(options.MaxConnections, FileHandles.Limit(), options.ReservedFileHandles);
        _places = new PlacesBySource(Limit, options.MaxConnectionsPerSource, options.MaxConnectionsPerNetwork);
    }

    /// <summary>Most connections held at once, from all sources together.</summary>
    public int Limit { get; }

    /// <summary>Connections held right now.</summary>
    public int Count => _places.Count;

    /// <summary>
    /// The total: the file handles the process may hold less <paramref name="reserved"/> (never more than half of
    /// them), and no more than <paramref name="configured"/> where that is set.
    /// </summary>
    public static int SizeLimit(int? configured, int? fileHandles, int reserved)
    {
        var room = fileHandles is { } handles ? handles - Math.Clamp(reserved, 0, handles / 2) : WithoutFileHandleLimit;
        return Math.Max(1, configured is { } most ? Math.Min(most, room) : room);
    }

    /// <summary>The connection middleware: counts the connection while <paramref name="next"/> serves it.</summary>
    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        using var place = _places.TryTake((connection.RemoteEndPoint as IPEndPoint)?.Address, out var reached);
        if (place is null)
        {
            await RefuseAsync(connection, reached);
            return;
        }
        await next(connection);
    };

    private static readonly byte[] OverSource = Answer(429, "Too Many Requests", Reasons.RateLimited,
        "Too many connections from your address are open; close some first.");
    private static readonly byte[] OverNetwork = Answer(429, "Too Many Requests", Reasons.RateLimited,
        "Too many connections from your network are open; try again shortly.");
    private static readonly byte[] OverTotal = Answer(503, "Service Unavailable", Reasons.ServerBusy,
        "The server holds all the connections it can; try again shortly.");

    /// <summary>Writes the refusal without waiting for a request; the connection closes once it is out.</summary>
    private static async Task RefuseAsync(ConnectionContext connection, PlacesBySource.Cap reached)
    {
        var answer = reached switch
        {
            PlacesBySource.Cap.Source => OverSource,
            PlacesBySource.Cap.Network => OverNetwork,
            _ => OverTotal,
        };
        // A fresh connection's send buffer takes the few hundred bytes at once; the bound only guards a strange peer.
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        try
        {
            await connection.Transport.Output.WriteAsync(answer, bound.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ConnectionResetException) { }
    }

    private static byte[] Answer(int status, string phrase, string reason, string message)
    {
        var body = JsonSerializer.SerializeToUtf8Bytes(new ErrorAnswers.ErrorBody(reason, message), Json.Options);
        var head = $"HTTP/1.1 {status} {phrase}\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {body.Length}\r\n" +
            "Connection: close\r\n\r\n";
        return [.. Encoding.ASCII.GetBytes(head), .. body];
    }
}
