using Data;
using Data.Multiplayer;
using Engine;
using Engine.Networking;
using Game.Tests.Matchmaking.Support;
using Menus.Loading;
using Services.Auth;
using Services.Leaderboards;
using Services.Matchmaking;
using Templates;
using UseCases;

namespace Game.Tests.UseCases.Support;

/// <summary>
/// One game instance as its main menu runs it, on a thread of its own: the game's scenes and templates, a cloud
/// client of its own against the test's backend, a network manager with the relay transport and the player object,
/// the player signed in through the sign-in service under a chosen name, and a lobby use case initialised as the main
/// menu does it, whose events are written down in <see cref="Events"/>. The accessors belong inside work handed to the
/// device's thread.
/// </summary>
internal sealed class UseCaseDevice : WorldThread
{
    /// <summary>The relay waits of the tests' devices: short, so a wait that must run out does so quickly.</summary>
    public static readonly TimeSpan RelayWait = TimeSpan.FromSeconds(5);

    private readonly string _folder;

    private UseCaseDevice(string name, string folder) : base(name, folder) => _folder = folder;

    public ILoginService Login { get; private set; } = null!;
    public CountingMatchmaking Matchmaking { get; private set; } = null!;
    public LobbyUseCase Lobby { get; private set; } = null!;
    public List<string> Events { get; } = new();
    public string PlayerId { get; private set; } = "";

    public static LocalLobby MyLobby => LobbyContextData.Instance.LocalLobby.Value;
    public static LocalPlayer Me => LobbyContextData.Instance.LocalPlayer.Value;
    public NetworkManager Network => NetworkManager.CurrentFor(World)!;
    public bool Logged(string text) => World.Logger.Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));
    public static bool OverlayOpen => LoadingFactory.Instance.Open<AutoMatchLoading>() is not null;

    /// <summary>Starts a device whose player signs in (as a guest, or as an account holder) and takes <paramref name="name"/>.</summary>
    public static async Task<UseCaseDevice> StartAsync(string name, LoopbackBackend backend, bool account = false)
    {
        var device = new UseCaseDevice(name, Directory.CreateTempSubdirectory("tavrin-device-").FullName);
        await device.RunAsync(async world =>
        {
            GameSetup.Register(world);
            GameDevice.ConnectToBackend(world, backend.Address, world.Content.LoadTemplate(PlayerObjectTemplate.Path));
            AppContextData.Instance.IsMultiplayer.Value = true;
            device.Login = account ? new AccountLoginService(backend.Host) : new LoginService();
            await device.Login.LoginAsGuestAsync();
            await device.Login.ChangeUsernameAsync(name);
            device.PlayerId = device.Login.PlayerID;
            device.Matchmaking = new CountingMatchmaking(new MatchMakingService { RelayWaitTimeout = RelayWait });
            device.Lobby = device.NewLobbyUseCase();
            device.Lobby.SetupLocalPlayer();
        });
        return device;
    }

    /// <summary>A lobby use case initialised with this device's services, its events written down; as a main menu makes one.</summary>
    public LobbyUseCase NewLobbyUseCase(List<string>? events = null)
    {
        events ??= Events;
        var lobby = new LobbyUseCase();
        lobby.Init(new LobbyUseCaseArgs { MatchMakingService = Matchmaking, LoginService = Login, LeaderboardService = LeaderboardServiceFacade.Instance });
        lobby.OnPlayerJoined.AddListener(p => events.Add("joined " + p.DisplayName.Value));
        lobby.OnPlayerLeft.AddListener(p => events.Add("left " + p.DisplayName.Value));
        lobby.OnPlayerReady.AddListener(n => events.Add("ready " + n));
        lobby.OnLobbyStateChanged.AddListener(s => events.Add("state " + s));
        lobby.OnAutoMatchFoundEvent.AddListener(() => events.Add("auto-match found"));
        lobby.OnAutoMatchHosting.AddListener(() => events.Add("auto-match hosting"));
        lobby.OnLobbyDeleted.AddListener(() => events.Add("lobby deleted"));
        return lobby;
    }

    /// <summary>The events written down so far, read on the device's thread.</summary>
    public Task<List<string>> EventsAsync() => ReadAsync(_ => Events.ToList());

    /// <summary>Runs frames until the game time has moved on by <paramref name="seconds"/>.</summary>
    public async Task WaitGameTimeAsync(double seconds)
    {
        var until = await ReadAsync(w => w.Time.GameTime + seconds);
        await WaitUntilAsync(w => w.Time.GameTime >= until, $"{seconds} seconds of game time");
    }

    public override async ValueTask DisposeAsync()
    {
        try
        {
            await RunAsync(GameDevice.DisconnectAsync);
        }
        finally
        {
            await base.DisposeAsync();
            try { Directory.Delete(_folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
