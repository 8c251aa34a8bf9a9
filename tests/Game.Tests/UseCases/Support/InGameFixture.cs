using Cloud;
using Data;
using Data.Multiplayer;
using Engine;
using Engine.Networking;
using Game.Tests.Match;
using Menus.Popup;
using Services;
using Services.ELO;
using Services.Leaderboards;
using Services.Matchmaking;
using Services.SaveData;
using UseCases;

namespace Game.Tests.UseCases.Support;

/// <summary>
/// A match on the game scene's board with the in-game use case initialised as the game scene does it: the clock's
/// time-out and the players' spent actions go to the use case, its services are the real ones against a backend on
/// loopback, and this device's player is signed in as an account holder. Online, the lobby holds the host "Ada" (this
/// device, rated 1200) and the joiner "Bo" (rated 1400). Everything runs on the test's thread; asynchronous calls are
/// driven by running frames.
/// </summary>
internal sealed class InGameFixture : IDisposable
{
    private readonly LoopbackBackend _backend;
    private readonly string _folder = Directory.CreateTempSubdirectory("tavrin-ingame-").FullName;

    public InGameFixture(MatchSetup setup)
    {
        _backend = Task.Run(() => LoopbackBackend.StartAsync()).GetAwaiter().GetResult();
        Harness = new MatchHarness(setup);
        Templates.PopupTemplates.Register(World);
        CloudServices.Instance.Client = new CloudClient(_backend.Address, World.MainThread);
        Login = new AccountLoginService(_backend.Host);
        Run(Login.LoginAsGuestAsync());
        SaveData = new SaveDataPreferencesService(new PreferenceStore(_folder, Harness.Log));
        Matchmaking = new MatchMakingService();
        UseCase = new InGameUseCase();
        UseCase.Init(new InGameUseCaseArgs
        {
            MatchMakingService = Matchmaking, EloCalculatorService = new EloCalculatorService(), LoginService = Login,
            LeaderboardService = LeaderboardServiceFacade.Instance, BoardManager = Harness.Board, ActionManager = Harness.Ledger,
            SaveDataService = SaveData, PopupFactory = PopupFactory.Instance,
        });
        var context = InGameContextData.Instance;
        context.ResetCallbacks();
        context.OnTimerFinished.AddListener(UseCase.ProcessTimeOver);
        UseCase.OnRelayPlayerDisconnected.AddListener(p => RelayDepartures.Add(p));
    }

    public MatchHarness Harness { get; }
    public World World => Harness.World;
    public AccountLoginService Login { get; }
    public SaveDataPreferencesService SaveData { get; }
    public MatchMakingService Matchmaking { get; }
    public InGameUseCase UseCase { get; }
    public List<LocalPlayer?> RelayDepartures { get; } = new();

    public static InGameContextData Context => InGameContextData.Instance;
    public static LocalLobby Lobby => LobbyContextData.Instance.LocalLobby.Value;
    public static LocalPlayer Me => LobbyContextData.Instance.LocalPlayer.Value;
    public static LocalPlayer Opponent => Lobby.LocalPlayers.Single(p => p != Me);

    /// <summary>The ratings posted by this device, from the use case's log lines.</summary>
    public int Posts => Harness.Log.Lines.Count(l => l.Text.StartsWith("player1 - "));

    /// <summary>The game-over popup opened last.</summary>
    public GameOverPopup? Popup => PopupFactory.Instance.Pool.OfType<GameOverPopup>().LastOrDefault(p => p.Object.ActiveSelf);

    /// <summary>Each row of the open game-over popup as "name: rating text", the winner's followed by " (won)".</summary>
    public List<string> Rows() => Popup!.ProfileViews.Select(v => v.NameText + ": " + v.EloText.Replace("\n", " ") + (v.Frame.EffectColor == GameOverPlayerProfilePopupItem.WinnerOutline ? " (won)" : "")).ToList();

    /// <summary>This device's score on the leaderboard, or none.</summary>
    public double? Score() => Run(LeaderboardServiceFacade.Instance.GetPlayerELOAsync())?.Score;

    /// <summary>Ends the match the way the win check does.</summary>
    public static void Win(int playerIndex)
    {
        Context.Winner = Context.Players[playerIndex];
        Context.IsGameOver = true;
    }

    public T Run<T>(Task<T> task)
    {
        Drive(task);
        return task.GetAwaiter().GetResult();
    }

    public void Run(Task task)
    {
        Drive(task);
        task.GetAwaiter().GetResult();
    }

    /// <summary>A network manager on this device that is a client, as on the joining device of a match.</summary>
    public void BecomeNetworkClient()
    {
        var managerObject = World.CreateObject("NetworkManager");
        managerObject.AddComponent<LoopbackTransport>().Network = new LoopbackNetwork();
        var manager = managerObject.AddComponent<NetworkManager>();
        manager.MakeCurrent();
        manager.StartClient();
    }

    /// <summary>
    /// A network manager on this device that is a client, whose own connection then breaks down (the transport fails):
    /// as on a joining device that lost its relay connection.
    /// </summary>
    public void LoseOwnConnection()
    {
        var transport = Game.Tests.Net.ScriptedTransport.StartNetwork(World, host: false, () => Matchmaking.OnRelayPlayerDisconnected.Invoke(), playerObjects: false);
        transport.Break();
        World.RunFrames(2);
    }

    private void Drive(Task task)
    {
        var deadline = DateTime.UtcNow + WorldThread.Bound;
        while (!task.IsCompleted)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the call did not finish within " + WorldThread.Bound);
            Thread.Sleep(2);
            World.RunFrames(1);
        }
    }

    public void Dispose()
    {
        try
        {
            UseCase.Dispose();
            Run(CloudServices.Instance.Client.DisposeAsync().AsTask());
        }
        finally
        {
            Harness.Dispose();
            Task.Run(async () => await _backend.DisposeAsync()).GetAwaiter().GetResult();
        }
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
