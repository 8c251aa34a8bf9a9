using Engine;
using Menus.Common;

namespace Menus.Popup;

/// <summary>One player's line on the game-over popup.</summary>
public sealed class PlayerData
{
    /// <summary>Which profile view shows the player: the player's position in the match (0 or 1).</summary>
    public int ProfileIndex;
    public Sprite? PieceSprite;
    public Color PieceTintColor = Color.White;
    public string PlayerName = "";
    public double PreviousElo;
    public double NewELO;
    public bool IsWinner;
    public bool IsAnonymous;
    /// <summary>The match was played on one device.</summary>
    public bool IsLocal;
}

/// <summary>What the game-over popup shows: one row per player, and what its two buttons do besides closing.</summary>
public sealed record GameOverPopupArgs : BasePopupArgs
{
    public List<PlayerData> PlayerData { get; } = new();
    public Action? OnRematch;
    public Action? OnClose;

    public void AddPlayerData(PlayerData data) => PlayerData.Add(data);
}

/// <summary>
/// The end of a match: the winner in the header (or a draw), both players with their pictures and rating changes, the
/// winner's portrait framed in gold. The close button stays locked for a second after the popup opens, so a click
/// meant for the board does not close it unread.
/// </summary>
public sealed class GameOverPopup : BasePopup
{
    public const string DrawHeader = "Draw!";
    private const string WonSuffix = " Won!";
    public static readonly TimeSpan CloseLock = TimeSpan.FromSeconds(1);

    internal CommonButton _buttonClose = null!;
    internal CommonButton _buttonRematch = null!;
    internal Label _textHeader = null!;
    internal GameOverPlayerProfilePopupItem[] _profileViews = [];
    private int _showCount;

    public Signal OnClickedButtonClose => _buttonClose.EventOnClicked;
    public Signal OnClickedButtonRematch => _buttonRematch.EventOnClicked;

    public string HeaderText => _textHeader.Text;
    public IReadOnlyList<GameOverPlayerProfilePopupItem> ProfileViews => _profileViews;
    public bool CloseInteractable => _buttonClose.Button.Interactable;

    public override void SetData(BasePopupArgs args)
    {
        if (args is not GameOverPopupArgs data) return;
        // A match without a winner reads as a draw; never the header of an earlier match.
        _textHeader.Text = DrawHeader;
        _textHeader.KeepEnd = 0;
        foreach (var d in data.PlayerData)
        {
            if (d.ProfileIndex < 0 || d.ProfileIndex >= _profileViews.Length)
                throw new ArgumentOutOfRangeException(nameof(args), d.ProfileIndex, $"the game-over popup shows {_profileViews.Length} players");
            var view = _profileViews[d.ProfileIndex];
            view.SetInfo(new GameOverPlayerProfileArgs(d.PieceSprite, d.PieceTintColor, d.PlayerName, d.PreviousElo, d.NewELO, d.IsAnonymous, d.IsLocal));
            view.SetWinner(d.IsWinner);
            if (d.IsWinner)
            {
                // A long name is cut, never the "Won!" after it.
                _textHeader.Text = d.PlayerName + WonSuffix;
                _textHeader.KeepEnd = WonSuffix.Length;
            }
        }
        _buttonClose.EventOnClicked.RemoveAllListeners();
        _buttonRematch.EventOnClicked.RemoveAllListeners();
        _buttonClose.EventOnClicked.AddListener(Hide);
        if (data.OnClose is { } close) _buttonClose.EventOnClicked.AddListener(close);
        if (data.OnRematch is { } rematch) _buttonRematch.EventOnClicked.AddListener(rematch);
        // A rematch button that could do nothing would only puzzle the players: it is shown when a rematch is offered.
        _buttonRematch.Object.SetActive(data.OnRematch is not null);
    }

    public override void Show()
    {
        base.Show();
        _buttonClose.SetInteractable(false);
        var show = ++_showCount;
        TaskHelpers.Run(async () =>
        {
            await World.Delay(CloseLock, DestroyCancellationToken);
            // A newer show keeps its own full second.
            if (show == _showCount && !IsDestroyed) _buttonClose.SetInteractable(true);
        });
    }
}

/// <summary>What one profile view of the game-over popup shows.</summary>
public sealed record GameOverPlayerProfileArgs(Sprite? spritePiece, Color spriteTint, string playerName, double previousElo, double newElo,
    bool isAnonymous, bool isLocal);

/// <summary>One player on the game-over popup: picture, name, the rating change, a gold frame for the winner.</summary>
public sealed class GameOverPlayerProfilePopupItem : Component
{
    public static readonly Color WinnerOutline = new(0.80784315f, 0.4745098f, 0.0627451f, 1f);

    internal Image _imagePiece = null!;
    internal Label _textName = null!;
    internal Label _textELO = null!;
    internal Outline _outline = null!;

    public string NameText => _textName.Text;
    public string EloText => _textELO.Text;
    public Outline Frame => _outline;
    public Image Picture => _imagePiece;

    public void SetInfo(GameOverPlayerProfileArgs args)
    {
        if (args.spritePiece is not null)
        {
            _imagePiece.Sprite = args.spritePiece;
            _imagePiece.Color = args.spriteTint;
        }
        _textName.Text = args.playerName;
        _textELO.Text = RatingText(args);
    }

    internal static string RatingText(GameOverPlayerProfileArgs args)
    {
        if (args.isAnonymous) return "Anonymous";
        if (args.isLocal) return "";
        if (Math.Abs(args.previousElo - args.newElo) < 0.1) return string.Format(System.Globalization.CultureInfo.InvariantCulture, "ELO: {0}\nNo Changes!", args.newElo);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:F0} \u2192 {1:F0}", args.previousElo, args.newElo);
    }

    public void SetWinner(bool isWinner)
    {
        _outline.EffectColor = isWinner ? WinnerOutline : Color.Black;
        _outline.EffectDistance = isWinner ? new System.Numerics.Vector2(10, 10) : new System.Numerics.Vector2(5, 5);
    }
}
