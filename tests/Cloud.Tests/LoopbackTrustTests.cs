using Cloud.Server;

namespace Cloud.Tests;

/// <summary>Trust between the game and a backend on the same machine: the backend's data folder and every file in it are the user's alone.</summary>
public class LoopbackTrustTests
{
    private const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OthersAny = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task TheDataFolderAndEveryFileInItArePrivateToTheUserWhateverTheyWereBefore(bool openBefore)
    {
        if (OperatingSystem.IsWindows()) return;
        var folder = Path.Combine(Path.GetTempPath(), "tavrin-private-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (openBefore)
            {
                // An earlier run's folder and files, opened up to everyone since, and a file of someone else's beside them.
                await using (var earlier = await CloudServerHost.StartAsync(0, folder))
                await using (var client = new CloudClient(earlier.BaseAddress, MainThreadDispatcher.Inline))
                    await client.Auth.SignInAnonymouslyAsync();
                File.WriteAllText(Path.Combine(folder, "notes.txt"), "left here");
                foreach (var file in Directory.GetFiles(folder)) File.SetUnixFileMode(file, UserOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
                    | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
            }

            await using var backend = await CloudServerHost.StartAsync(0, folder);
            await using var player = new CloudClient(backend.BaseAddress, MainThreadDispatcher.Inline);
            await player.Auth.SignInAnonymouslyAsync(); // a write: the database's side files are there now

            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            var files = Directory.GetFiles(folder).Select(Path.GetFileName).ToList();
            Assert.Superset(new HashSet<string?> { SqliteStorage.FileName, SqliteStorage.FileName + "-wal", SqliteStorage.FileName + "-shm",
                }, files.ToHashSet());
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
}
