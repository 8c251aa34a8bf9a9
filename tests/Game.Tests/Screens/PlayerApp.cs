using Engine;
using Services;

namespace Game.Tests.Screens;

/// <summary>
/// The game as a player runs it, headless on the test's thread: its own profile folder (preferences and the session
/// token), the game's scenes and templates, and the backend at the given address. <see cref="Screen"/> clicks and reads
/// it; <see cref="ScreenWorlds.StepUntil"/> runs its frames in real time so the backend's answers arrive.
/// </summary>
internal sealed class PlayerApp : IDisposable
{
    private readonly string _folder;
    private readonly bool _ownsFolder;

    public PlayerApp(Uri backend, string? profileFolder = null)
    {
        _ownsFolder = profileFolder is null;
        _folder = profileFolder ?? Directory.CreateTempSubdirectory("tavrin-player-").FullName;
        var log = new Logger(echoToStandardError: false);
        Preferences = new PreferenceStore(_folder, log);
        World = new World(new WorldOptions { Logger = log, Preferences = Preferences });
        GameSetup.Register(World);
        CloudServices.Instance.BackendUri = backend;
    }

    public World World { get; }
    public PreferenceStore Preferences { get; }
    public Screen Screen => World.Screen();
    public string ProfileFolder => _folder;

    /// <summary>Opens the first scene, as the game does when it starts.</summary>
    public PlayerApp Launch(string scene = GameSetup.StartScene)
    {
        World.Scenes.LoadNow(scene);
        World.Step();
        return this;
    }

    public void Click(string text)
    {
        Screen.Click(text);
        World.Step();
    }

    /// <summary>Clicks a text field (found by its text or hint), then types into it once it has the focus.</summary>
    public void TypeInto(string fieldTextOrHint, string text)
    {
        Click(fieldTextOrHint);
        Screen.Type(text);
        World.Step(2);
    }

    /// <summary>Presses a key in the focused field.</summary>
    public void Press(Engine.Key key, int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            Screen.Press(key);
            World.Step(1);
        }
    }

    public void StepUntilShown(string text) => World.StepUntilShown(text);

    public void StepUntil(Func<bool> condition, string what) => World.StepUntil(condition, what);

    public void StepUntilScene(string scene) =>
        World.StepUntil(() => World.Scenes.ActiveScene == scene && World.Scenes.HasPendingLoad == false, $"the scene \"{scene}\"");

    public void Dispose()
    {
        World.Dispose();
        if (!_ownsFolder) return;
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>One real backend on a loopback port, shared by the tests of a class.</summary>
public sealed class BackendFixture : IAsyncLifetime
{
    public LoopbackBackend Backend { get; private set; } = null!;
    public Uri Address => Backend.Address;

    public async Task InitializeAsync() => Backend = await LoopbackBackend.StartAsync();

    public async Task DisposeAsync() => await Backend.DisposeAsync();
}
