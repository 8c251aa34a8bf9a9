using System.Globalization;
using Databases;
using Engine;

namespace Menus.InGameMenu;

/// <summary>
/// One player's panel on the match screen: name, rating, clock and gold, on a white or black header. The panel of the
/// player to move is lit; the other one is dimmed. The game scene binds a free panel to a player and feeds it.
/// </summary>
public sealed class InGamePlayerInfoItem : Component
{
    /// <summary>The alpha of a dimmed panel's header and the background behind its figures.</summary>
    public const float DimmedAlpha = 0.25f;
    /// <summary>How long a change between lit and dimmed takes, in seconds.</summary>
    public const float FadeSeconds = 0.2f;

    internal RectTransform _rectTransform = null!;
    internal Label _textELO = null!;
    internal Label _textPlayerName = null!;
    internal Label _textTimer = null!;
    internal Label _textGold = null!;
    internal Image _imageBackground = null!;
    internal Image _imageStatsBackground = null!;
    internal CanvasGroup _cgStatsBackground = null!;

    /// <summary>The texts drawn on a white header and on a black one.</summary>
    internal Color _textOnWhite = Color.FromBytes(38, 32, 28);
    internal Color _textOnBlack = Color.FromBytes(244, 238, 224);

    /// <summary>The game scene has bound this panel to a player.</summary>
    public bool IsUsed;

    private long _shownSeconds = -1;
    private bool _isBackgroundActive;
    private bool _isWhite;
    private ThemeProfileDatabase? _themeProfile;

    /// <summary>True while the panel shows the player to move.</summary>
    public bool IsLit => _isBackgroundActive;

    public string NameText => _textPlayerName.Text;
    public string EloText => _textELO.Text;
    public bool EloShown => _textELO.Object.ActiveSelf;
    public string TimeText => _textTimer.Text;
    public string GoldText => _textGold.Text;
    public RectTransform Rect => _rectTransform;
    public Sprite? HeaderSprite => _imageBackground.Sprite;

    /// <summary>The alpha the header and the figures' background show now.</summary>
    public float HeaderAlpha => _imageBackground.Color.A;
    public float StatsAlpha => _cgStatsBackground.Alpha;

    protected override void Wake() => _themeProfile = LoadTheme();

    private ThemeProfileDatabase? LoadTheme() => World.Content.Load<ListThemeProfiles>(ListThemeProfiles.ResourcePath).GetDefaultThemeProfile();

    public void SetName(string name) => _textPlayerName.Text = name;

    public void SetELO(double elo)
    {
        _textELO.Text = "ELO: " + elo.ToString("F0", CultureInfo.InvariantCulture);
        _textELO.Object.SetActive(true);
    }

    public void SetAnonymous() => _textELO.Text = "ELO: Anonymous";

    public void SetELOEmpty()
    {
        _textELO.Text = "";
        _textELO.Object.SetActive(false);
    }

    public void SetGold(int gold) => _textGold.Text = "Gold: " + gold.ToString(CultureInfo.InvariantCulture);

    /// <summary>Shows a remaining time; the running clock calls it every frame, the text changes once a second.</summary>
    public void SetTime(float time)
    {
        var shown = WholeSeconds(time);
        if (shown == _shownSeconds) return;
        _shownSeconds = shown;
        _textTimer.Text = ClockText(time);
    }

    /// <summary>"mm:ss" of a remaining time in seconds, whole seconds cut; nothing below zero; minutes past 99 keep every digit.</summary>
    public static string ClockText(float time)
    {
        var seconds = WholeSeconds(time);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", seconds / 60, seconds % 60);
    }

    private static long WholeSeconds(float time) => time > 0 && float.IsFinite(time) ? (long)Math.Floor(time) : 0;

    /// <summary>A white or black header and the matching background behind the figures.</summary>
    public void SetHeaderSprite(bool isWhite)
    {
        _isWhite = isWhite;
        // A panel is given its header while its screen is built, before it wakes.
        if ((_themeProfile ??= LoadTheme()) is { } theme)
        {
            _imageBackground.Sprite = isWhite ? theme.SpriteWhiteHeader : theme.SpriteBlackHeader;
            var stats = isWhite ? theme.StatsBackgroundWhiteColor : theme.StatsBackgroundBlackColor;
            _imageStatsBackground.Color = stats;
        }
        ShowTextColours(_isBackgroundActive);
    }

    /// <summary>
    /// The texts stay at full strength when the panel dims, so the waiting player's clock and gold can always be read:
    /// dark on a lit white header, light on everything else (a dimmed white header lets the dark screen through).
    /// </summary>
    private void ShowTextColours(bool lit)
    {
        var text = _isWhite && lit ? _textOnWhite : _textOnBlack;
        foreach (var label in new[] { _textPlayerName, _textELO, _textTimer, _textGold }) label.Color = text;
    }

    /// <summary>
    /// Turns the panel half a turn where it stands, so that it reads the right way up for a player on the far side of
    /// the screen. The board is never turned under the panels here (each device shows its own player's side at the
    /// bottom), so the panel keeps its place at the far end of the player column.
    /// </summary>
    public void SetToPlayer2() => _rectTransform.LocalRotation = 180f;

    /// <summary>True once the panel is turned for the far side.</summary>
    public bool IsTurned => Math.Abs(_rectTransform.LocalRotation - 180f) < 0.01f;

    /// <summary>
    /// Alternates between lit (alpha 1) and dimmed (0.25), starting lit: the header and the figures' background fade to the new
    /// alpha over 0.2 seconds, or change at once when <paramref name="animate"/> is false.
    /// </summary>
    public void ToggleBackgroundActive(bool animate)
    {
        var target = _isBackgroundActive ? DimmedAlpha : 1f;
        if (animate)
        {
            World.Tweens.Fade(_imageBackground, target, FadeSeconds);
            World.Tweens.Fade(_cgStatsBackground, target, FadeSeconds);
        }
        else
        {
            World.Tweens.StopAll(_imageBackground);
            World.Tweens.StopAll(_cgStatsBackground);
            _imageBackground.Color = _imageBackground.Color.WithAlpha(target);
            _cgStatsBackground.Alpha = target;
        }
        _isBackgroundActive = !_isBackgroundActive;
        ShowTextColours(_isBackgroundActive);
    }
}
