/*
 * Runs anonymous sign-in end to end, from the client's calls and events down to what the backend
 * leaves in its SQLite file. Most tests start a backend of their own, act through a client and
 * assert at the end on values gathered along the way, so a value read before a later step is kept
 * in a local. Tests about lifetimes move a manual clock instead of waiting, while polls and event
 * recorders cover work that finishes in the background. A few go beneath the client, to
 * PlayerStore, the name rules or the file token store. The takeover test runs two backends in turn
 * on one port, with CopyData and TakenOver handling the second one's data folder.
 */
using Cloud.Server;

namespace Cloud.Tests;

public sealed class SignInTests
{
    /// <summary>
    /// The store outlives the sign-out, so the second sign-in finds the session token and gets the
    /// same player. Only after ClearSessionToken does a sign-in have nothing to resume and make a
    /// new one.
    /// </summary>
    [Fact]
    public async Task ASignOutKeepsTheSessionAndClearingItMakesANewPlayer()
    {
        await using var backend = await TestBackend.StartAsync();
        var store = new MemorySessionTokenStore();
        var client = backend.NewClient(store);
        var events = new Recorder<string>();
        client.Auth.SignedIn += () => events.Add("in");
        client.Auth.SignedOut += () => events.Add("out");

        await client.Auth.SignInAnonymouslyAsync();
        var first = client.Auth.PlayerId;
        // Both calls are made while signed in and must be refused without disturbing that state:
        // the sign-out that follows still works, and neither refusal adds an event.
        var again = await Assert.ThrowsAsync<CloudAuthException>(() => client.Auth.SignInAnonymouslyAsync());
        var clearWhileIn = Assert.Throws<CloudAuthException>(client.Auth.ClearSessionToken);
        client.Auth.SignOut();
        await client.Auth.SignInAnonymouslyAsync();
        var resumed = client.Auth.PlayerId;
        client.Auth.SignOut();
        client.Auth.ClearSessionToken();
        await client.Auth.SignInAnonymouslyAsync();

        Assert.Equal(first, resumed);
        Assert.NotEqual(first, client.Auth.PlayerId);
        Assert.Equal(CloudErrorReasons.ClientInvalidUserState, again.ErrorCode);
        Assert.Equal(CloudErrorReasons.ClientInvalidUserState, clearWhileIn.ErrorCode);
        // Three sign-ins and two sign-outs make five entries; a resumed sign-in raises SignedIn
        // just as a new one does.
        Assert.Equal(["in", "out", "in", "out", "in"], await events.WaitForCountAsync(5));
    }

    [Fact]
    public async Task AGuestUnseenForItsRetentionIsRemovedByMaintenanceAndItsSessionResumesNoMore()
    {
        await using var backend = await TestBackend.StartAsync();
        using var source = SourceClient.From(backend, 2);
        var (gone, _) = await source.SignUpAsync();
        var (kept, _) = await source.SignUpAsync();
        var retention = backend.Host.Options.GuestRetention;

        // The two halves put the guests on either side of the limit. At the sweep, one has been
        // unseen for the whole retention plus a minute, the other for only half of it plus a
        // minute, because its resume counted as being seen.
        backend.Clock.Advance(retention / 2);
        Assert.True((await source.ResumeAsync(kept!.SessionToken)).Reply.Ok);
        backend.Clock.Advance(retention / 2 + TimeSpan.FromMinutes(1));
        // Asks for the sweep directly, so the outcome does not hang on when the backend's own
        // maintenance next runs.
        backend.Host.SweepExpired();

        Assert.Equal(new SourceClient.Reply(401, CloudErrorReasons.InvalidSession), (await source.ResumeAsync(gone!.SessionToken)).Reply);
        var (again, reply) = await source.ResumeAsync(kept.SessionToken);
        Assert.True(reply.Ok, reply.ToString());
        Assert.Equal(kept.PlayerId, again!.PlayerId);
    }

    [Fact]
    public async Task TheBackendsOwnMaintenanceRemovesIdleGuestsWithoutBeingAsked()
    {
        // The manual clock moves only once below, so the maintenance has to come round in real
        // time; a short interval keeps the wait short.
        await using var backend = await TestBackend.StartAsync(o => o.MaintenanceInterval = TimeSpan.FromMilliseconds(100));
        using var source = SourceClient.From(backend, 2);
        var (gone, _) = await source.SignUpAsync();
        backend.Clock.Advance(backend.Host.Options.GuestRetention + TimeSpan.FromMinutes(1));

        // Read from the file itself: a resume would count as the guest seen again.
        var file = new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(backend.Folder, SqliteStorage.FileName),
            Mode = Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString();
        // Opens a fresh connection on each poll, so every count reflects what the backend has
        // committed by then.
        bool Stored()
        {
            using var connection = new Microsoft.Data.Sqlite.SqliteConnection(file);
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT COUNT(*) FROM players WHERE id = $id";
            command.Parameters.AddWithValue("$id", gone!.PlayerId);
            return Convert.ToInt64(command.ExecuteScalar()) > 0;
        }
        await Eventually.WaitUntilAsync(() => !Stored(), "the maintenance to remove the idle guest");

        Assert.Equal(new SourceClient.Reply(401, CloudErrorReasons.InvalidSession), (await source.ResumeAsync(gone!.SessionToken)).Reply);
    }

    [Fact]
    public async Task AMaintenancePassRemovesAtMostAThousandIdleGuestsAndTheNextPassesTheRest()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavrin-retention-tests-" + Guid.NewGuid().ToString("N"));
        var clock = new ManualClock();
        var options = new CloudServerOptions { Clock = clock };
        // The block disposes the storage before the folder is deleted below; an open database file
        // would block the deletion on Windows.
        await using (var storage = new SqliteStorage(folder))
        {
            var players = new PlayerStore(storage, options);
            // Passing null each time gives a new guest per call rather than resuming one. 1005 is
            // five more than one pass may remove, and the clock stands still meanwhile, so they
            // all become idle together.
            for (var i = 0; i < 1005; i++) await players.SignInAnonymouslyAsync(null);
            clock.Advance(options.GuestRetention + TimeSpan.FromMinutes(1));

            var passes = new List<int>();
            // The first pass stops at 1000, the second takes the remaining 5, and the third shows
            // that a pass with nothing to do returns 0.
            for (var i = 0; i < 3; i++) passes.Add(await players.RemoveIdleGuestsAsync());

            Assert.Equal([1000, 5, 0], passes);
        }
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Outer spaces are trimmed and inner ones kept. The long name has 33 characters, one over the
    /// limit, and the last read comes after both refusals to show that they left the stored name
    /// alone.
    /// </summary>
    [Fact]
    public async Task TheNameIsReadChangedAndChecked()
    {
        await using var backend = await TestBackend.StartAsync();
        var client = await backend.SignedInClientAsync();

        var initial = await client.Auth.GetPlayerNameAsync();
        var changed = await client.Auth.UpdatePlayerNameAsync("  Magnus the 2nd ");
        var tooLong = await Assert.ThrowsAsync<CloudAuthException>(() => client.Auth.UpdatePlayerNameAsync(new string('a', 33)));
        var odd = await Assert.ThrowsAsync<CloudAuthException>(() => client.Auth.UpdatePlayerNameAsync("<script>"));

        Assert.StartsWith("Guest#", initial);
        Assert.Equal("Magnus the 2nd", changed);
        Assert.Equal("Magnus the 2nd", await client.Auth.GetPlayerNameAsync());
        Assert.Equal(CloudErrorReasons.InvalidName, tooLong.ErrorCode);
        Assert.Equal(CloudErrorReasons.InvalidName, odd.ErrorCode);
    }

    /// <summary>
    /// Each second value is a fragment that must occur, case included, in the refusal's message, so
    /// rewording a message means changing its rows. U+3164 counts as a letter in Unicode yet draws
    /// nothing, which is why a letter test alone would let it through. The fullwidth row shows that
    /// the guest form is recognised in look-alike characters too.
    /// </summary>
    public static TheoryData<string, string> HiddenOrMisleadingNames => new()
    {
        // name, what the refusal says
        { "\u202EnnA", "turns the direction of the text (U+202E)" },
        { "Ann\u2067", "turns the direction of the text (U+2067)" },
        { "Ann\u2028Bob", "line or paragraph separator" },
        { "\uFEFFAnn", "byte-order mark" },
        { "\u200B\u200B\u200B", "visible character" },
        { "\u3164\u3164", "visible character" },
        { "Guest#0001", "the form Guest#1234" },
        { "guest#42", "the form Guest#1234" },
        { "\uFF27\uFF55\uFF45\uFF53\uFF54#\uFF10\uFF10\uFF10\uFF11", "the form Guest#1234" },
        { "\u0301Ann", "only on a letter" },     // a mark on nothing
        { "Ann 1\u0301", "only on a letter" },   // on a digit
        { "Ann\uFE0F", "letters, digits" },      // a variation selector draws nothing
        { "A\u034Fnn", "letters, digits" },      // nor does the grapheme joiner
        { "Ann\u20DD", "letters, digits" },      // an enclosing circle is no accent
        { "A\uD800nn", "letters, digits" },      // a lone surrogate half is refused, not a failure
    };

    /// <summary>
    /// Starts from a known name, so the final read proves that a refused update changes nothing.
    /// The reason is checked as well as the code, since a name could be refused by the wrong rule
    /// and still give InvalidName.
    /// </summary>
    [Theory]
    [MemberData(nameof(HiddenOrMisleadingNames))]
    public async Task APlayerNameThatHidesTurnsOrPassesForAGuestsIsRefusedWithItsReason(string name, string says)
    {
        await using var backend = await TestBackend.StartAsync();
        var client = await backend.SignedInClientAsync("Before");

        var refused = await Assert.ThrowsAsync<CloudAuthException>(() => client.Auth.UpdatePlayerNameAsync(name));

        Assert.Equal((400, CloudErrorReasons.InvalidName), (refused.Status, refused.ErrorCode));
        Assert.Contains(says, refused.Message);
        Assert.Equal("Before", await client.Auth.GetPlayerNameAsync());
    }

    /// <summary>
    /// The expected value is the input itself, so a row must already be in composed form;
    /// decomposed input belongs in the next theory. The Guest rows mark the edge of the reserved
    /// form: the word alone, or followed by # and letters, is allowed.
    /// </summary>
    [Theory]
    [InlineData("Zoë")]
    [InlineData("Иван Петров")]
    [InlineData("李小龍")]
    [InlineData("محمد")]
    [InlineData("Guest")]
    [InlineData("Guest#Ann")]
    [InlineData("#1 Guest.0001")]
    [InlineData("मोहन")]                  // vowel signs on the letters
    [InlineData("रवीन्द्र")]                // and a virama
    [InlineData("রবীন্দ্রনাথ ঠাকুর")]
    [InlineData("বাংলা")]                 // a mark after a mark after a letter
    [InlineData("Nguyễn Văn Thủy")]
    public async Task HonestNamesInAnyScriptStillPass(string name)
    {
        await using var backend = await TestBackend.StartAsync();
        var client = await backend.SignedInClientAsync();

        Assert.Equal(name, await client.Auth.UpdatePlayerNameAsync(name));
        Assert.Equal(name, await client.Auth.GetPlayerNameAsync());
    }

    [Theory]
    [InlineData("Zoe\u0308", "Zo\u00EB")]                            // e and a combining diaeresis: one ë
    [InlineData("Nguye\u0302\u0303n", "Nguy\u1EC5n")]                  // two marks on one letter
    [InlineData(" Tra\u0302\u0300n ", "Tr\u1EA7n")]
    [InlineData("Vie\u0302\u0323t", "Vi\u1EC7t")]                      // marks typed out of their canonical order
    [InlineData("\u1112\u1161\u11AB", "\uD55C")]                        // Hangul letters: one syllable
    [InlineData("\u0915\u093C", "\u0915\u093C")]                      // a nukta that composes into nothing stays a mark
    public async Task A_name_typed_with_combining_marks_is_kept_composed_and_whole(string typed, string kept)
    {
        await using var backend = await TestBackend.StartAsync();
        var client = await backend.SignedInClientAsync();

        Assert.Equal(kept, await client.Auth.UpdatePlayerNameAsync(typed));
    }

    /// <summary>
    /// Guards names already in a database: tightening the rules must not make one of them invalid.
    /// It walks the UTF-16 code units one by one, and surrogates drop out because a lone one is
    /// neither letter nor digit.
    /// </summary>
    [Fact]
    public void Every_name_the_earlier_rule_took_still_passes_as_it_is_stored_and_composed()
    {
        // The earlier rule: letters, digits, spaces and _ - . #, each one code unit, at most 32 of them.
        for (var c = '\u0001'; c < '\uFFFF'; c++)
        {
            if (!(char.IsLetterOrDigit(c) || c is ' ' or '_' or '-' or '.' or '#')) continue;
            // The leading A gives the name a visible letter, so a space or a punctuation mark can
            // be tried without failing for lack of one.
            var name = "A" + c;
            Assert.True(CloudAuth.NameIsValid(name, PlayerNames.MaxLength), $"U+{(int)c:X4} as stored");
            // Client and server must agree: what Validate returns has to equal the client's own
            // normalised form.
            Assert.Equal(CloudAuth.NormalizeName(name), PlayerNames.Validate(name));
            var longest = new string(c, PlayerNames.MaxLength);
            // Only letters and digits are tried at full length, as 32 spaces would hold nothing
            // visible. Composing can lengthen a name: U+0958 becomes two code units, so 32 of them
            // become 64 and must still pass, which a limit counted in code units would refuse.
            if (char.IsLetterOrDigit(c)) Assert.True(CloudAuth.NameIsValid(CloudAuth.NormalizeName(longest), PlayerNames.MaxLength), $"32 of U+{(int)c:X4} composed");
        }
    }

    /// <summary>
    /// Relies on nothing listening on loopback port 1. Initialising and signing in both throw with
    /// NetworkError, whereas the probe reports the same condition as false.
    /// </summary>
    [Fact]
    public async Task AnUnreachableBackendFailsTheInitialisation()
    {
        await using var client = new CloudClient(new Uri("http://127.0.0.1:1/"), MainThreadDispatcher.Inline);

        var failed = await Assert.ThrowsAsync<CloudException>(() => client.InitializeAsync());
        var signIn = await Assert.ThrowsAsync<CloudAuthException>(() => client.Auth.SignInAnonymouslyAsync());

        Assert.Equal(CloudErrorReasons.NetworkError, failed.Reason);
        Assert.Equal(CloudErrorReasons.NetworkError, signIn.ErrorCode);
        Assert.False(await CloudClient.IsBackendAnsweringAsync(client.ServerAddress, TimeSpan.FromSeconds(2)));
    }

    /// <summary>
    /// The backend is up and the client initialised, so the refusal cannot come from a missing
    /// connection; it must also leave the client signed out.
    /// </summary>
    [Fact]
    public async Task APlatformAccountSignInIsNotAvailable()
    {
        await using var backend = await TestBackend.StartAsync();
        var client = backend.NewClient();
        await client.InitializeAsync();

        var refused = await Assert.ThrowsAsync<CloudAuthException>(() => client.Auth.SignInWithPlatformCodeAsync("code"));

        Assert.Equal(CloudErrorReasons.NotAvailable, refused.ErrorCode);
        Assert.False(client.Auth.IsSignedIn);
    }

    /// <summary>
    /// The clock moves by exactly the token's lifetime, so a five-minute token must already be
    /// refused at five minutes. The client does not renew it by itself; signing out and in again
    /// resumes the same player from the stored session.
    /// </summary>
    [Fact]
    public async Task AnExpiredTokenGetsItsOwnAnswerAndTheExpiredEvent()
    {
        await using var backend = await TestBackend.StartAsync(o => o.AccessTokenLifetime = TimeSpan.FromMinutes(5));
        var client = await backend.SignedInClientAsync();
        var expired = new Recorder<string>();
        client.Auth.Expired += () => expired.Add("expired");

        backend.Clock.Advance(TimeSpan.FromMinutes(5));
        var refused = await Assert.ThrowsAsync<CloudAuthException>(() => client.Lobbies.QueryLobbiesAsync());
        // A second call in the expired state fails the same way but must not raise the event
        // again. The count is asserted at the very end, which gives a late duplicate time to show
        // up.
        var afterwards = await Assert.ThrowsAsync<CloudAuthException>(() => client.Lobbies.QueryLobbiesAsync());
        await expired.WaitForCountAsync(1);
        var id = client.Auth.PlayerId;
        client.Auth.SignOut();
        await client.Auth.SignInAnonymouslyAsync();

        Assert.Equal(CloudErrorReasons.TokenExpired, refused.ErrorCode);
        Assert.Equal(CloudErrorReasons.TokenExpired, afterwards.ErrorCode);
        Assert.Single(expired.Items);
        Assert.Equal(id, client.Auth.PlayerId);
        Assert.Equal(CloudSignInState.SignedIn, client.Auth.State);
    }

    /// <summary>
    /// Another backend takes the address over (the one that hosted it quit) keeping its data elsewhere: a copy taken
    /// before this client's access token was given, or nothing at all. The client resumes its session there when it can;
    /// when it cannot, the call fails as an expired session, once, and the expired event follows.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task ABackendThatDoesNotKnowTheAccessTokenResumesTheSessionOrEndsItAsExpired(bool knowsTheSession)
    {
        // Both backends must use one port, because the client keeps the address it was built with.
        var port = LoopbackBackend.FreePort();
        var store = new MemorySessionTokenStore();
        var first = await LoopbackBackend.StartAsync(port);
        var otherData = Directory.CreateTempSubdirectory("tavrin-other-data-").FullName;
        var client = new CloudClient(first.Address, MainThreadDispatcher.Inline, store);
        try
        {
            // Shares the token store with the main client, so the session made here is the one
            // that client resumes.
            await using (var before = new CloudClient(first.Address, MainThreadDispatcher.Inline, store))
                await before.Auth.SignInAnonymouslyAsync(); // the session, known to the copy when one is taken now
            // The copy has to fall between the two sign-ins: earlier it would lack the session,
            // later it would know the access token. Without a copy the second backend starts on an
            // empty folder.
            if (knowsTheSession) CopyData(first.Folder, otherData);
            await client.Auth.SignInAnonymouslyAsync(); // resumes that session with a token the copy does not know
            // Made after the copy, the rename tells the two data sets apart: a later answer of Ann
            // could only come from the first backend's data.
            await client.Auth.UpdatePlayerNameAsync("Ann");
            var id = client.Auth.PlayerId;
            var expired = new Recorder<string>();
            client.Auth.Expired += () => expired.Add("expired");
            // Frees the port before the second backend binds it. The finally block disposes this
            // backend again, so its DisposeAsync has to bear a second call.
            await first.DisposeAsync();
            await using var taking = new TakenOver(await CloudServerHost.StartAsync(port, otherData), otherData);

            if (knowsTheSession)
            {
                // This is the first call to reach the second backend. It succeeds without a
                // visible error because the client resumes its session there, and Expired is not
                // the resulting state.
                Assert.StartsWith("Guest#", await client.Auth.GetPlayerNameAsync()); // the copy was taken before the rename
                Assert.Equal(id, client.Auth.PlayerId);
                Assert.Equal(CloudSignInState.SignedIn, client.Auth.State);
                return;
            }
            var refused = await Assert.ThrowsAsync<CloudAuthException>(() => client.Lobbies.QueryLobbiesAsync());
            await expired.WaitForCountAsync(1);
            Assert.Equal(CloudErrorReasons.TokenExpired, refused.ErrorCode);
            Assert.Equal(CloudSignInState.Expired, client.Auth.State);
        }
        finally
        {
            await client.DisposeAsync();
            await first.DisposeAsync();
        }
    }

    /// <summary>A consistent copy of a backend's SQLite file into another data folder.</summary>
    private static void CopyData(string from, string to)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(from, SqliteStorage.FileName));
        connection.Open();
        using var copy = connection.CreateCommand();
        // VACUUM INTO writes one complete database from a consistent read, even while the backend
        // has the file open. Copying the file alone could miss changes still in a write-ahead log.
        // The target must not already hold data, which the new folder ensures.
        copy.CommandText = "VACUUM INTO $path";
        copy.Parameters.AddWithValue("$path", Path.Combine(to, SqliteStorage.FileName));
        copy.ExecuteNonQuery();
    }

    /// <summary>
    /// Ties the second backend to its folder, so both go away however the test leaves its block,
    /// the early return included.
    /// </summary>
    private sealed class TakenOver(CloudServerHost host, string folder) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            // The host stops first, since it holds the database open in the folder about to be
            // deleted. A folder that still cannot be removed is left behind rather than failing
            // the test.
            await host.StopAsync();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public async Task TokensAreStoredOnlyAsHashes()
    {
        await using var backend = await TestBackend.StartAsync();
        var store = new MemorySessionTokenStore();
        var client = backend.NewClient(store);
        await client.Auth.SignInAnonymouslyAsync();
        // Awaiting the continuation instead of the stop itself means that a failed stop does not
        // end the test here.
        await backend.Host.StopAsync().ContinueWith(_ => { }); // flush the file
        // Takes every file in the folder, so text in SQLite's side files is searched as well as
        // the main database.
        var bytes = Directory.GetFiles(backend.Folder).Select(File.ReadAllBytes).SelectMany(b => b).ToArray();
        var text = System.Text.Encoding.ASCII.GetString(bytes);

        Assert.DoesNotContain(store.Load()!, text);
        // Finding the player's id is the control: it proves that stored text can be read this way,
        // so the session token's absence means something.
        Assert.Contains(client.Auth.PlayerId!, text);
    }

    /// <summary>
    /// The path lies in a folder that does not exist yet, so Save has to create it. Loading through
    /// a second instance shows that the later token came from the disk and replaced the first.
    /// </summary>
    [Fact]
    public async Task TheFileStoreKeepsTheTokenForTheUserAlone()
    {
        var path = Path.Combine(Path.GetTempPath(), "cloud-store-" + Guid.NewGuid().ToString("N"), "session");
        var store = new FileSessionTokenStore(path);

        store.Save("token-one");
        store.Save("token-two");

        Assert.Equal("token-two", new FileSessionTokenStore(path).Load());
        // Owner read and write only, mode 600; the check is skipped on Windows, where
        // File.GetUnixFileMode is not supported.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        store.Clear();
        Assert.Null(store.Load());
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }

    /// <summary>
    /// The dispatcher only enqueues, and the test plays the main thread by draining the queue
    /// itself. The awaited calls complete without a drain, so a game may await them on the very
    /// thread that runs its events.
    /// </summary>
    [Fact]
    public async Task EventsWaitForTheGamesMainThread()
    {
        await using var backend = await TestBackend.StartAsync();
        var mainThread = new System.Collections.Concurrent.ConcurrentQueue<Action>();
        await using var client = new CloudClient(backend.Host.BaseAddress, new MainThreadDispatcher(mainThread.Enqueue));
        var raised = new List<string>();
        client.Auth.SignedIn += () => raised.Add("signed in");
        var callbacks = new LobbyEventCallbacks();
        callbacks.PlayersJoined += joined => raised.Add("joined " + joined[0].Index);

        await client.Auth.SignInAnonymouslyAsync();
        var lobby = await client.Lobbies.CreateLobbyAsync("Queued", 2);
        await client.Lobbies.SubscribeToLobbyEventsAsync(lobby.Id, callbacks);
        var other = await backend.SignedInClientAsync();
        await other.Lobbies.JoinLobbyByIdAsync(lobby.Id);

        Assert.Empty(raised); // nothing runs until the main thread drains its queue
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The join travels from the other client through the backend and may not be queued yet, so
        // the queue is drained repeatedly until both events have run or ten seconds pass. The
        // final assertion then reports whatever is missing.
        while (raised.Count < 2 && DateTime.UtcNow < deadline)
        {
            while (mainThread.TryDequeue(out var action)) action();
            await Task.Delay(5);
        }
        Assert.Equal(["signed in", "joined 1"], raised);
    }
}
