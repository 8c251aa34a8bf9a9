using Engine;

namespace Menus.Kit;

/// <summary>
/// A panel whose height follows what it holds, in the layout pass: the height of <see cref="Content"/> (a scroll
/// view's content, sized to its text) plus the panel's own rows around it, never below <see cref="MinHeight"/> and
/// never above the parent's height less <see cref="Reserved"/> (the room other panels keep). Content taller than that
/// scrolls in its view. The panel's rounded background is repainted for each new height, so its corners stay round.
/// </summary>
public sealed class FitHeightToContent : Component, ILayoutGroup
{
    public RectTransform? Content { get; set; }
    /// <summary>Height of what the panel shows above and below the content.</summary>
    public float Around { get; set; }
    public float MinHeight { get; set; }
    /// <summary>Height of the parent the panel leaves to others.</summary>
    public float Reserved { get; set; }
    public Image? Background { get; set; }
    public float Corner { get; set; } = Ui.Corner;

    public void ApplyLayout()
    {
        if (Object.RectTransform is not { } rt || Content is null || rt.Parent is not RectTransform parent) return;
        var room = MathF.Max(0, parent.Size.Y - Reserved);
        var height = MathF.Min(MathF.Max(Content.Size.Y + Around, MinHeight), room);
        if (MathF.Abs(rt.Size.Y - height) < 0.5f) return;
        rt.SetSize(height: height);
        if (Background is not null) Background.Sprite = UiPictures.For(World).Rounded(rt.Size.X, height, Corner);
    }
}
