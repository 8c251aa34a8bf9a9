using System.Numerics;
using App;
using Board;
using Data;
using Databases;
using Engine;
using Menus.InGameMenu;
using Services;
using Tavrin;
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
    private EmbeddedBackend? _embedded;

    private OnlinePlayer(string name, string folder, IRenderer? renderer) : base(name, folder, realTime: true, renderer) => _folder = folder;

    public string PlayerName => Name;

    /// <summary>
    /// Starts the game on its start screen, talking to the backend at <paramref name="backend"/>; an extra board joins
    /// the game's boards as the first of them, as a content update would bring one.
    /// </summary>
    public static Task<OnlinePlayer> LaunchAsync(string name, Uri backend, CustomGameSettings? extraBoard = null, IRenderer? renderer = null) =>
        LaunchAsync(name, extraBoard, (_, _) => CloudServices.Instance.BackendUri = backend, renderer);

    /// <summary>
    /// Starts the game on its start screen as the App starts it on a machine: its embedded backend looks for the backend
    /// at <paramref name="backend"/> (once <paramref name="notBefore"/> completes, at once without it) and hosts it, with
    /// its data in the machine's <paramref name="dataFolder"/>, when none answers; the device's quit stops a backend it hosts.
    /// </summary>
    public static Task<OnlinePlayer> LaunchOnMachineAsync(string name, Uri backend, string dataFolder, Task? notBefore = null) =>
        LaunchAsync(name, null, (player, world) =>
        {
            player._embedded = EmbeddedBackend.Start(backend, world.Logger, dataFolder, notBefore);
            player._embedded.ConnectTo(CloudServices.Instance);
        });

    private static async Task<OnlinePlayer> LaunchAsync(string name, CustomGameSettings? extraBoard, Action<OnlinePlayer, World> connect,
        IRenderer? renderer = null)
    {
        var player = new OnlinePlayer(name, Directory.CreateTempSubdirectory("tavrin-online-player-").FullName, renderer);
        await player.DoAsync(world =>
        {
            GameSetup.Register(world);
            if (extraBoard is not null) world.Content.Load<ListCustomGameSettings>(ListCustomGameSettings.ResourcePath).ListGameSettings.Insert(0, extraBoard);
            connect(player, world);
            world.Scenes.LoadNow(GameSetup.StartScene);
        });
        return player;
    }

    /// <summary>Launches, signs in as a guest and picks the player's name, ending on the main menu.</summary>
    public static async Task<OnlinePlayer> SignedInAsync(string name, Uri backend, CustomGameSettings? extraBoard = null, IRenderer? renderer = null) =>
        await SignInFirstTimeAsync(await LaunchAsync(name, backend, extraBoard, renderer));

    /// <summary>Launches as the App does on a machine (see <see cref="LaunchOnMachineAsync"/>), signs in and picks the name.</summary>
    public static async Task<OnlinePlayer> SignedInOnMachineAsync(string name, Uri backend, string dataFolder) =>
        await SignInFirstTimeAsync(await LaunchOnMachineAsync(name, backend, dataFolder));

    /// <summary>A new player's first sign-in as a guest, with the player's name chosen; ends on the main menu.</summary>
    private static async Task<OnlinePlayer> SignInFirstTimeAsync(OnlinePlayer player)
    {
        try
        {
            await player.ClickAsync(StartScreen.GuestButtonText);
            await player.WaitShownAsync("Choose Your Name");
            await player.TypeIntoAsync("Your name", player.Name);
            await player.ClickAsync("Confirm");
            await player.WaitShownAsync("Username: " + player.Name);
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

    // ---------------------------------------------------------------- the match screen

    /// <summary>Clicks a square of the board (the piece or the marker on it, whatever is topmost).</summary>
    public async Task ClickSquareAsync(int x, int y)
    {
        await DoAsync(w => w.Screen().ClickPoint(SquarePoint(w, x, y)));
        await FramesAsync(6);
    }

    /// <summary>Two clicks on a square within the double-click window (a mage's ability).</summary>
    public async Task DoubleClickSquareAsync(int x, int y)
    {
        await DoAsync(w =>
        {
            var point = SquarePoint(w, x, y);
            w.Input.Press(point);
            w.Input.Release();
            w.Input.Press(point);
            w.Input.Release();
        });
        await FramesAsync(30);
    }

    /// <summary>Clicks a piece, then the marker of its destination.</summary>
    public async Task MoveAsync(int fromX, int fromY, int toX, int toY)
    {
        await ClickSquareAsync(fromX, fromY);
        await WaitUntilAsync(w => MarkedSquares(w).Contains(new Vector2Int(toX, toY)), $"a marker on ({toX}, {toY})");
        await ClickSquareAsync(toX, toY);
    }

    /// <summary>Clicks the shop card of a piece kind.</summary>
    public async Task ClickCardAsync(PieceName kind)
    {
        await WaitUntilAsync(w => TryClickCard(w, kind), $"the {kind} card to click");
        await FramesAsync(6);
    }

    private static bool TryClickCard(World w, PieceName kind)
    {
        var card = w.FindObjectOfType<InGameShopMenuView>()?.Panels.FirstOrDefault(p => p.Piece is { } piece && BoardManager.ToPieceName(piece.Name) == kind);
        if (card is null) return false;
        try
        {
            w.Screen().ClickAt(card.Object);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false; // the drawer is still sliding out
        }
    }

    private static Vector2 SquarePoint(World w, int x, int y)
    {
        var square = BoardManager.Find(w)?.Squares.Get(x, y) ?? throw new InvalidOperationException($"no square ({x}, {y}) on the board");
        return Camera.Main(w)!.WorldToScreen(square.Transform.Position);
    }

    /// <summary>Squares that show a marker now.</summary>
    public static HashSet<Vector2Int> MarkedSquares(World w) =>
        BoardManager.Find(w)?.Squares.Where(s => s.markers.Any(m => !m.IsDestroyed)).Select(s => s.coords).ToHashSet() ?? [];

    /// <summary>The pieces on the board and the player to move, as text both devices of a match must agree on.</summary>
    public Task<string> BoardTextAsync() => ReadAsync(w =>
    {
        if (BoardManager.Find(w) is not { } board) return "no board";
        var pieces = board.allPieces.OrderBy(p => p.pieceID).Select(p => $"{p.pieceName} of {p.Player!.PlayerIndex.Value} at {p.Coords}");
        var burning = board.Squares.Where(sq => sq.OnFire()).Select(sq => $"fire at {sq.coords}");
        var match = InGameContextData.Instance;
        return string.Join("; ", pieces.Concat(burning)) + $"; to move {match.ActivePlayer.PlayerIndex.Value}, over {match.IsGameOver}";
    });

    /// <summary>What the match screen's two player panels show, this device's own first: name, clock, gold.</summary>
    public Task<(string Name, string Time, string Gold)[]> PanelsAsync() => ReadAsync(w =>
        w.FindObjectOfType<InGameOverlayMenuView>()!.PlayerInfos.Select(p => (p.NameText, p.TimeText, p.GoldText)).ToArray());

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
        // After the world, as the App quits: a backend this device hosts goes with it.
        _embedded?.Dispose();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
