using System.Globalization;
using Engine;
using Menus.Common;
using Tavrin;

namespace Menus.Lobby;

/// <summary>The lobby screen: the list of open lobbies and the creation screen, one shown at a time, and Back.</summary>
public sealed class LobbyCreateOrJoinMenuView : UIBaseView
{
    internal LobbyListMenuView _lobbyListView = null!;
    internal LobbyGameModeSelectMenuView _lobbyGameModeSelectView = null!;
    internal CommonButton _buttonBack = null!;

    public LobbyListMenuView LobbyList => _lobbyListView;
    public LobbyGameModeSelectMenuView CreationScreen => _lobbyGameModeSelectView;

    /// <summary>
    /// These properties hand out the child views' own signal objects, so a listener added here is a
    /// listener on the child. The child view references must be set before any of them is read.
    /// </summary>
    public Signal OnClickedBackButton => _buttonBack.EventOnClicked;
    /// <summary>
    /// The view already returns to the list on this click through its own listener in Wake; outside
    /// listeners need only add whatever else should happen.
    /// </summary>
    public Signal OnClickedBackButtonFromCreateLobby => _lobbyGameModeSelectView.OnClickedBackButton;
    public Signal OnClickedCreateButton => _lobbyGameModeSelectView.OnClickedCreateButton;
    public Signal<GameMode> OnChangedGameMode => _lobbyGameModeSelectView.OnChangedGameMode;
    public Signal<int> OnChangedPlayerCount => _lobbyGameModeSelectView.OnChangedPlayerCount;
    public Signal<string> OnChangedBoardName => _lobbyGameModeSelectView.OnChangedBoardName;
    public Signal<int> OnChangedGameTimer => _lobbyGameModeSelectView.OnChangedGameTimer;
    public Signal<int> OnChangedGameTimerIncrement => _lobbyGameModeSelectView.OnChangedGameTimerIncrement;
    public Signal OnClickedRefreshButton => _lobbyListView.OnClickedRefreshButton;
    public Signal OnClickedQuickJoinButton => _lobbyListView.OnClickedQuickJoinButton;
    public Signal OnClickedJoinButton => _lobbyListView.OnClickedJoinButton;
    public Signal OnClickedAutoMatchButton => _lobbyListView.OnClickedAutoMatchButton;
    public Signal<string> OnClickedLobbyListItem => _lobbyListView.OnClickedLobbyListItem;
    public Signal OnClickedDiscordButton => _lobbyListView.OnClickedDiscordButton;

    /// <summary>
    /// Connects the two child views once, so switching between list and creation screen works
    /// without the controller. The listeners stay attached across later shows and hides, which is
    /// why they are not added in OnShown.
    /// </summary>
    protected override void Wake()
    {
        _lobbyGameModeSelectView.OnClickedBackButton.AddListener(ShowList);
        _lobbyListView.OnClickedCreateLobby.AddListener(() =>
        {
            _lobbyListView.Hide();
            _lobbyGameModeSelectView.Show();
            // The creation screen has a Back of its own (to the list): one Back on screen at a time.
            _buttonBack.Object.SetActive(false);
        });
    }

    /// <summary>
    /// Each opening starts on the list, even if the screen was left while the creation view was up,
    /// and drops the rows of the previous visit. The list then stays empty until CreateLobby or
    /// CreateLobbyNotFound is called.
    /// </summary>
    protected override void OnShown()
    {
        ShowList();
        _lobbyListView.Reset();
    }

    /// <summary>
    /// Shared by opening the screen and by Back on the creation view. It must turn the outer Back
    /// button on again, because opening the creation view switched it off.
    /// </summary>
    private void ShowList()
    {
        _lobbyListView.Show();
        _lobbyGameModeSelectView.Hide();
        _buttonBack.Object.SetActive(true);
    }

    /// <summary>
    /// Appends one row and does not clear the list; call ClearLobbyList before filling it with a
    /// new result. Five of the arguments are strings, so the compiler will not catch a wrong order.
    /// </summary>
    public void CreateLobby(string lobbyId, string lobbyName, string lobbyMap, string lobbyTime, string lobbyPlayerCount, int index) =>
        _lobbyListView.CreateListItem(lobbyId, lobbyName, lobbyMap, lobbyTime, lobbyPlayerCount, index);

    public void CreateLobbyNotFound() => _lobbyListView.CreateNoLobbyFound();

    public void ClearLobbyList() => _lobbyListView.Reset();
}

/// <summary>The lobby creation screen: the game-mode picker with Create and Back.</summary>
public sealed class LobbyGameModeSelectMenuView : GameModeHostView
{
    /// <summary>
    /// Only the two buttons are added here; the signals for mode, player count, board and clock
    /// that the parent view passes on are inherited from GameModeHostView.
    /// </summary>
    internal CommonButton _buttonCreate = null!;
    internal CommonButton _buttonBack = null!;

    public Signal OnClickedCreateButton => _buttonCreate.EventOnClicked;
    public Signal OnClickedBackButton => _buttonBack.EventOnClicked;
}

/// <summary>What one lobby row shows.</summary>
public sealed record LobbyListItemArgs(int Index, string LobbyId, string LobbyName, string LobbyMap, string LobbyTime, string LobbyPlayerCount,
    ToggleGroup? ToggleGroup);

/// <summary>
/// The list of open lobbies: a header and one selectable row per lobby (the first is the selection until the player
/// picks another), or a prompt when there is none; create, refresh, quick join, join and automatic match. Join answers
/// only while a listed row is picked: an emptied list (a refresh under way or failed) leaves nothing to join.
/// </summary>
public sealed class LobbyListMenuView : UIBaseView
{
    internal Template _templateTextNoLobbyFound = null!;
    internal Template _templateLobbyListHeader = null!;
    internal Template _templateLobbyListItem = null!;
    internal SceneObject _rootList = null!;
    internal CommonButton _buttonCreateLobby = null!;
    internal CommonButton _buttonRefresh = null!;
    internal CommonButton _buttonQuickJoin = null!;
    internal CommonButton _buttonJoin = null!;
    internal CommonButton _buttonAutoMatch = null!;
    /// <summary>
    /// Handed to each row through its args, so that the toggles of all rows belong to one group.
    /// </summary>
    internal ToggleGroup _toggleGroup = null!;
    /// <summary>
    /// These two signals belong to the list because rows and prompts are destroyed and made anew on
    /// each refill. Outside listeners subscribe once here, and every new row or prompt is connected
    /// to the same signal.
    /// </summary>
    private readonly Signal<string> _eventOnClickedLobbyListItem = new();
    private readonly Signal _eventOnClickedDiscordButton = new();

    /// <summary>The community link the prompt's button opens; without one the button is not shown.</summary>
    internal bool _communityAvailable;

    /// <summary>
    /// The parent view listens to this one itself to open the creation screen, and does not pass it
    /// on like the other buttons.
    /// </summary>
    public Signal OnClickedCreateLobby => _buttonCreateLobby.EventOnClicked;
    public Signal OnClickedRefreshButton => _buttonRefresh.EventOnClicked;
    public Signal OnClickedQuickJoinButton => _buttonQuickJoin.EventOnClicked;
    public Signal OnClickedJoinButton => _buttonJoin.EventOnClicked;
    public Signal OnClickedAutoMatchButton => _buttonAutoMatch.EventOnClicked;
    public Signal<string> OnClickedLobbyListItem => _eventOnClickedLobbyListItem;
    public Signal OnClickedDiscordButton => _eventOnClickedDiscordButton;

    /// <summary>The rows now listed, top to bottom.</summary>
    public IEnumerable<LobbyListItem> Rows => _rootList.GetComponentsInChildren<LobbyListItem>().Where(r => !r.IsDestroyed);

    public bool JoinInteractable => _buttonJoin.Button.Interactable;

    /// <summary>The lobby of the row picked now; none while no listed row is.</summary>
    public string? SelectedLobbyId => Rows.FirstOrDefault(r => r.Toggle.IsOn)?.LobbyId;

    /// <summary>Empties the list: with its rows the selection goes, and Join with it.</summary>
    public void Reset()
    {
        foreach (var child in _rootList.Transform.Children.ToArray()) World.Destroy(child.Object);
        UpdateJoin();
    }

    /// <summary>
    /// Destroyed objects can still be among the children, so they are filtered out. Without the
    /// filter, a refill right after Reset could take the old rows for content and leave out the
    /// header.
    /// </summary>
    private bool HoldsAnything => _rootList.Transform.Children.Any(c => !c.Object.IsDestroyed);

    public void CreateListItem(string lobbyId, string lobbyName, string lobbyMap, string lobbyTime, string lobbyPlayerCount, int index)
    {
        if (!HoldsAnything) World.Instantiate(_templateLobbyListHeader, _rootList.Transform);
        var row = World.Instantiate(_templateLobbyListItem, _rootList.Transform).GetComponent<LobbyListItem>()!;
        row.SetInfo(new LobbyListItemArgs(index, lobbyId, lobbyName, lobbyMap, lobbyTime, lobbyPlayerCount, _toggleGroup));
        row.OnClickedLobbyListItem.AddListener(_eventOnClickedLobbyListItem.Invoke);
        row.Toggle.ValueChanged.AddListener(_ => UpdateJoin());
        if (index == 0)
        {
            row.Toggle.SetIsOnWithoutNotify(true);
            _eventOnClickedLobbyListItem.Invoke(lobbyId);
        }
        _buttonQuickJoin.SetInteractable(true);
        UpdateJoin();
    }

    private void UpdateJoin() => _buttonJoin.SetInteractable(SelectedLobbyId is not null);

    /// <summary>
    /// Appends the prompt without clearing, so Reset has to come first if rows are still listed.
    /// Both join buttons are disabled because there is nothing to join; create, refresh and
    /// automatic match are left as they are.
    /// </summary>
    public void CreateNoLobbyFound()
    {
        var prompt = World.Instantiate(_templateTextNoLobbyFound, _rootList.Transform).GetComponent<LobbyNoLobbyFoundView>()!;
        _buttonQuickJoin.SetInteractable(false);
        _buttonJoin.SetInteractable(false);
        // Clearing first leaves the list's forwarding as the button's only listener, so one click
        // is passed on once.
        prompt.OnClickedDiscordButton.RemoveAllListeners();
        prompt.OnClickedDiscordButton.AddListener(_eventOnClickedDiscordButton.Invoke);
        // The flag is read only at this moment; changing it later does not affect a prompt that is
        // already on screen.
        prompt.SetCommunityAvailable(_communityAvailable);
    }
}

/// <summary>One lobby row: name, board, clock and players; a row of the list's exclusive selection.</summary>
public sealed class LobbyListItem : Component
{
    internal Image _imageBackground = null!;
    internal Label _lobbyName = null!;
    internal Label _lobbyMap = null!;
    internal Label _lobbyTime = null!;
    internal Label _lobbyPlayerCount = null!;
    internal Toggle _toggle = null!;
    internal Color _spriteBackgroundRectEven;
    internal Color _spriteBackgroundRectOdd;
    private readonly Signal<string> _eventClickedItem = new();
    /// <summary>
    /// Empty until SetInfo runs; it is the value the row raises to identify its lobby.
    /// </summary>
    private string _lobbyId = "";

    public Signal<string> OnClickedLobbyListItem => _eventClickedItem;

    public string LobbyId => _lobbyId;
    public string NameText => _lobbyName.Text;
    public string MapText => _lobbyMap.Text;
    public string TimeText => _lobbyTime.Text;
    public string PlayerCountText => _lobbyPlayerCount.Text;
    public Toggle Toggle => _toggle;
    public Color Background => _imageBackground.Color;

    /// <summary>
    /// Connected once per row. The handler reads the id when the toggle changes, so a SetInfo that
    /// comes after this still takes effect.
    /// </summary>
    protected override void Wake() => _toggle.ValueChanged.AddListener(OnValueChanged);

    /// <summary>
    /// Board, clock and player count arrive as finished text; the row formats nothing. Joining the
    /// toggle group is what ties this row to the others, and a null group leaves the toggle on its
    /// own.
    /// </summary>
    public void SetInfo(LobbyListItemArgs args)
    {
        _lobbyId = args.LobbyId;
        _lobbyName.Text = args.LobbyName;
        _lobbyMap.Text = args.LobbyMap;
        _lobbyTime.Text = args.LobbyTime;
        _lobbyPlayerCount.Text = args.LobbyPlayerCount;
        _toggle.Group = args.ToggleGroup;
        _imageBackground.Color = args.Index % 2 == 0 ? _spriteBackgroundRectEven : _spriteBackgroundRectOdd;
    }

    private void OnValueChanged(bool isOn) => _eventClickedItem.Invoke(_lobbyId);
}

/// <summary>The prompt of an empty lobby list, with a button to the community page when there is one.</summary>
public sealed class LobbyNoLobbyFoundView : Component
{
    internal CommonButton _buttonDiscord = null!;

    public Signal OnClickedDiscordButton => _buttonDiscord.EventOnClicked;

    /// <summary>
    /// Hides the whole button instead of greying it out, so the prompt's text remains alone when
    /// there is no page to open.
    /// </summary>
    public void SetCommunityAvailable(bool available) => _buttonDiscord.Object.SetActive(available);
}

/// <summary>The waiting room's summary of the lobby.</summary>
public sealed record LobbyWaitingRoomInfoArgs(string BoardName, int MaxPlayer, int ReadyCount, int PlayerCount, bool IsHost, int GameTimer,
    int GameTimerIncrement);

/// <summary>The waiting room: one row per member, the lobby's summary, Back, and Start for the host once everybody is ready.</summary>
public sealed class LobbyWaitingRoomMenuView : UIBaseView
{
    internal Template _templatePlayerListItemHeader = null!;
    internal Template _templatePlayerListItem = null!;
    internal SceneObject _rootPlayerList = null!;
    internal CommonButton _buttonBack = null!;
    internal CommonButton _buttonStartGame = null!;
    internal Label _textLobbyPlayers = null!;
    /// <summary>
    /// Holds the member rows without the header, in the order they were added. Creating, removing
    /// and clearing must change this list and the scene objects together, or Rows would return
    /// destroyed rows.
    /// </summary>
    private readonly List<LobbyPlayerListItem> _listPlayers = new();

    public Signal OnClickedBackButton => _buttonBack.EventOnClicked;
    public Signal OnClickedStartGameButton => _buttonStartGame.EventOnClicked;

    public IReadOnlyList<LobbyPlayerListItem> Rows => _listPlayers;
    public string SummaryText => _textLobbyPlayers.Text;
    public bool StartInteractable => _buttonStartGame.Button.Interactable;

    /// <summary>
    /// Rewrites the whole summary from the args, so call it after any change to members, readiness
    /// or settings. For example, 2 players of 4, a 10-minute clock with increment 5 and a board
    /// named "Small" give "Players: 2 / 4 - 10|5 - Map: Small".
    /// </summary>
    public void UpdateLobbyInfo(LobbyWaitingRoomInfoArgs args)
    {
        var timer = TimerText(args.GameTimer, args.GameTimerIncrement);
        _textLobbyPlayers.Text = string.Format(CultureInfo.InvariantCulture, "Players: {0} / {1} - {2} - Map: {3}",
            args.PlayerCount, args.MaxPlayer, timer, args.BoardName);
        // Readiness is measured against the lobby's size, not the members present: with MaxPlayer
        // 4, three members who are all ready leave Start disabled. It is disabled for anyone but
        // the host whatever the counts.
        _buttonStartGame.SetInteractable(args.IsHost && args.ReadyCount == args.MaxPlayer);
    }

    /// <summary>"10|5" for ten minutes with a five-second increment, "10 mins" without increment.</summary>
    public static string TimerText(int minutes, int increment) => increment != 0
        ? string.Format(CultureInfo.InvariantCulture, "{0}|{1}", minutes, increment)
        : string.Format(CultureInfo.InvariantCulture, "{0} mins", minutes);

    public void CreatePlayerListItem(int index, string playerName, string playerInfo, string playerELO, bool isMe)
    {
        // Adds the header only when no living child is left under the root. Clear leaves the
        // header in place, so filling the list again afterwards finds it and does not add a
        // second.
        if (!_rootPlayerList.Transform.Children.Any(c => !c.Object.IsDestroyed)) World.Instantiate(_templatePlayerListItemHeader, _rootPlayerList.Transform);
        var row = World.Instantiate(_templatePlayerListItem, _rootPlayerList.Transform).GetComponent<LobbyPlayerListItem>()!;
        row.SetInfo(new LobbyPlayerListItemArgs(index, playerName, playerInfo, playerELO, isMe));
        _listPlayers.Add(row);
    }

    /// <summary>
    /// Finds the row by the index it was created with, not by its position in the list. Remaining
    /// rows keep their index and colour: after removing 1 from 0, 1 and 2, the last row is still
    /// found under 2. An unknown index does nothing, and if two rows share an index only the first
    /// one goes.
    /// </summary>
    public void RemovePlayerFromList(int index)
    {
        var row = _listPlayers.FirstOrDefault(r => r.Index == index);
        if (row is null) return;
        _listPlayers.Remove(row);
        World.Destroy(row.Object);
    }

    /// <summary>
    /// Destroys the objects before forgetting them, since the list is what leads to them. Only
    /// member rows are removed.
    /// </summary>
    public void Clear()
    {
        foreach (var row in _listPlayers) World.Destroy(row.Object);
        _listPlayers.Clear();
    }
}

/// <summary>What one member row shows.</summary>
public sealed record LobbyPlayerListItemArgs(int Index, string PlayerName, string PlayerInfo, string PlayerELO, bool IsMe);

/// <summary>One lobby member: name, "(Host)" or "(Me)", rating, and a mark on the local player's row.</summary>
public sealed class LobbyPlayerListItem : Component
{
    internal Image _imageBackground = null!;
    internal SceneObject _goSelfIndicator = null!;
    internal Label _textPlayerName = null!;
    internal Label _textPlayerInfo = null!;
    internal Label _textPlayerELO = null!;
    internal Color _spriteBackgroundRectEven;
    internal Color _spriteBackgroundRectOdd;
    /// <summary>
    /// The key RemovePlayerFromList searches by; it changes only through SetInfo.
    /// </summary>
    private int _index;

    public int Index => _index;
    public string NameText => _textPlayerName.Text;
    public string InfoText => _textPlayerInfo.Text;
    public string EloText => _textPlayerELO.Text;
    public bool IsMarkedMe => _goSelfIndicator.ActiveSelf;

    /// <summary>
    /// The info and rating texts are shown exactly as given, so the caller decides on wording such
    /// as "(Host)". The self mark is a separate object that is switched on or off, and IsMarkedMe
    /// reads that object's state back.
    /// </summary>
    public void SetInfo(LobbyPlayerListItemArgs args)
    {
        _index = args.Index;
        _textPlayerName.Text = args.PlayerName;
        _textPlayerInfo.Text = args.PlayerInfo;
        _textPlayerELO.Text = args.PlayerELO;
        _goSelfIndicator.SetActive(args.IsMe);
        _imageBackground.Color = args.Index % 2 == 0 ? _spriteBackgroundRectEven : _spriteBackgroundRectOdd;
    }
}
