using Cloud.Server;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Cloud.Tests;

/// <summary>The storage's own promises, held by SQLite and PostgreSQL alike.</summary>
[Collection(StorageCollection.Name)]
public sealed class StorageTests(PostgresServer postgres)
{
    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "tavrin-storage-tests-" + Guid.NewGuid().ToString("N"));

    private async Task<ICloudStorage> OpenAsync(StorageKind kind) => kind == StorageKind.Postgres
        ? await PostgresStorage.OpenAsync(DatabaseUrl.Parse(await postgres.NewDatabaseAsync()))
        : new SqliteStorage(NewFolder());

    private static StoredPlayer NewPlayer(string name) => new(Tokens.NewId(), name, IsGuest: true);

    /// <summary>A new folder holding a SQLite file of the first schema, as the first backends wrote it, with <paramref name="rows"/> run in it.</summary>
    private static string FileOfTheFirstSchema(string rows)
    {
        var folder = NewFolder();
        Directory.CreateDirectory(folder);
        using var connection = new SqliteConnection($"Data Source={Path.Combine(folder, SqliteStorage.FileName)};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            CREATE TABLE players (id TEXT PRIMARY KEY, name TEXT NOT NULL, is_guest INTEGER NOT NULL, created_at INTEGER NOT NULL);
            CREATE TABLE sessions (token_hash TEXT PRIMARY KEY, player_id TEXT NOT NULL, created_at INTEGER NOT NULL);
            CREATE TABLE access_tokens (token_hash TEXT PRIMARY KEY, player_id TEXT NOT NULL, session_hash TEXT NOT NULL, expires_at INTEGER NOT NULL);
            CREATE TABLE scores (leaderboard_id TEXT NOT NULL, player_id TEXT NOT NULL, score REAL NOT NULL, updated_at INTEGER NOT NULL,
                PRIMARY KEY (leaderboard_id, player_id));
            """ + rows;
        command.ExecuteNonQuery();
        return folder;
    }

    [StorageTheory]
    public async Task SessionsResumeTheirPlayerAndRevokingASessionEndsItsAccessTokens(StorageKind kind)
    {
        await using var storage = await OpenAsync(kind);
        var player = NewPlayer("Guest1");
        await storage.SignUpAsync(player, "session", "first", now: 1_000, expiresAt: 2_000);

        Assert.Equal(new StoredAccessToken(player.Id, true, 2_000), await storage.FindAccessTokenAsync("first"));
        Assert.Equal(player, await storage.ResumeAsync("session", "second", now: 2_000, expiresAt: 3_000));
        Assert.Null(await storage.FindAccessTokenAsync("first")); // expired when the session resumed, so dropped
        Assert.Null(await storage.ResumeAsync("unknown", "third", now: 2_000, expiresAt: 3_000));
        Assert.Null(await storage.FindAccessTokenAsync("third"));

        await storage.MarkAsAccountAsync(player.Id);
        await storage.RenameAsync(player.Id, "Renamed");
        Assert.Equal(new StoredPlayer(player.Id, "Renamed", false), await storage.GetPlayerAsync(player.Id));
        Assert.Equal(new StoredAccessToken(player.Id, false, 3_000), await storage.FindAccessTokenAsync("second"));

        await storage.ResumeAsync("session", "fourth", now: 2_500, expiresAt: 3_500);
        await storage.RevokeAccessTokenAsync("fourth");
        Assert.Null(await storage.FindAccessTokenAsync("fourth"));
        await storage.RevokeSessionAsync("session");
        Assert.Null(await storage.FindAccessTokenAsync("second"));
        Assert.Null(await storage.ResumeAsync("session", "fifth", now: 2_500, expiresAt: 3_500));
        Assert.Null(await storage.GetPlayerAsync(Tokens.NewId()));
    }

    [StorageTheory]
    public async Task EveryScoreWriteTakesTheNextVersionOfItsBoardAndReplacesThePlayersScore(StorageKind kind)
    {
        await using var storage = await OpenAsync(kind);
        var players = Enumerable.Range(0, 3).Select(i => NewPlayer("P" + i)).ToList();
        foreach (var p in players) await storage.SignUpAsync(p, "s" + p.Id, "t" + p.Id, 0, 1);

        var v1 = await storage.SaveScoreAsync("ELO", players[0].Id, 1200, 10);
        var v2 = await storage.SaveScoreAsync("ELO", players[1].Id, 1300.5, 11);
        var other = await storage.SaveScoreAsync("Gold", players[0].Id, 5, 12);
        var v3 = await storage.SaveScoreAsync("ELO", players[0].Id, 1250, 13);

        Assert.Equal((1L, 2L, 3L, 1L), (v1, v2, v3, other));
        Assert.Equal([new StoredScore(players[1].Id, 1300.5, 11, 2), new StoredScore(players[0].Id, 1250, 13, 3)],
            await storage.ScoresSinceAsync("ELO", 0));
        Assert.Equal([new StoredScore(players[0].Id, 1250, 13, 3)], await storage.ScoresSinceAsync("ELO", 2));
        Assert.Empty(await storage.ScoresSinceAsync("ELO", 3));

        var imported = Enumerable.Range(0, 50).Select(i => new ImportedScore(NewPlayer("I" + i), 1000 + i, 100 + i)).ToList();
        await storage.ImportScoresAsync("ELO", imported);
        var since = await storage.ScoresSinceAsync("ELO", 3);
        Assert.Equal(Enumerable.Range(4, 50).Select(v => (long)v), since.Select(s => s.Version));
        Assert.Equal(imported.Select(i => i.Player.Id), since.Select(s => s.PlayerId));
        Assert.Equal(54L, await storage.SaveScoreAsync("ELO", players[2].Id, 900, 200));

        var names = await storage.PlayerNamesAsync([players[1].Id, imported[7].Player.Id, Tokens.NewId()]);
        Assert.Equal(new Dictionary<string, string> { [players[1].Id] = "P1", [imported[7].Player.Id] = "I7" }, names);
    }

    [StorageTheory]
    public async Task ScoreWritesFromManyCallersAtOnceGetDistinctVersionsWithNoneSkipped(StorageKind kind)
    {
        await using var storage = await OpenAsync(kind);
        var players = Enumerable.Range(0, 40).Select(i => NewPlayer("P" + i)).ToList();
        foreach (var p in players) await storage.SignUpAsync(p, "s" + p.Id, "t" + p.Id, 0, 1);

        var versions = await Task.WhenAll(players.Select(p => Task.Run(() => storage.SaveScoreAsync("ELO", p.Id, 1000, 1))));

        Assert.Equal(Enumerable.Range(1, 40).Select(v => (long)v), versions.Order());
        Assert.Equal(40, (await storage.ScoresSinceAsync("ELO", 0)).Count);
    }

    [StorageTheory]
    public async Task GuestsLongUnseenWithoutAScoreAreRemovedWithTheirSessionsInBatches(StorageKind kind)
    {
        await using var storage = await OpenAsync(kind);
        var idle = NewPlayer("Idle");
        var scored = NewPlayer("Scored");
        var returning = NewPlayer("Returning");
        var account = NewPlayer("Account");
        var fresh = NewPlayer("Fresh");
        foreach (var p in new[] { idle, scored, returning, account }) await storage.SignUpAsync(p, "s" + p.Id, "t" + p.Id, now: 1_000, expiresAt: 2_000);
        await storage.SignUpAsync(fresh, "s" + fresh.Id, "t" + fresh.Id, now: 5_000, expiresAt: 6_000);
        await storage.SaveScoreAsync("ELO", scored.Id, 1200, 1_500);
        await storage.ResumeAsync("s" + returning.Id, "again", now: 4_500, expiresAt: 5_500);
        await storage.MarkAsAccountAsync(account.Id);

        Assert.Equal(1, await storage.RemoveIdleGuestsAsync(seenBefore: 4_000, limit: 100));

        Assert.Null(await storage.GetPlayerAsync(idle.Id));
        Assert.Null(await storage.ResumeAsync("s" + idle.Id, "late", now: 9_000, expiresAt: 10_000));
        Assert.Null(await storage.FindAccessTokenAsync("t" + idle.Id));
        foreach (var kept in new[] { scored, returning, fresh }) Assert.Equal(kept, await storage.GetPlayerAsync(kept.Id));
        Assert.Equal(account with { IsGuest = false }, await storage.GetPlayerAsync(account.Id));
        Assert.Equal(returning, await storage.ResumeAsync("s" + returning.Id, "later", now: 9_000, expiresAt: 10_000));

        // A flood of sign-ups goes a batch at a time.
        var flood = Enumerable.Range(0, 5).Select(i => NewPlayer("Flood" + i)).ToList();
        foreach (var p in flood) await storage.SignUpAsync(p, "s" + p.Id, "t" + p.Id, now: 1_000, expiresAt: 2_000);
        var batches = new List<int>();
        for (var i = 0; i < 4; i++) batches.Add(await storage.RemoveIdleGuestsAsync(seenBefore: 4_000, limit: 2));
        Assert.Equal([2, 2, 1, 0], batches);
        Assert.Empty(await storage.PlayerNamesAsync(flood.Select(p => p.Id).ToList()));
    }

    [Fact]
    public async Task AFileFromBeforeGuestsWereSeenCountsEachAsSeenWhenItsLatestTokenRanOut()
    {
        var (recent, gone) = (Tokens.NewId(), Tokens.NewId());
        var folder = FileOfTheFirstSchema($"""
            INSERT INTO players VALUES ('{recent}', 'Recent', 1, 1), ('{gone}', 'Gone', 1, 1);
            INSERT INTO sessions VALUES ('s1', '{recent}', 1), ('s2', '{gone}', 1);
            INSERT INTO access_tokens VALUES ('t1', '{recent}', 's1', 9000), ('t2', '{gone}', 's2', 2000);
            """);

        await using var storage = new SqliteStorage(folder);
        var removed = await storage.RemoveIdleGuestsAsync(seenBefore: 5_000, limit: 10);

        Assert.Equal(1, removed);
        Assert.Equal("Recent", (await storage.GetPlayerAsync(recent))?.Name);
        Assert.Null(await storage.GetPlayerAsync(gone));
    }

    [StorageTheory]
    public async Task ReopeningKeepsTheDataAndASchemaNewerThanTheBackendIsRefused(StorageKind kind)
    {
        string? url = null;
        var folder = NewFolder();
        async Task<ICloudStorage> Open() => kind == StorageKind.Postgres
            ? await PostgresStorage.OpenAsync(DatabaseUrl.Parse(url!))
            : new SqliteStorage(folder);
        if (kind == StorageKind.Postgres) url = await postgres.NewDatabaseAsync();

        // Instances starting together migrate once between them.
        var first = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => Task.Run(Open)));
        var player = NewPlayer("Kept");
        await first[0].SignUpAsync(player, "session", "token", 0, 1);
        await first[1].SaveScoreAsync("ELO", player.Id, 1400, 5);
        foreach (var s in first) await s.DisposeAsync();

        await using (var again = await Open())
        {
            Assert.Equal(player, await again.GetPlayerAsync(player.Id));
            Assert.Equal([new StoredScore(player.Id, 1400, 5, 1)], await again.ScoresSinceAsync("ELO", 0));
        }

        const string newer = "UPDATE schema_version SET version = 99";
        if (kind == StorageKind.Postgres)
        {
            await using var connection = new NpgsqlConnection(DatabaseUrl.Parse(url!).ConnectionString);
            await connection.OpenAsync();
            await new NpgsqlCommand(newer, connection).ExecuteNonQueryAsync();
        }
        else
        {
            await using var connection = new SqliteConnection($"Data Source={Path.Combine(folder, SqliteStorage.FileName)};Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = newer;
            command.ExecuteNonQuery();
        }
        var refusal = await Assert.ThrowsAsync<InvalidOperationException>(Open);
        Assert.Contains("schema version 99, newer than this backend knows", refusal.Message);
        if (url is not null) Assert.DoesNotContain(Uri.UnescapeDataString(new Uri(url).UserInfo.Split(':')[1]), refusal.Message);
    }

    [Fact]
    public async Task AFileOfTheFirstSchemaIsMigratedWithItsScoresRanked()
    {
        var ids = new[] { Tokens.NewId(), Tokens.NewId(), Tokens.NewId() };
        var folder = FileOfTheFirstSchema($"""
            CREATE INDEX scores_by_rank ON scores(leaderboard_id, score DESC, updated_at ASC, player_id ASC);
            INSERT INTO players VALUES ('{ids[0]}', 'Ann', 0, 1), ('{ids[1]}', 'Bob', 0, 1), ('{ids[2]}', 'Cy', 0, 1);
            INSERT INTO scores VALUES ('ELO', '{ids[0]}', 1300, 5), ('ELO', '{ids[1]}', 1500, 6), ('ELO', '{ids[2]}', 1300, 4);
            """);

        await using var backend = await CloudServerHost.StartAsync(0, folder, new CloudServerOptions());
        await using var client = new CloudClient(backend.BaseAddress, MainThreadDispatcher.Inline);
        await client.Auth.SignInAnonymouslyAsync();
        var page = await client.Leaderboards.GetScoresAsync("ELO", 0, 10);
        await backend.StopAsync();
        Directory.Delete(folder, recursive: true);

        Assert.Equal(["Bob", "Cy", "Ann"], page.Results.Select(e => e.PlayerName));
        Assert.Equal(3, page.Total);
    }

    [StorageTheory]
    public async Task InstancesSharingOneStorageShareSessionsPlayersAndTheLeaderboard(StorageKind kind)
    {
        await using var a = await TestBackend.StartAsync(kind, postgres);
        var shared = new CloudServerOptions { Database = a.Host.Options.Database, Clock = a.Clock, RequestsPerWindow = 10_000, SignInsPerWindow = 10_000 };
        await using var b = await CloudServerHost.StartAsync(0, a.Folder, shared);
        var tokens = new MemorySessionTokenStore();

        var onA = a.NewClient(tokens);
        await onA.Auth.SignInAnonymouslyAsync();
        a.Host.MarkPlayerAsAccount(onA.Auth.PlayerId!);
        await onA.Leaderboards.AddPlayerScoreAsync("ELO", 1500);
        var rival = await a.SignedInClientAsync("Rival");
        a.Host.MarkPlayerAsAccount(rival.Auth.PlayerId!);
        await rival.Leaderboards.AddPlayerScoreAsync("ELO", 1400);

        // The same player, resumed through the other instance, renames itself there and scores again.
        var onB = a.NewClient(tokens, b.BaseAddress);
        await onB.Auth.SignInAnonymouslyAsync();
        Assert.Equal(onA.Auth.PlayerId, onB.Auth.PlayerId);
        await onB.Auth.UpdatePlayerNameAsync("Moved");
        Assert.Equal(0, (await onB.Leaderboards.GetPlayerScoreAsync("ELO")).Rank);
        await onB.Leaderboards.AddPlayerScoreAsync("ELO", 1300);

        var seenFromA = await rival.Leaderboards.GetScoresAsync("ELO", 0, 10);
        Assert.Equal([("Rival", 0, 1400.0), ("Moved", 1, 1300.0)], seenFromA.Results.Select(e => (e.PlayerName, e.Rank, e.Score)));
        await b.StopAsync();
    }
}
