using Cloud.Server;

namespace Cloud.Tests;

/// <summary>
/// Bursts of sign-ups, resumes, score writes and token look-ups at once, each burst against a storage just opened (so
/// its connection pool starts empty and grows under the burst, as a backend's does when players arrive together).
/// Not one of the thousands of calls may fail.
/// </summary>
[Collection(StorageCollection.Name)]
public sealed class StorageStressTests(PostgresServer postgres)
{
    private const int Waves = 200;
    private const int CallsPerWave = 48;

    private sealed record Guest(StoredPlayer Player, string Session, string Token);

    [StorageTheory]
    public async Task WavesOfConcurrentSignUpsResumesAndScoreWritesAllSucceed(StorageKind kind)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavrin-storage-stress-" + Guid.NewGuid().ToString("N"));
        var url = kind == StorageKind.Postgres ? DatabaseUrl.Parse(await postgres.NewDatabaseAsync()) : null;
        async Task<ICloudStorage> Open() => url is not null ? await PostgresStorage.OpenAsync(url) : new SqliteStorage(folder);

        var guests = new List<Guest>();
        var scored = new HashSet<string>();
        var failures = new List<string>();
        var calls = 0;
        for (var wave = 0; wave < Waves; wave++)
        {
            await using var storage = await Open();
            var known = guests.Count;
            var work = new List<(Task Call, Guest? SignedUp, string? Scored)>(CallsPerWave);
            for (var slot = 0; slot < CallsPerWave; slot++)
            {
                // A quarter of each burst signs new guests up; the rest resume earlier guests, write their scores and
                // look their access tokens up, as every call to the backend does.
                if (known == 0 || slot % 4 == 0)
                {
                    var guest = new Guest(new StoredPlayer(Tokens.NewId(), $"Guest{wave}-{slot}", IsGuest: true), Tokens.NewId(), Tokens.NewId());
                    work.Add((storage.SignUpAsync(guest.Player, guest.Session, guest.Token, now: wave, expiresAt: wave + 1), guest, null));
                    continue;
                }
                var earlier = guests[(wave * 7 + slot) % known];
                work.Add((slot % 4) switch
                {
                    1 => (Resumes(storage, earlier, wave), null, null),
                    2 => (storage.SaveScoreAsync("ELO", earlier.Player.Id, 1000 + slot, wave), null, earlier.Player.Id),
                    _ => (FindsToken(storage, earlier), null, null),
                });
            }
            try
            {
                await Task.WhenAll(work.Select(w => w.Call));
            }
            catch
            {
                failures.AddRange(work.Where(w => w.Call.IsFaulted).Select(w => $"wave {wave}: {w.Call.Exception!.InnerException!.Message}"));
            }
            foreach (var (_, signedUp, scoredBy) in work.Where(w => w.Call.IsCompletedSuccessfully))
            {
                if (signedUp is not null) guests.Add(signedUp);
                if (scoredBy is not null) scored.Add(scoredBy);
            }
            calls += work.Count;
        }

        Assert.Empty(failures);
        Assert.True(calls >= 5_000, $"{calls} calls");
        await using var check = await Open();
        Assert.Equal(scored.Order(), (await check.ScoresSinceAsync("ELO", 0)).Select(s => s.PlayerId).Order());
        Assert.Equal(guests.Count, (await check.PlayerNamesAsync(guests.Select(g => g.Player.Id).ToList())).Count);
        if (url is null) Directory.Delete(folder, recursive: true);
    }

    private static async Task Resumes(ICloudStorage storage, Guest guest, int wave)
    {
        var resumed = await storage.ResumeAsync(guest.Session, Tokens.NewId(), now: wave, expiresAt: wave + 1);
        if (resumed != guest.Player) throw new InvalidOperationException($"resuming {guest.Player.Name} gave {resumed?.Name ?? "nobody"}");
    }

    private static async Task FindsToken(ICloudStorage storage, Guest guest)
    {
        // A resume in an earlier wave may have dropped the token as expired; one that is found must be the guest's.
        var found = await storage.FindAccessTokenAsync(guest.Token);
        if (found is not null && found.PlayerId != guest.Player.Id) throw new InvalidOperationException($"{guest.Player.Name}'s token names {found.PlayerId}");
    }
}
