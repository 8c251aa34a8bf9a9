using Cloud;
using Data.Multiplayer;

namespace EndToEnd.Tests;

/// <summary>
/// Two real game processes, each in a window on a test display of its own, with two profiles on one machine, the way
/// the README starts them: the first hosts the backend, the second finds it. They are worked only by X input events
/// from outside, sign in as guests, meet in a lobby through the list and start a match. Screenshots of both screens
/// are kept beside the tests for a person to look at.
/// </summary>
[Collection(GameWindows.Name)]
public sealed class OnlineWindowTests : IDisposable
{

    private readonly string _folder = Directory.CreateTempSubdirectory("tavrin-online-window-").FullName;

    // Centres of controls on the 1920 by 1080 reference screen, from the screens' builders.
    private static readonly (float X, float Y) GuestButton = (960, 620), NameField = (960, 518), ConfirmName = (1130, 722);
    private static readonly (float X, float Y) Multiplayer = (450, 525), Join = (1590, 232), CreateLobby = (1590, 622);
    private static readonly (float X, float Y) Create = (1160, 950), FirstLobbyRow = (710, 288), StartGame = (1180, 938);

    /// <summary>A screenshot of the player's window, kept under its name.</summary>
    private static PngPixels Shot(TestDisplay display, WindowPlayer player, string name) => display.Screenshot(WindowPlayer.Kept(name), player.WindowArea());

    [Fact]
    public async Task Two_windows_on_one_machine_sign_in_meet_in_a_lobby_from_the_list_and_start_the_match()
    {
        using var annScreen = TestDisplay.OpenPrivate();
        using var bobScreen = TestDisplay.OpenPrivate();
        var backend = WindowPlayer.FreeBackend();

        using var ann = WindowPlayer.Start(annScreen.Name, _folder, "ann", "--backend", backend);
        ann.WaitForLog("game backend started in this process");
        using var bob = WindowPlayer.Start(bobScreen.Name, _folder, "bob", "--backend", backend);
        bob.WaitForLog("game backend found at");

        await MeetAndStartAsync(backend, (annScreen, ann), (bobScreen, bob), keepShots: true);

        // Ann's knight opens; Bob's screen shows it. Bob's knight answers; Ann's screen shows that.
        var annSquares = Squares(ann, host: true);
        var bobSquares = Squares(bob, host: false);
        var before = Shot(bobScreen, bob, "online-before-first-move-joiner.png");
        Assert.True(ShowsPiece(before, bobSquares[(2, 1)]) && !ShowsPiece(before, bobSquares[(3, 3)]), "Bob's screen does not show the board as it starts");
        MoveInWindow(ann, annSquares, (2, 1), (3, 3));
        bob.WaitForLog("[GController] replaying move from client 0");
        WaitForScreen(bobScreen, bob, "online-first-move-seen-by-joiner.png",
            png => !ShowsPiece(png, bobSquares[(2, 1)]) && ShowsPiece(png, bobSquares[(3, 3)]), "Ann's knight on (3, 3) on Bob's screen");

        before = Shot(annScreen, ann, "online-before-answer-host.png");
        Assert.True(ShowsPiece(before, annSquares[(2, 10)]) && !ShowsPiece(before, annSquares[(3, 8)]), "Ann's screen does not show Bob's knight at home");
        MoveInWindow(bob, bobSquares, (2, 10), (3, 8));
        ann.WaitForLog("[GController] replaying move from client 1");
        WaitForScreen(annScreen, ann, "online-first-move-seen-by-host.png",
            png => !ShowsPiece(png, annSquares[(2, 10)]) && ShowsPiece(png, annSquares[(3, 8)]), "Bob's knight on (3, 8) on Ann's screen");
    }

    [Fact]
    public void When_the_game_hosting_the_backend_is_killed_the_other_one_hosts_it_and_its_player_plays_on()
    {
        using var annScreen = TestDisplay.OpenPrivate();
        using var bobScreen = TestDisplay.OpenPrivate();
        var backend = WindowPlayer.FreeBackend();

        using var ann = WindowPlayer.Start(annScreen.Name, _folder, "ann", "--backend", backend);
        ann.WaitForLog("game backend started in this process");
        // The start screen was up before the backend was looked for.
        var annLog = ann.Log();
        Assert.InRange(annLog.IndexOf("first frame drawn", StringComparison.Ordinal), 0, annLog.IndexOf("game backend started", StringComparison.Ordinal));
        using var bob = WindowPlayer.Start(bobScreen.Name, _folder, "bob", "--backend", backend);
        bob.WaitForLog("game backend found at");
        SignIn(bob, "Bob");

        ann.Kill();
        var mark = bob.LogMark();
        bob.Click(Multiplayer.X, Multiplayer.Y);
        bob.WaitForLog("Found no lobby!", since: mark);
        Assert.Contains("game backend started in this process", bob.Log()[mark..]);
        bob.ClickToShow(CreateLobby.X, CreateLobby.Y, "LobbyCreation");
        mark = bob.LogMark();
        bob.Click(Create.X, Create.Y);
        bob.WaitForLog("Ready count: 1", since: mark);
        Thread.Sleep(300); // for the screenshot: the frame that draws the room
        Shot(bobScreen, bob, "takeover-waiting-room.png");
        Assert.DoesNotContain("popup \"Failed to", bob.Log()); // no failure popup on the way
    }

    /// <summary>Takes screenshots of the player's window until one shows what is awaited (the frames after a change draw it), and keeps it.</summary>
    private static void WaitForScreen(TestDisplay display, WindowPlayer player, string name, Func<PngPixels, bool> shows, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!shows(Shot(display, player, name)))
        {
            if (DateTime.UtcNow > deadline) Assert.Fail($"the screen never showed {what}; see {WindowPlayer.Kept(name)}");
            Thread.Sleep(100);
        }
    }

    private const string DefaultBoard = "Grand 10x10";

    /// <summary>The squares' centres in the player's window, for the player's side of the board.</summary>
    private static Dictionary<(int X, int Y), System.Numerics.Vector2> Squares(WindowPlayer player, bool host)
    {
        var (_, _, width, height) = player.WindowArea();
        return BoardInWindow.Squares(width, height, DefaultBoard, host);
    }

    /// <summary>Clicks a piece, waits for the game to take the click (after its double-click window), then clicks the destination.</summary>
    private static void MoveInWindow(WindowPlayer player, Dictionary<(int X, int Y), System.Numerics.Vector2> squares, (int X, int Y) from, (int X, int Y) to)
    {
        var mark = player.LogMark();
        player.ClickPixel(squares[from].X, squares[from].Y);
        player.WaitForLog("process single click", since: mark);
        mark = player.LogMark();
        player.ClickPixel(squares[to].X, squares[to].Y);
        player.WaitForLog("Moved Piece", since: mark);
    }

    /// <summary>
    /// Whether the middle of a square shows a piece: a piece's drawing has light and dark parts, an empty square is
    /// one even colour there (its wood grain stays within a small range).
    /// </summary>
    private static bool ShowsPiece(PngPixels png, System.Numerics.Vector2 centre)
    {
        var lums = new List<float>();
        for (var dy = -18; dy <= 18; dy += 2)
        for (var dx = -18; dx <= 18; dx += 2)
            lums.Add(PngPixels.Luminance(png[(int)centre.X + dx, (int)centre.Y + dy]));
        lums.Sort();
        return lums[^3] - lums[2] > 60;
    }

    [NetworkAddressFact]
    public async Task Two_windows_meet_through_a_backend_run_alone_and_reached_by_this_machine_s_network_address()
    {
        using var annScreen = TestDisplay.OpenPrivate();
        using var bobScreen = TestDisplay.OpenPrivate();
        var port = new Uri(WindowPlayer.FreeBackend()).Port;
        // The backend alone, as the README runs it for play across machines.
        using var server = WindowProcess.Start("Cloud.Server.dll", ["--urls", $"http://0.0.0.0:{port}", "--data", Path.Combine(_folder, "server")],
            _folder, annScreen.Name);
        server.WaitForLine("Backend listening on");
        var backend = $"http://{NetworkAddressFactAttribute.Address()}:{port}";

        using var ann = WindowPlayer.Start(annScreen.Name, _folder, "ann", "--backend", backend);
        using var bob = WindowPlayer.Start(bobScreen.Name, _folder, "bob", "--backend", backend);
        ann.WaitForLog("game backend found at");
        bob.WaitForLog("game backend found at");

        await MeetAndStartAsync(backend, (annScreen, ann), (bobScreen, bob), keepShots: false);
        Assert.DoesNotContain("started in this process", ann.Log() + bob.Log());
    }

    /// <summary>
    /// Both sign in; Ann creates a lobby, Bob finds it in his list and joins, both rooms fill, Ann starts and the game
    /// loads on both screens.
    /// </summary>
    private static async Task MeetAndStartAsync(string backend, (TestDisplay Screen, WindowPlayer Player) a, (TestDisplay Screen, WindowPlayer Player) b,
        bool keepShots)
    {
        var (annScreen, ann) = a;
        var (bobScreen, bob) = b;
        void ShotIf(TestDisplay screen, WindowPlayer player, string name)
        {
            if (keepShots) Shot(screen, player, name);
        }

        SignIn(ann, "Ann");
        SignIn(bob, "Bob");

        // Ann opens the lobby list (empty), creates a lobby and waits in its room.
        var mark = ann.LogMark();
        ann.Click(Multiplayer.X, Multiplayer.Y);
        ann.WaitForLog("Found no lobby!", since: mark);
        ann.ClickToShow(CreateLobby.X, CreateLobby.Y, "LobbyCreation");
        ShotIf(annScreen, ann, "online-create-lobby.png");
        mark = ann.LogMark();
        ann.Click(Create.X, Create.Y);
        ann.WaitForLog("Ready count: 1", since: mark);
        await WaitUntilListedAsync(backend);

        // Bob lists it, picks its row and joins.
        mark = bob.LogMark();
        bob.Click(Multiplayer.X, Multiplayer.Y);
        bob.WaitForLog("Listed 1 lobbies", since: mark);
        bob.Click(FirstLobbyRow.X, FirstLobbyRow.Y);
        ShotIf(bobScreen, bob, "online-lobby-list.png");
        var annMark = ann.LogMark();
        bob.Click(Join.X, Join.Y);
        bob.WaitForLog("Changed Lobby State: Lobby", since: mark);
        ann.WaitForLog("OnPlayerJoined: Bob isHost: False", since: annMark);
        ann.WaitForLog("Ready count: 2", since: annMark);
        Thread.Sleep(300); // for the screenshots: the frame that draws the full room
        ShotIf(annScreen, ann, "online-waiting-room-host.png");
        ShotIf(bobScreen, bob, "online-waiting-room-joiner.png");

        // Ann starts: the game loads on both.
        var bobMark = bob.LogMark();
        annMark = ann.LogMark();
        ann.Click(StartGame.X, StartGame.Y);
        ann.WaitForLog("scene \"Game\" loaded", since: annMark);
        bob.WaitForLog("scene \"Game\" loaded", since: bobMark);
        Thread.Sleep(500); // for the screenshots: the first frames of the match
        ShotIf(annScreen, ann, "online-game-host.png");
        ShotIf(bobScreen, bob, "online-game-joiner.png");
    }

    /// <summary>Starts at the start screen, signs in as a guest and chooses the name; ends on the main menu.</summary>
    private static void SignIn(WindowPlayer player, string name)
    {
        player.SignInAsGuest(GuestButton.X, GuestButton.Y);
        player.WaitForLog("view \"ChangeUsername\" shown"); // a new player is asked for a name first
        player.Click(NameField.X, NameField.Y);
        player.Type(name);
        player.ClickToShow(ConfirmName.X, ConfirmName.Y, "MainMenu");
    }

    /// <summary>Waits until the backend lists an open lobby with its data, as the lobby list of another player would.</summary>
    private static async Task WaitUntilListedAsync(string backend)
    {
        await using var client = new CloudClient(new Uri(backend));
        await client.Auth.SignInAnonymouslyAsync();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            var page = await client.Lobbies.QueryLobbiesAsync(new QueryLobbiesOptions { Count = 10 });
            if (page.Results.Any(l => l.Data?.ContainsKey(LobbyDataConverters.key_Version) == true && l.Players.Count == 1)) return;
            if (DateTime.UtcNow > deadline) Assert.Fail("the lobby never showed at the backend with its data");
            await Task.Delay(200);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
