using System.Globalization;
using Databases;
using Engine;
using Menus.Common;
using Tavrin;

namespace Menus.Common;

/// <summary>
/// The game-mode picker shared by the local set-up and the lobby creation screen: the mode, the player count, the board
/// (one toggle per board of the game settings) and the clock (minutes and increment seconds). It raises every choice;
/// the scene stores them. A clock field left empty or holding anything but a whole number keeps its last good value
/// and shows it again; values are kept to what a clock can hold.
/// </summary>
public sealed class CommonGameModeMenuView : UIBaseView
{
    public const int MinGameMinutes = 1, MaxGameMinutes = 180;
    public const int MinIncrementSeconds = 0, MaxIncrementSeconds = 60;

    internal CommonToggle _toggleClassic = null!;
    internal CommonToggle _toggleTurnless = null!;
    internal CommonToggle _toggle2Player = null!;
    internal CommonToggle _toggle3Player = null!;
    internal CommonToggle _toggle4Player = null!;
    internal InputField _fieldGameTime = null!;
    internal InputField _fieldGameTimeIncrements = null!;
    internal Template _templateToggleBoardSize = null!;
    internal SceneObject _rootToggleBoardSize = null!;
    internal Label? _textPlayerCountNote;
    internal Label? _textModeNote;

    public Signal<GameMode> OnChangedGameMode { get; } = new();
    public Signal<int> OnChangedPlayerCount { get; } = new();
    public Signal<string> OnChangedBoardName { get; } = new();
    public Signal<int> OnChangedGameTimer { get; } = new();
    public Signal<int> OnChangedGameTimerIncrement { get; } = new();

    private ListCustomGameSettings _listCustomGameSettings = null!;
    private CommonToggle? _firstToggle;
    private readonly List<(CommonToggle Toggle, CustomGameSettings Settings)> _boardToggles = new();
    private int _gameTime;
    private int _increment;
    private bool _started;

    protected override void Start()
    {
        _canvasGroup = GetComponent<CanvasGroup>()!;
        EnsureStarted();
    }

    /// <summary>Builds the board toggles once; a show before the view's first frame builds them first.</summary>
    private void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        _listCustomGameSettings = World.Content.Load<ListCustomGameSettings>(ListCustomGameSettings.ResourcePath);
        _toggleClassic.EventOnClicked.AddListener(() => ChangeGameMode(GameMode.Classic));
        _toggleTurnless.EventOnClicked.AddListener(() => ChangeGameMode(GameMode.Turnless));
        _toggle2Player.EventOnClicked.AddListener(() => ChangePlayerCount(2));
        _toggle3Player.EventOnClicked.AddListener(() => ChangePlayerCount(3));
        _toggle4Player.EventOnClicked.AddListener(() => ChangePlayerCount(4));
        var group = _rootToggleBoardSize.GetComponent<ToggleGroup>();
        foreach (var settings in _listCustomGameSettings.ListGameSettings)
        {
            var copy = World.Instantiate(_templateToggleBoardSize, _rootToggleBoardSize.Transform);
            copy.Name = "Board " + settings.BoardName;
            var toggle = copy.GetComponent<CommonToggle>()!;
            copy.GetComponentInChildren<Label>()!.Text = settings.BoardName;
            toggle.ToggleValue.Group = group;
            copy.SetActive(true);
            var chosen = settings;
            toggle.EventOnClicked.AddListener(() => ChooseBoard(chosen));
            _boardToggles.Add((toggle, settings));
            if (_firstToggle is null)
            {
                _firstToggle = toggle;
                ShowTimers(settings.TimerTotalSeconds, settings.TimerIncrement);
            }
        }
        _firstToggle?.ToggleValue.SetIsOnWithoutNotify(true);
        _fieldGameTime.EndEdit.AddListener(_ => ReadGameTime());
        _fieldGameTimeIncrements.EndEdit.AddListener(_ => ReadIncrement());
    }

    private void ChangeGameMode(GameMode mode)
    {
        if (_textModeNote is not null) _textModeNote.Enabled = mode != GameMode.Classic;
        OnChangedGameMode.Invoke(mode);
    }

    private void ChangePlayerCount(int count)
    {
        if (_textPlayerCountNote is not null) _textPlayerCountNote.Enabled = count != 2;
        OnChangedPlayerCount.Invoke(count);
    }

    private void ChooseBoard(CustomGameSettings settings)
    {
        OnChangedBoardName.Invoke(settings.BoardName);
        ShowTimers(settings.TimerTotalSeconds, settings.TimerIncrement);
        OnChangedGameTimer.Invoke(_gameTime);
        OnChangedGameTimerIncrement.Invoke(_increment);
    }

    protected override void OnShown()
    {
        EnsureStarted();
        // The picker opens on its first choices, and raises every value it shows so the scene keeps what the player sees.
        _toggleClassic.ToggleValue.SetIsOnWithoutNotify(true);
        _toggle2Player.ToggleValue.SetIsOnWithoutNotify(true);
        if (_textPlayerCountNote is not null) _textPlayerCountNote.Enabled = false;
        if (_textModeNote is not null) _textModeNote.Enabled = false;
        OnChangedGameMode.Invoke(GameMode.Classic);
        OnChangedPlayerCount.Invoke(2);
        if (_boardToggles.Count == 0) return;
        var (first, settings) = _boardToggles[0];
        first.ToggleValue.SetIsOnWithoutNotify(true);
        ChooseBoard(settings);
    }

    /// <summary>Ends an edit still open in a clock field, so its value is raised before the caller acts on the choices.</summary>
    public void CommitEdits()
    {
        _fieldGameTime.EndEditing();
        _fieldGameTimeIncrements.EndEditing();
    }

    /// <summary>The board whose toggle is on, or none.</summary>
    public string? ChosenBoard => _boardToggles.FirstOrDefault(b => b.Toggle.ToggleValue.IsOn).Settings?.BoardName;

    private void ShowTimers(int minutes, int increment)
    {
        _gameTime = Math.Clamp(minutes, MinGameMinutes, MaxGameMinutes);
        _increment = Math.Clamp(increment, MinIncrementSeconds, MaxIncrementSeconds);
        _fieldGameTime.SetTextWithoutNotify(_gameTime.ToString(CultureInfo.InvariantCulture));
        _fieldGameTimeIncrements.SetTextWithoutNotify(_increment.ToString(CultureInfo.InvariantCulture));
    }

    private void ReadGameTime()
    {
        _gameTime = Read(_fieldGameTime, _gameTime, MinGameMinutes, MaxGameMinutes);
        OnChangedGameTimer.Invoke(_gameTime);
    }

    private void ReadIncrement()
    {
        _increment = Read(_fieldGameTimeIncrements, _increment, MinIncrementSeconds, MaxIncrementSeconds);
        OnChangedGameTimerIncrement.Invoke(_increment);
    }

    /// <summary>The field's whole number, held to its bounds; anything else keeps the last good value. The field shows what is kept.</summary>
    private static int Read(InputField field, int last, int min, int max)
    {
        var value = int.TryParse(field.Text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var typed)
            ? Math.Clamp(typed, min, max)
            : last;
        field.SetTextWithoutNotify(value.ToString(CultureInfo.InvariantCulture));
        return value;
    }
}
