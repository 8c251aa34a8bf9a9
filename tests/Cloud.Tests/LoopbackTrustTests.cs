/*
 * Starts real backends on loopback ports and checks two uses of one secret: how it is kept on
 * disk, and how a client uses it to tell its backend from another program. A client given a
 * BackendSecret callback first asks GET /v1/proof with a challenge, and sends its sign-in or relay
 * handshake once the answer fits the secret, the address asked and that challenge. The tests put a
 * forwarder, a port squatter or a hand-written listener in the backend's place and check what the
 * client threw or sent. A backend has to stop before another program can bind its port, so the
 * order of those steps matters.
 */
using System.Net;
using System.Net.Http.Headers;
using Cloud.Server;

namespace Cloud.Tests;

/// <summary>
/// Trust between the game and a backend on the same machine: the backend's data folder and every file in it are the
/// user's alone, and a client that holds the secret kept there sends nothing to a backend that cannot prove it holds
/// the same.
/// </summary>
[Collection(StorageCollection.Name)]
public class LoopbackTrustTests(PostgresServer postgres)
{
    private const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// A mask, mode 0077: a file is private when its mode has none of these bits. For example 0644
    /// &amp; 0077 leaves 0044, so that file fails the check, while 0600 leaves zero.
    /// </summary>
    private const UnixFileMode OthersAny = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task TheDataFolderAndEveryFileInItArePrivateToTheUserWhateverTheyWereBefore(bool openBefore)
    {
        // Unix modes do not exist on Windows, where reading one throws
        // PlatformNotSupportedException, so both cases pass there without checking anything.
        if (OperatingSystem.IsWindows()) return;
        // Just a path: when openBefore is false, the backend under test has to create the folder
        // itself.
        var folder = Path.Combine(Path.GetTempPath(), "tavrin-private-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (openBefore)
            {
                // An earlier run's folder and files, opened up to everyone since, and a file of someone else's beside them.
                await using (var earlier = await CloudServerHost.StartAsync(0, folder))
                await using (var client = new CloudClient(earlier.BaseAddress, MainThreadDispatcher.Inline))
                    await client.Auth.SignInAnonymouslyAsync();
                // The backend does not write this file, yet the loop at the end covers it too, so
                // a start that narrowed just the files it knows by name would fail here.
                File.WriteAllText(Path.Combine(folder, "notes.txt"), "left here");
                foreach (var file in Directory.GetFiles(folder)) File.SetUnixFileMode(file, UserOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
                    | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
            }

            // Declared inside the try, so the client and then the backend are disposed before the
            // finally block deletes the folder under them.
            await using var backend = await CloudServerHost.StartAsync(0, folder);
            await using var player = new CloudClient(backend.BaseAddress, MainThreadDispatcher.Inline);
            await player.Auth.SignInAnonymouslyAsync(); // a write: the database's side files are there now

            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            var files = Directory.GetFiles(folder).Select(Path.GetFileName).ToList();
            // A superset check, because notes.txt is there as well when openBefore is true. Naming
            // the -wal and -shm files keeps the loop below from passing merely because SQLite had
            // not made them yet.
            Assert.Superset(new HashSet<string?> { SqliteStorage.FileName, SqliteStorage.FileName + "-wal", SqliteStorage.FileName + "-shm",
                BackendSecret.FileName }, files.ToHashSet());
            foreach (var file in Directory.GetFiles(folder))
            {
                var mode = File.GetUnixFileMode(file);
                Assert.True((mode & OthersAny) == 0, $"{Path.GetFileName(file)} is {mode}");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [StorageTheory]
    public async Task ADataFolderThatCannotBeHadStopsOnlyABackendKeepingItsDataThereAndTheOtherProvesNothing(StorageKind kind)
    {
        // A regular file cannot hold children, so creating a folder below it fails whatever rights
        // the test runs with.
        var blocker = Path.Combine(Path.GetTempPath(), "tavrin-not-a-folder-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocker, "a file where the data folder's parent would be");
        var elsewhere = Directory.CreateTempSubdirectory("tavrin-some-secret-").FullName;
        var options = new CloudServerOptions { Database = kind == StorageKind.Postgres ? await postgres.NewDatabaseAsync() : null };
        try
        {
            var start = CloudServerHost.StartAsync(0, Path.Combine(blocker, "server"), options);
            if (kind == StorageKind.Sqlite)
            {
                await Assert.ThrowsAnyAsync<IOException>(() => start);
                return;
            }
            await using var backend = await start;
            // A client without the BackendSecret option needs no proof, and its sign-in shows that
            // the backend itself works. The refusal further down is then due to the proof alone.
            await using (var plain = new CloudClient(backend.BaseAddress, MainThreadDispatcher.Inline))
                await plain.Auth.SignInAnonymouslyAsync();
            var secret = BackendSecret.LoadOrCreate(elsewhere);
            await using var proving = new CloudClient(backend.BaseAddress, MainThreadDispatcher.Inline,
                options: new CloudClientOptions { BackendSecret = () => secret });
            var refused = await Assert.ThrowsAsync<CloudAuthException>(() => proving.Auth.SignInAnonymouslyAsync());
            Assert.Contains("could not prove it is your game's backend", refused.Message);
        }
        finally
        {
            File.Delete(blocker);
            Directory.Delete(elsewhere, recursive: true);
        }
    }

    public enum Asker { HoldingItsSecret, HoldingAnotherSecret, ThroughAnotherPort, ThroughAnotherAddressOnTheSamePort }

    [Theory]
    [InlineData(Asker.HoldingItsSecret)]
    [InlineData(Asker.HoldingAnotherSecret)]
    [InlineData(Asker.ThroughAnotherPort)]
    [InlineData(Asker.ThroughAnotherAddressOnTheSamePort)]
    public async Task OnlyAClientHoldingTheSecretOfTheBackendsDataFolderAndAskingItDirectlyTakesItsProof(Asker asker)
    {
        await using var backend = await TestBackend.StartAsync();
        var other = Directory.CreateTempSubdirectory("tavrin-other-secret-").FullName;
        // A forwarder passing on the real backend's answers, as a program that took an address the game uses might:
        // on another port, or on another loopback address with the backend's own port.
        await using var forwarder = new FreezableProxy(backend.Host.BaseAddress, asker == Asker.ThroughAnotherAddressOnTheSamePort
            ? new IPEndPoint(IPAddress.Parse("127.0.0.2"), backend.Host.BaseAddress.Port)
            : null);
        try
        {
            // On the backend's own folder this loads the secret the running backend uses; on the
            // empty folder it creates a different one.
            var secret = BackendSecret.LoadOrCreate(asker == Asker.HoldingAnotherSecret ? other : backend.Folder);
            var address = asker is Asker.ThroughAnotherPort or Asker.ThroughAnotherAddressOnTheSamePort ? forwarder.Address : backend.Host.BaseAddress;
            var client = backend.NewClient(address: address, options: new CloudClientOptions { BackendSecret = () => secret });

            if (asker == Asker.HoldingItsSecret)
            {
                await client.Auth.SignInAnonymouslyAsync();
                Assert.Empty((await client.Lobbies.QueryLobbiesAsync()).Results);
                return;
            }
            var refused = await Assert.ThrowsAsync<CloudAuthException>(() => client.Auth.SignInAnonymouslyAsync());
            Assert.Equal(CloudErrorReasons.NetworkError, refused.Reason);
            // Authority is the host and port the client was given, so through a forwarder the
            // message names the forwarder, not the backend behind it.
            Assert.Contains($"The program at {address.Authority} on this computer could not prove it is your game's backend", refused.Message);
        }
        finally
        {
            Directory.Delete(other, recursive: true);
        }
    }

    public enum RelayAt { TheBackend, AProgramThatTookItsPort }

    [Theory]
    [InlineData(RelayAt.TheBackend)]
    [InlineData(RelayAt.AProgramThatTookItsPort)]
    public async Task ARelaySocketSendsItsAllocationAndKeyOnlyToARelayThatProvesItIsTheBackend(RelayAt relay)
    {
        var backend = await TestBackend.StartAsync();
        try
        {
            var secret = BackendSecret.LoadOrCreate(backend.Folder);
            Func<byte[]> proving = () => secret;
            var host = backend.NewClient(options: new CloudClientOptions { BackendSecret = proving });
            var guest = backend.NewClient(options: new CloudClientOptions { BackendSecret = proving });
            await host.Auth.SignInAnonymouslyAsync();
            await guest.Auth.SignInAnonymouslyAsync();
            var (_, allocation, code) = await PublishedRelay.SetUpAsync(host, "Trusted", lobbySize: 2, connections: 1, guest);
            var joined = await guest.Relay.JoinAllocationAsync(code);

            if (relay == RelayAt.TheBackend)
            {
                await using var hostSide = await RelayConnection.ConnectAsync(RelayServerData.ForHost(allocation), SocketTimings.Default, proving);
                await using var clientSide = await RelayConnection.ConnectAsync(RelayServerData.ForClient(joined), SocketTimings.Default, proving);
                Assert.Equal(new RelayEvent(RelayEventKind.Connected, 0), await clientSide.ReceiveAsync());
                // The host learns the client's id from its first event. This receive also has to
                // come before the payload check, or that check would read the connect event
                // instead.
                var peer = (await hostSide.ReceiveAsync()).PeerId;
                clientSide.Send(0, [1, 2, 3]);
                hostSide.Send(peer, [4, 5]);
                Assert.Equal([1, 2, 3], (await hostSide.ReceiveAsync()).Payload);
                Assert.Equal([4, 5], (await clientSide.ReceiveAsync()).Payload);
                return;
            }

            var relayAddress = $"{allocation.RelayServer.IpV4}:{allocation.RelayServer.Port}";
            await backend.Host.StopAsync(); // the backend's instance quit, and another program took its port
            // The port can be bound once the backend has let it go, so the stop has to come first.
            // The allocation still names this port, which leads the host's socket to the squatter.
            using var squatter = PortSquatter.Take(allocation.RelayServer.Port);
            var refused = await Assert.ThrowsAsync<RelayException>(() =>
                RelayConnection.ConnectAsync(RelayServerData.ForHost(allocation), SocketTimings.Default, proving));

            // The exception alone would not show what was sent before it, so the text the squatter
            // received is searched for the header, the allocation's key and the relay path.
            Assert.DoesNotContain("Authorization", squatter.Received, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain(Convert.ToBase64String(allocation.Key), squatter.Received);
            Assert.DoesNotContain("Relay-Allocation", squatter.Received, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain("/v1/relay", squatter.Received);
            Assert.Contains("GET /v1/proof", squatter.Received); // it was asked, and sent nothing else
            Assert.Equal(CloudErrorReasons.NetworkError, refused.Reason);
            Assert.StartsWith($"The relay cannot be reached: The program at {relayAddress} on this computer could not prove it is your game's backend",
                refused.Message);
        }
        finally
        {
            await backend.DisposeAsync();
        }
    }

    /// <summary>
    /// The first value is the one that has to be taken. The next two carry a proof of the wrong
    /// thing, the last two the right proof in a reply of the wrong shape.
    /// </summary>
    public enum Answer { TheChallenge, AnotherChallenge, ForAnotherPort, TwoProofs, WithBytesAfterIt }

    /// <summary>
    /// A program on the backend's address that holds the secret, or has a proof the backend once gave, answering the
    /// client's challenge: only the proof of this challenge, for this address and port, given once and with nothing
    /// after it, makes the client send its requests.
    /// </summary>
    [Theory]
    [InlineData(Answer.TheChallenge)]
    [InlineData(Answer.AnotherChallenge)]
    [InlineData(Answer.ForAnotherPort)]
    [InlineData(Answer.TwoProofs)]
    [InlineData(Answer.WithBytesAfterIt)]
    public async Task OnlyTheProofOfTheChallengeAskedForTheAddressAskedAndNothingMoreIsTaken(Answer answer)
    {
        var folder = Directory.CreateTempSubdirectory("tavrin-proof-").FullName;
        // The backend, before it quit, answered a challenge someone else asked; the program that took its port has that answer.
        int port;
        string given;
        await using (var earlier = await CloudServerHost.StartAsync(0, folder))
        {
            port = earlier.BaseAddress.Port;
            using (var http = new HttpClient { BaseAddress = earlier.BaseAddress })
            using (var ask = new HttpRequestMessage(HttpMethod.Get, "v1/proof"))
            {
                // The client under test sends a challenge of its own, so the answer kept here is
                // genuine but belongs to another question.
                ask.Headers.Add("Tavrin-Challenge", Convert.ToBase64String(new byte[32]));
                using var answered = await http.SendAsync(ask);
                given = answered.Headers.GetValues("Tavrin-Proof").Single();
            }
            // The port has to be free before the listener below binds it. The folder stays, so its
            // secret can still be loaded.
            await earlier.StopAsync();
        }
        var secret = BackendSecret.LoadOrCreate(folder);
        using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, port);
        listener.Start();
        var received = new System.Text.StringBuilder();
        // Runs beside the client, whose sign-in waits for these answers. It takes one connection
        // and reads two heads from it: the challenge, then whatever the client sends once it has
        // judged the proof.
        var answering = Task.Run(async () =>
        {
            using var connection = await listener.AcceptTcpClientAsync();
            var stream = connection.GetStream();
            var head = await ReadHeadAsync(stream);
            var challenge = Convert.FromBase64String(head.Split("\r\n").Single(l => l.StartsWith("Tavrin-Challenge: ")).Split(": ")[1]);
            var proof = answer switch
            {
                Answer.AnotherChallenge => given,
                Answer.ForAnotherPort => Proof(secret, port + 1, challenge),
                _ => Proof(secret, port, challenge),
            };
            // A 204 has no body, so the empty line ends the reply, and bytes after it answer no
            // question the client has asked.
            var reply = $"HTTP/1.1 204 No Content\r\nTavrin-Proof: {proof}\r\n" + (answer == Answer.TwoProofs ? $"Tavrin-Proof: {proof}\r\n" : "") + "\r\n";
            // A second answer sent ahead, which the client would read as the answer to its first real request.
            if (answer == Answer.WithBytesAfterIt) reply += "HTTP/1.1 401 Unauthorized\r\nContent-Length: 0\r\n\r\n";
            await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(reply));
            var next = await ReadHeadAsync(stream);
            lock (received) received.Append(next);
            // A 401 even after a good proof, so the sign-in throws CloudAuthException in each
            // case, and the cases are told apart by what the client sent.
            await stream.WriteAsync("HTTP/1.1 401 Unauthorized\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray());
        });
        try
        {
            await using var client = new CloudClient(new Uri($"http://127.0.0.1:{port}/"), MainThreadDispatcher.Inline,
                options: new CloudClientOptions { BackendSecret = () => secret });

            var failed = await Assert.ThrowsAsync<CloudAuthException>(() => client.Auth.SignInAnonymouslyAsync());
            listener.Stop();
            // WhenAny does not rethrow a failure of the task, such as a write to a connection the
            // client has closed, and the delay keeps a silent client from hanging the test.
            await Task.WhenAny(answering, Task.Delay(TimeSpan.FromSeconds(10)));

            string sent;
            lock (received) sent = received.ToString();
            if (answer == Answer.TheChallenge)
            {
                Assert.StartsWith("POST /v1/auth/anonymous ", sent);
                return;
            }
            Assert.Equal("", sent);
            Assert.Contains($"The program at 127.0.0.1:{port} on this computer could not prove it is your game's backend", failed.Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The proof as the backend writes it: HMAC-SHA256 under the secret of the address it was asked on, then the challenge.</summary>
    private static string Proof(byte[] secret, int port, byte[] challenge) => Convert.ToBase64String(
        System.Security.Cryptography.HMACSHA256.HashData(secret, (byte[])[.. System.Text.Encoding.ASCII.GetBytes($"tavrin backend proof, 127.0.0.1:{port}\n"), .. challenge]));

    /// <summary>One request head, up to its blank line; empty when the connection ends first.</summary>
    private static async Task<string> ReadHeadAsync(Stream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Ends on CR LF CR LF. Reading one byte at a time takes nothing beyond the blank line, so
        // the next call starts at the first byte of the next request.
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            try
            {
                // Zero bytes means the other side closed. A head cut short is dropped, so callers
                // see a whole head or nothing.
                if (await stream.ReadAsync(one) == 0) return "";
            }
            catch (IOException)
            {
                return "";
            }
            head.Add(one[0]);
        }
        return System.Text.Encoding.ASCII.GetString([.. head]);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not base64!")]
    [InlineData("c2hvcnQ=")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA=,AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA=")]
    public async Task AProofAskedWithoutAChallengeOfThirtyTwoBytesIsRefusedWithAReason(string? challenge)
    {
        await using var backend = await TestBackend.StartAsync();
        using var http = new HttpClient { BaseAddress = backend.Host.BaseAddress };
        using var ask = new HttpRequestMessage(HttpMethod.Get, "v1/proof");
        // Null leaves the header out. The comma in the last case gives the header two values, and
        // adding without validation lets malformed text reach the backend as written.
        if (challenge is not null) ask.Headers.TryAddWithoutValidation("Tavrin-Challenge", challenge.Split(','));

        using var answer = await http.SendAsync(ask);

        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Contains("\"invalid_request\"", await answer.Content.ReadAsStringAsync());
        Assert.False(answer.Headers.Contains("Tavrin-Proof"));
    }
}
