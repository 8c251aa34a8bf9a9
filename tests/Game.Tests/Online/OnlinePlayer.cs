using Engine;
using Services;
using Templates;

namespace Game.Tests.Online;

/// <summary>
/// One player's device for online play: the game's scenes in a world on a thread of its own, paced to real time, with
/// its own profile folder (preferences and session token) and its cloud client made by the game's cloud services from
/// the backend's address. The test works it only as a player would, through <see cref="Screen"/>: clicks on what is
/// shown and typed text. Every wait is bounded and fails with what the device shows and logged last.
/// </summary>
internal sealed class OnlinePlayer : WorldThread
{
    private readonly string _folder;

    private OnlinePlayer(string name, string folder) : base(name, folder, realTime: true) => _folder = folder;

    public string PlayerName => Name;

    /// <summary>Starts the game on its start screen, talking to the backend at <paramref name="backend"/>.</summary>
    public static async Task<OnlinePlayer> LaunchAsync(string name, Uri backend)
    {
        var player = new OnlinePlayer(name, Directory.CreateTempSubdirectory("tavrin-online-player-").FullName);
        await player.DoAsync(world =>
        {
            GameSetup.Register(world);
            CloudServices.Instance.BackendUri = backend;
            world.Scenes.LoadNow(GameSetup.StartScene);
        });
        return player;
    }

    /// <summary>Launches, signs in as a guest and picks the player's name, ending on the main menu.</summary>
    public static async Task<OnlinePlayer> SignedInAsync(string name, Uri backend)
    {
        var player = await LaunchAsync(name, backend);
        try
        {
            await player.ClickAsync(StartScreen.GuestButtonText);
            await player.WaitShownAsync("Choose Your Name");
            await player.TypeIntoAsync("Your name", name);
            await player.ClickAsync("Confirm");
            await player.WaitShownAsync("Username: " + name);
        }
        catch
        {
            await player.DisposeAsync();
            throw;
        }
        return player;
    }

    /// <summary>
    /// Clicks the control that shows the text (or has the name) once it is there, answers the pointer and is not
    /// covered (by a loading overlay, say): a player waits for that too.
    /// </summary>
    public async Task ClickAsync(string textOrName)
    {
        await WaitUntilAsync(w => TryClick(w.Screen(), textOrName), $"\"{textOrName}\" to click");
        await FramesAsync(2);
    }

    private static bool TryClick(Screen screen, string textOrName)
    {
        try
        {
            if (!screen.Control(textOrName).IsInteractable()) return false;
            screen.Click(textOrName);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Clicks a text field and types into it.</summary>
    public async Task TypeIntoAsync(string fieldTextOrHint, string text)
    {
        await ClickAsync(fieldTextOrHint);
        await DoAsync(w => w.Screen().Type(text));
        await FramesAsync(2);
    }

    public Task WaitShownAsync(string text) => WaitUntilAsync(w => w.Screen().Shows(text), $"\"{text}\" on screen");

    public Task WaitShownContainingAsync(string fragment) =>
        WaitUntilAsync(w => w.Screen().ShowsContaining(fragment), $"a text containing \"{fragment}\" on screen");

    public Task WaitSceneAsync(string scene) =>
        WaitUntilAsync(w => w.Scenes.ActiveScene == scene && !w.Scenes.HasPendingLoad, $"the scene \"{scene}\"");

    public Task<bool> ShowsAsync(string text) => ReadAsync(w => w.Screen().Shows(text));

    public Task<IReadOnlyList<string>> TextsAsync() => ReadAsync(w => w.Screen().Texts());

    public Task<bool> IsEnabledAsync(string textOrName) => ReadAsync(w => w.Screen().IsEnabled(textOrName));

    public Task<bool> LoggedAsync(string text) => ReadAsync(w => w.Logger.Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal)));

    public Task WaitLoggedAsync(string text) =>
        WaitUntilAsync(w => w.Logger.Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal)), $"the log line \"{text}\"");

    /// <summary>Lets a few frames pass on the device.</summary>
    public async Task FramesAsync(int count)
    {
        var start = await ReadAsync(w => w.Time.FrameCount);
        await WaitUntilAsync(w => w.Time.FrameCount >= start + count, $"{count} frames");
    }

    /// <summary>What the device shows and logged last, for a failure message.</summary>
    public async Task<string> DescribeAsync()
    {
        try
        {
            return $"{Name} shows: {await ReadAsync(w => w.Screen().Describe())}\n{LogTail()}";
        }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException)
        {
            return $"{Name} does not answer\n{LogTail()}";
        }
    }

    public override async ValueTask DisposeAsync()
    {
        try
        {
            await DoAsync(w => Engine.Networking.NetworkManager.CurrentFor(w)?.Shutdown());
        }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException)
        {
        }
        await base.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
