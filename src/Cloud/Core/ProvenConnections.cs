using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Cloud;

/// <summary>
/// The client's connections to its backend. Given the secret of a backend on this machine, every new connection asks
/// that backend for its proof (see <see cref="BackendProof"/>) before it carries a request, and is dropped unused when
/// the proof does not come: a program that took the backend's port gets no token, nor any request at all. Pooled
/// connections need no new proof: nothing else can take over a connection that is open.
/// </summary>
internal static class ProvenConnections
{
    /// <summary>How long connecting and the proof may take together: a backend answers it at once.</summary>
    private static readonly TimeSpan ProofTimeout = TimeSpan.FromSeconds(5);

    /// <summary>The most a proof's answer may take: a status line and a few headers.</summary>
    private const int MaxAnswerBytes = 4096;

    /// <summary>The handler of a client's calls and sockets; with <paramref name="secret"/>, one whose connections are proven.</summary>
    public static SocketsHttpHandler Handler(Func<byte[]>? secret)
    {
        var handler = new SocketsHttpHandler();
        if (secret is not null) handler.ConnectCallback = (context, ct) => ConnectAsync(context, secret, ct);
        return handler;
    }

    /// <summary>What to tell the player when a call could not reach the backend: the failed proof, when that was why.</summary>
    public static string Unreachable(Exception e) => NotProven(e) ?? "The game backend cannot be reached: " + e.Message;

    /// <summary>Why the connection of <paramref name="e"/> was dropped unused when the backend did not prove itself; null when it was not.</summary>
    public static string? NotProven(Exception e)
    {
        for (var inner = e; inner is not null; inner = inner.InnerException)
            if (inner is NotProvenException notProven) return notProven.Message;
        return null;
    }

    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, Func<byte[]> secret, CancellationToken ct)
    {
        var endpoint = context.DnsEndPoint;
        var where = context.InitialRequestMessage.RequestUri?.Authority ?? $"{endpoint.Host}:{endpoint.Port}";
        byte[] key;
        try
        {
            key = secret();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new NotProvenException($"The game backend's secret cannot be read, so nothing is sent to the backend at {where}: {e.Message}");
        }

        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(ct);
        deadline.CancelAfter(ProofTimeout);
        try
        {
            await socket.ConnectAsync(endpoint, deadline.Token).ConfigureAwait(false);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        var stream = new NetworkStream(socket, ownsSocket: true);
        try
        {
            var challenge = BackendProof.NewChallenge();
            var ask = $"GET {BackendProof.RequestPath} HTTP/1.1\r\nHost: {where}\r\n{BackendProof.ChallengeHeader}: {Convert.ToBase64String(challenge)}\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(ask), deadline.Token).ConfigureAwait(false);
            var answer = await ReadAnswerAsync(stream, deadline.Token).ConfigureAwait(false);
            if (answer is null || socket.RemoteEndPoint is not IPEndPoint backend || !Proves(answer, key, backend, challenge)) throw NotTheBackend(where);
            return stream;
        }
        catch (Exception e) when (e is IOException || e is OperationCanceledException && !ct.IsCancellationRequested)
        {
            // A wrong answer, none in time, or the connection broken rather than a proof given.
            await stream.DisposeAsync().ConfigureAwait(false);
            throw e as NotProvenException ?? NotTheBackend(where);
        }
        catch
        {
            await stream.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private static NotProvenException NotTheBackend(string where) => new(
        $"The program at {where} on this computer could not prove it is your game's backend, so the game sends it nothing. " +
        "Close the program that holds that port, or start the game with --backend on another port.");

    /// <summary>The head of the answer (all of it: a 204 has no body), or null when it is not one.</summary>
    private static async Task<string?> ReadAnswerAsync(NetworkStream stream, CancellationToken ct)
    {
        var buffer = new byte[MaxAnswerBytes];
        var length = 0;
        while (length < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(length), ct).ConfigureAwait(false);
            if (read == 0) return null;
            length += read;
            var head = Encoding.ASCII.GetString(buffer, 0, length);
            var end = head.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            // Bytes after the head would be read by the first real call as its answer.
            if (end >= 0) return end + 4 == length ? head[..end] : null;
        }
        return null;
    }

    private static bool Proves(string answer, byte[] key, IPEndPoint backend, byte[] challenge)
    {
        var lines = answer.Split("\r\n");
        if (lines[0].Split(' ') is not ["HTTP/1.1", "204", ..]) return false;
        var proof = new byte[BackendProof.ProofBytes];
        var proofs = lines.Skip(1)
            .Select(line => line.Split(':', 2))
            .Where(parts => parts.Length == 2 && parts[0].Trim().Equals(BackendProof.ProofHeader, StringComparison.OrdinalIgnoreCase))
            .Select(parts => parts[1].Trim())
            .ToList();
        return proofs.Count == 1
            && Convert.TryFromBase64String(proofs[0], proof, out var written) && written == proof.Length
            && BackendProof.Proves(key, backend, challenge, proof);
    }

    /// <summary>The backend at the address did not prove it is the player's own; it is treated as one that does not answer.</summary>
    private sealed class NotProvenException(string message) : IOException(message);
}
