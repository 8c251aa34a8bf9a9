using Board;
using Cloud.Server;
using Data;
using Data.Multiplayer;
using Databases;
using Engine;
using Scenes;
using Services.Matchmaking;
using Tavrin;
using static EndToEnd.Tests.OnlineDevice;
using static TestSupport.WorldThread;

namespace EndToEnd.Tests;

/// <summary>
/// Two game instances, each in its own world on its own thread, play a short online match through the real backend:
/// the host creates a lobby and hosts the relay, the other joins the lobby and connects through the relay, the host
/// loads the game for both, and every action unit and the host's clock cross over until both boards are the same.
/// </summary>
public sealed class OnlineMatchTests : IAsyncLifetime
{
    private const string BoardName = "Online Test Board";
    private const int White = 0, Black = 1;

    private readonly string _folder = Directory.CreateTempSubdirectory("tavrin-online-").FullName;
    private CloudServerHost? _backend;

    public async Task InitializeAsync() => _backend = await CloudServerHost.StartAsync(0, _folder);

    public async Task DisposeAsync()
    {
        if (_backend is not null) await _backend.StopAsync();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Kings, rooks and a fire mage on an 8 x 8 board; a pawn in the shop.</summary>
    private static CustomGameSettings Settings() => new()
    {
        BoardName = BoardName,
        BoardSize = new Vector2Int(8, 8),
        MapData =
        [
            string.Join("\n",
                "k1,00,i1,00,00,00,00,r1",
                "00,00,00,00,00,00,00,00",
                "00,00,00,00,00,00,00,00",
                "00,00,00,00,00,00,00,00",
                "00,00,00,00,00,00,00,00",
                "00,00,00,00,00,00,00,00",
                "00,00,00,00,00,00,00,00",
                "r2,00,00,00,00,00,00,k2"),
        ],
        StartingGold = 30,
        UpkeepGold = 2,
        AvailablePieces = [PieceName.Pawn],
        TimerMultiplier = 1,
    };

    [Fact]
    public async Task Two_devices_play_online_through_the_lobby_and_relay_and_end_on_the_same_board()
    {
        await using var host = await StartAsync("Ann", _backend!.BaseAddress);
        await using var guest = await StartAsync("Bob", _backend.BaseAddress);
        try
        {
            await PlayAsync(host, guest);
        }
        catch (Exception e) when (e is not TimeoutException)
        {
            throw new Xunit.Sdk.XunitException($"{e.Message}\n{host.LogTail()}\n{guest.LogTail()}");
        }
    }

    private static async Task PlayAsync(OnlineDevice host, OnlineDevice guest)
    {
        // The host picks the board and the clock, creates the lobby, publishes its data and hosts the relay.
        var lobby = await host.RunAsync(async _ =>
        {
            ChooseMatch(BoardName);
            var created = await Matchmaking.CreateLobbyAsync("Ann's table", 2, Me, null);
            LobbyDataConverters.RemoteToLocal(created, MyLobby);
            TakeLobbySlot();
            await Matchmaking.BindLocalLobbyToRemote(created.Id, MyLobby);
            MyLobby.LobbyStateValue.Value = LobbyState.Lobby;
            await Matchmaking.UpdateLobbyDataAsync(LobbyDataConverters.LocalToRemoteLobbyData(MyLobby));
            await Matchmaking.SetRelayHostDataAsync();
            return created;
        });

        // The other device joins, waits for the join code, connects through the relay and takes the host's settings.
        await guest.RunAsync(async _ =>
        {
            var joined = await Matchmaking.JoinLobbyAsync(lobby.Id, Me);
            LobbyDataConverters.RemoteToLocal(joined, MyLobby);
            await Matchmaking.BindLocalLobbyToRemote(joined.Id, MyLobby);
            await Matchmaking.AwaitRelayCodeAsync(MyLobby);
            await Matchmaking.SetRelayClientDataAsync();
            TakeLobbySlot();
            ChooseMatch(MyLobby.BoardName.Value!);
        });
        await guest.WaitUntilAsync(_ => guest.Own is not null, "its player object through the relay");
        await host.WaitUntilAsync(_ => host.Network.ConnectedClientIds.Count == 2, "the other device on the relay");
        await host.WaitUntilAsync(_ => host.Logged("[server] We got a hello from a PlayerNetworkController with id"), "the greeting");
        Assert.Equal((BoardName, 5), await guest.ReadAsync(_ => (AppContextData.Instance.BoardName.Value, AppContextData.Instance.GameTimer.Value)));

        // The host's server loads the game for both; each builds the same board.
        await host.DoAsync(_ => Assert.True(host.Network.SceneManager.LoadScene(GameSceneContent.SceneName)));
        foreach (var device in new[] { host, guest })
            await device.WaitUntilAsync(_ => device.Board is { allPieces.Count: 5 }, "the game scene's board");
        Assert.Equal((0, 1), (await host.ReadAsync(_ => host.Board!.PlayerNetworkIndex), await guest.ReadAsync(_ => guest.Board!.PlayerNetworkIndex)));
        Assert.Equal("Ann Bob", await guest.ReadAsync(_ => $"{Match.Players[0].DisplayName.Value} {Match.Players[1].DisplayName.Value}"));
        await SameBoardsAsync(host, guest, turn: 0);

        // A move of the host; from now on the host's clock runs black's time and the guest takes it over.
        await host.DoAsync(_ => Move(host.Board!, 8, 1, 8, 3));
        await SameBoardsAsync(host, guest, turn: 1);
        await guest.WaitUntilAsync(_ => Match.Players[Black].CurrentTime.Value < 299.5f, "the host's clock");
        var clocks = (await host.ReadAsync(_ => Match.Players[Black].CurrentTime.Value), await guest.ReadAsync(_ => Match.Players[Black].CurrentTime.Value));
        Assert.InRange(clocks.Item1 - clocks.Item2, -1f, 1f); // the guest holds a value the host sent a moment before or after the host was read

        // A purchase of the guest, an ability of the host, a move of the guest.
        await guest.DoAsync(_ => Buy(guest.Board!, PieceName.Pawn, 4, 7));
        await SameBoardsAsync(host, guest, turn: 2);
        await host.DoAsync(_ => SetFire(host.Board!, 3, 1));
        await SameBoardsAsync(host, guest, turn: 3);
        Assert.True(await guest.ReadAsync(_ => guest.Board!.Squares.Any(s => s.OnFire())), "the fire mage's fire reached the guest");
        await guest.DoAsync(_ => Move(guest.Board!, 1, 8, 1, 6));
        var final = await SameBoardsAsync(host, guest, turn: 4);
        Assert.Contains("piece 5 Pawn of 1 at (4, 7)", final);
        Assert.Contains("piece 2 Rook of 0 at (8, 3)", final);

        // Units the host's match controller refuses: one out of turn, one of the wrong player. Nothing changes anywhere.
        var relayed = await guest.ReadAsync(_ => RelayedCount(guest));
        await guest.DoAsync(_ =>
        {
            guest.Own!.AnnounceMovedPieceServerRpc(MoveUnit(guest.Board!, Black, 1, 6, 1, 5));
            guest.Own!.AnnounceMovedPieceServerRpc(MoveUnit(guest.Board!, White, 8, 3, 8, 4));
        });
        await host.WaitUntilAsync(_ => host.Logged("is not the player to move") && host.Logged("plays on this device"), "both refusals");
        await guest.WaitUntilAsync(_ => RelayedCount(guest) == relayed + 2, "the relayed copies of both units");
        Assert.Equal(final, await SameBoardsAsync(host, guest, turn: 4));
        Assert.False(host.Logged("refused the move from client 0") || guest.Logged("refused the move from client 0"));
    }

    private static int RelayedCount(OnlineDevice device) =>
        device.World.Logger.Lines.Count(l => l.Text.StartsWith("[client] relayed action unit", StringComparison.Ordinal));

    /// <summary>The choices the game-mode picker keeps, with the test board added to the board list.</summary>
    private static void ChooseMatch(string boardName)
    {
        World.Current.Content.Load<ListCustomGameSettings>(ListCustomGameSettings.ResourcePath).ListGameSettings.Add(Settings());
        var app = AppContextData.Instance;
        app.IsMultiplayer.Value = true;
        app.BoardName.Value = boardName;
        app.GameTimer.Value = 5;
        app.GameTimerIncrement.Value = 0;
    }

    /// <summary>The local player's slot in the lobby, as the lobby flow keeps it.</summary>
    private static void TakeLobbySlot()
    {
        var slot = MyLobby.LocalPlayers.FirstOrDefault(p => p.ID.Value == Me.ID.Value)?.Index.Value;
        Me.Index.Value = slot ?? throw new InvalidOperationException("the local player is not in the lobby");
    }

    /// <summary>Waits until both boards read the same at the given turn, and returns what they read.</summary>
    private static async Task<string> SameBoardsAsync(OnlineDevice host, OnlineDevice guest, int turn)
    {
        var deadline = DateTime.UtcNow + Bound;
        while (true)
        {
            var (a, b) = (await host.ReadAsync(_ => host.Snapshot()), await guest.ReadAsync(_ => guest.Snapshot()));
            if (a == b && a.Contains($"turn {turn},", StringComparison.Ordinal)) return a;
            if (DateTime.UtcNow > deadline) Assert.Equal(a, b);
            if (DateTime.UtcNow > deadline) Assert.Fail($"both boards agree, but not at turn {turn}:\n{a}");
            await Task.Delay(10);
        }
    }

    /// <summary>A move through the board, after the piece's own search, as a click on its marker makes it.</summary>
    private static void Move(BoardManager board, int fromX, int fromY, int toX, int toY)
    {
        var piece = board.GetSquare(fromX, fromY)!.Occupant!;
        piece.Clear();
        piece.GetMoveOptions();
        board.CheckMovePiece(new Vector2Int(fromX, fromY), new Vector2Int(toX, toY), piece);
    }

    /// <summary>A shop purchase by the player to move, as the shop card makes it.</summary>
    private static void Buy(BoardManager board, PieceName kind, int x, int y)
    {
        var card = board.World.Instantiate(board.TemplateFor(kind)).GetComponent<Piece>()!;
        card.SetOwner(Match.ActivePlayer);
        card.pieceName = kind;
        card.SetPieceAttributes();
        board.CheckPurchasePiece(card, new Vector2Int(x, y));
        board.World.Destroy(card.Object);
    }

    /// <summary>The fire mage sets the first empty square its ability reaches on fire.</summary>
    private static void SetFire(BoardManager board, int x, int y)
    {
        var mage = board.GetSquare(x, y)!.Occupant!;
        mage.Clear();
        mage.GetAbilityOptions();
        var target = mage.optionSquares.Values.Where(o => o.isValid && board.GetSquare(o.coords.x, o.coords.y)!.Occupant is null)
            .OrderBy(o => o.coords.y).ThenBy(o => o.coords.x).First();
        board.UseAbility(mage, board.GetSquare(target.coords.x, target.coords.y)!);
    }

    /// <summary>A move unit for a rook, made by hand rather than by the board, as a faulty or hostile device might send it.</summary>
    private static ActionUnit MoveUnit(BoardManager board, int player, int fromX, int fromY, int toX, int toY)
    {
        var unit = new ActionUnit { actionType = ActionType.Move, playerID = player };
        unit.pieceIDs[0] = board.GetSquare(fromX, fromY)!.Occupant!.pieceID;
        unit.optionSquare.coords = new Vector2Int(toX, toY);
        return unit;
    }
}
