/*
 * Shows one page of ratings as rows under a list root and exposes its buttons and tabs as signals
 * for an outside controller. That controller keeps the limit, offset and tab index in plain fields
 * here, calls Reset to empty the page, then either CreateListItem for each entry or
 * CreateNoLeaderboardFound. Each row is a template copy filled through a LeaderboardListItemArgs
 * record. Nothing here loads data or reacts to a tab or page click by itself.
 */
using System.Globalization;
using Engine;
using Menus.Common;

namespace Menus.Leaderboard;

/// <summary>What one leaderboard row shows.</summary>
public sealed record LeaderboardListItemArgs(int Index, int Rank, double Score, string Tier, string PlayerName, bool IsMe);

/// <summary>
/// The leaderboard: one page of ratings as rows, two tabs (the top of the board and the entries around the player),
/// previous and next page, and back. It keeps the paging state the main menu reads and writes; it fetches nothing.
/// </summary>
public sealed class LeaderboardMenuView : UIBaseView
{
    internal Template _templateTextNoLeaderboardFound = null!;
    internal Template _templateLeaderboardListItem = null!;
    internal SceneObject _rootList = null!;
    internal CommonButton _buttonBack = null!;
    internal CommonButton _buttonPrevious = null!;
    internal CommonButton _buttonNext = null!;
    internal CommonToggle _toggleTopList = null!;
    internal CommonToggle _toggleLocalList = null!;
    internal CommonToggle _firstTab = null!;

    /// <summary>
    /// Plain paging state: changing any of these three fields neither redraws the rows nor updates
    /// the page buttons, so whoever writes them must also refill the list and set the interactable
    /// flags.
    /// </summary>
    public int LeaderboardLimit = 13;
    public int LeaderboardOffset;
    public int LeaderboardTabIndex;

    public CommonToggle FirstTab => _firstTab;

    /// <summary>
    /// Holds no copy of its own: the getter reads the button's state, while the setter goes through
    /// the CommonButton wrapper.
    /// </summary>
    public bool LeaderboardPreviousInteractable
    {
        get => _buttonPrevious.Button.Interactable;
        set => _buttonPrevious.SetInteractable(value);
    }

    public bool LeaderboardNextInteractable
    {
        get => _buttonNext.Button.Interactable;
        set => _buttonNext.SetInteractable(value);
    }

    public Signal OnClickedBackButton => _buttonBack.EventOnClicked;
    public Signal OnClickedPreviousButton => _buttonPrevious.EventOnClicked;
    public Signal OnClickedNextButton => _buttonNext.EventOnClicked;
    public Signal OnClickedTopListTab => _toggleTopList.EventOnClicked;
    public Signal OnClickedLocalListTab => _toggleLocalList.EventOnClicked;

    /// <summary>The rows now on the page, top to bottom.</summary>
    public IEnumerable<LeaderboardListItem> Rows => _rootList.GetComponentsInChildren<LeaderboardListItem>().Where(r => !r.IsDestroyed);

    /// <summary>
    /// Needed before a new page is filled, because the create methods only append. It removes rows
    /// and the "not found" text alike, and ToArray takes a snapshot so that destroying children
    /// cannot disturb the loop.
    /// </summary>
    public void Reset()
    {
        foreach (var child in _rootList.Transform.Children.ToArray()) World.Destroy(child.Object);
    }

    public void CreateNoLeaderboardFound() => World.Instantiate(_templateTextNoLeaderboardFound, _rootList.Transform);

    /// <summary>
    /// Rank and index are both ints and stand in a different order here than in the record, so a
    /// swapped pair would still compile. Index is the row's place for striping; rank is the
    /// zero-based standing.
    /// </summary>
    public void CreateListItem(int rank, double score, string tier, string playerName, bool isMe, int index)
    {
        var row = World.Instantiate(_templateLeaderboardListItem, _rootList.Transform);
        row.GetComponent<LeaderboardListItem>()!.SetInfo(new LeaderboardListItemArgs(index, rank, score, tier, playerName, isMe));
    }

    public void SetLocalListTabInteractable(bool interactable) => _toggleLocalList.ToggleValue.Interactable = interactable;
}

/// <summary>One leaderboard row: rank (from 1), rating, tier and name; the player's own row is marked.</summary>
public sealed class LeaderboardListItem : Component
{
    internal Image _imageBackground = null!;
    internal Label _textRank = null!;
    internal Label _textScore = null!;
    internal Label _textTier = null!;
    internal Label _textPlayerName = null!;
    internal Toggle _toggle = null!;
    internal Color _spriteBackgroundRectEven;
    internal Color _spriteBackgroundRectOdd;
    private readonly Signal<string> _eventClickedItem = new();

    public Signal<string> OnClickedLeaderboardListItem => _eventClickedItem;

    public string RankText => _textRank.Text;
    public string ScoreText => _textScore.Text;
    public string NameText => _textPlayerName.Text;
    public bool IsMarked => _toggle.IsOn;
    public Color Background => _imageBackground.Color;

    /// <summary>
    /// Rank comes in counted from zero, so 0 is shown as "1". The score is rounded to a whole
    /// number for display only: 1234.6 reads "1235".
    /// </summary>
    public void SetInfo(LeaderboardListItemArgs args)
    {
        _textRank.Text = (args.Rank + 1).ToString(CultureInfo.InvariantCulture);
        _textScore.Text = args.Score.ToString("F0", CultureInfo.InvariantCulture);
        _textTier.Text = args.Tier;
        _textPlayerName.Text = args.PlayerName;
        // Set without notifying, so marking the player's own row does not look like a click to
        // listeners of the toggle.
        _toggle.SetIsOnWithoutNotify(args.IsMe);
        // Stripes follow the index and not the rank: indexes 0, 2 and 4 take the even colour, 1
        // and 3 the odd one.
        _imageBackground.Color = args.Index % 2 == 0 ? _spriteBackgroundRectEven : _spriteBackgroundRectOdd;
    }
}
