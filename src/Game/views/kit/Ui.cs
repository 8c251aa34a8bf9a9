using System.Numerics;
using Engine;
using Menus.Common;

namespace Menus.Kit;

/// <summary>How a button looks: the gold main action, a quiet secondary one, or a warning red.</summary>
public enum ButtonStyle { Primary, Secondary, Danger }

/// <summary>
/// The shared pieces every screen is built from, carrying the game's look: canvases, panels, labels, buttons, toggles,
/// text fields, list rows and scroll lists. Screens are lists of these with their places; sizes and positions are canvas
/// units of the 1920 by 1080 reference, y up.
/// </summary>
public static class Ui
{
    public const float BodySize = 34;
    public const float ButtonTextSize = 38;
    public const float HeaderSize = 64;
    public const float Corner = 18;

    /// <summary>
    /// A root canvas that scales with the window's height, as long as the window is at least as wide as the reference's
    /// 16:9; a narrower window (4:3, or taller than wide) scales it by the width instead, so the screens, laid out for the
    /// reference, keep every control inside the window and gain room at the top and bottom.
    /// </summary>
    public static SceneObject Canvas(World world, string name, int sortOrder = 0, Transform? parent = null)
    {
        var o = world.CreateObject(name, parent, rect: true);
        var canvas = o.AddComponent<Engine.Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.ScreenMatchMode = ScreenMatchMode.Expand;
        canvas.MatchWidthOrHeight = 1f;
        return o;
    }

    /// <summary>An empty UI object under <paramref name="parent"/>, filling it.</summary>
    public static SceneObject Node(SceneObject parent, string name)
    {
        var o = parent.World.CreateObject(name, parent.Transform, rect: true);
        o.RectTransform!.Stretch();
        return o;
    }

    /// <summary>A full-screen view object with its canvas group: hidden until shown unless <paramref name="showOnStart"/>.</summary>
    public static T View<T>(SceneObject parent, string name, bool showOnStart = false) where T : UIBaseView, new()
    {
        var o = Node(parent, name);
        // The group starts as the view will stand, so nothing of a hidden screen flashes or takes a click before it starts.
        var group = o.AddComponent<CanvasGroup>();
        group.Alpha = showOnStart ? 1f : 0f;
        group.BlocksRaycasts = group.Interactable = showOnStart;
        var view = o.AddComponent<T>();
        view._showOnStart = showOnStart;
        return view;
    }

    /// <summary>Places a rect: <paramref name="anchor"/> and pivot as fractions of the parent (0.5, 0.5 the centre).</summary>
    public static SceneObject At(this SceneObject o, float x, float y, float width, float height, float anchorX = 0.5f, float anchorY = 0.5f)
    {
        o.RectTransform!.Place(new Vector2(anchorX, anchorY), new Vector2(anchorX, anchorY), new Vector2(x, y), new Vector2(width, height));
        return o;
    }

    /// <summary>A solid panel with round corners and a faint edge.</summary>
    public static Image Panel(SceneObject parent, string name, float x, float y, float width, float height, Color? colour = null,
        float anchorX = 0.5f, float anchorY = 0.5f, bool edge = true)
    {
        var o = parent.World.CreateObject(name, parent.Transform, rect: true).At(x, y, width, height, anchorX, anchorY);
        var image = Rounded(o, width, height, colour ?? Palette.Panel);
        if (edge)
        {
            var outline = o.AddComponent<Outline>();
            outline.EffectColor = Palette.PanelEdge.WithAlpha(0.55f);
            outline.EffectDistance = new Vector2(2, 2);
        }
        return image;
    }

    /// <summary>A flat rectangle filling its parent (a backdrop or a dimmer).</summary>
    public static Image Fill(SceneObject parent, string name, Color colour, bool catchesPointer = false)
    {
        var image = Node(parent, name).AddComponent<Image>();
        image.Color = colour;
        image.RaycastTarget = catchesPointer;
        return image;
    }

    public static Label Text(SceneObject parent, string name, string text, float x, float y, float width, float height,
        float size = BodySize, Color? colour = null, TextAlign align = TextAlign.Center, float anchorX = 0.5f, float anchorY = 0.5f)
    {
        var o = parent.World.CreateObject(name, parent.Transform, rect: true).At(x, y, width, height, anchorX, anchorY);
        return AddLabel(o, text, size, colour, align);
    }

    /// <summary>A label that fills its parent.</summary>
    public static Label FillText(SceneObject parent, string name, string text, float size = BodySize, Color? colour = null,
        TextAlign align = TextAlign.Center, float inset = 0)
    {
        var o = Node(parent, name);
        o.RectTransform!.Stretch(inset, 0, inset, 0);
        return AddLabel(o, text, size, colour, align);
    }

    /// <summary>A label on <paramref name="o"/>, in the menus' text colour unless told otherwise.</summary>
    private static Label AddLabel(SceneObject o, string text, float size, Color? colour, TextAlign align)
    {
        var label = o.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = colour ?? Palette.Text;
        label.Alignment = align;
        return label;
    }

    /// <summary>The share of its font size a fitted text keeps at the least, and the smallest size it ever shrinks to.</summary>
    public const float FitFloorShare = 0.7f, FitFloorSize = 24;

    /// <summary>
    /// Makes a label that shows a text whose length a player or another device chooses (a player's, a lobby's or a
    /// board's name, or a figure a peer sends) keep inside its box at every window size: on one line, shrunk down to a
    /// floor and then cut with an ellipsis, the last <paramref name="keepEnd"/> characters kept whole. Every such label
    /// of the game goes through here.
    /// </summary>
    public static Label Fitted(this Label label, int keepEnd = 0)
    {
        label.FitToBox = true;
        label.MinFontSize = MathF.Min(label.FontSize, MathF.Max(FitFloorSize, label.FontSize * FitFloorShare));
        label.KeepEnd = keepEnd;
        return label;
    }

    /// <summary>A button with its text; its label is the object "Text" under it.</summary>
    public static CommonButton Button(SceneObject parent, string name, string text, float x, float y, float width, float height,
        ButtonStyle style = ButtonStyle.Primary, float anchorX = 0.5f, float anchorY = 0.5f, float textSize = ButtonTextSize)
    {
        var o = parent.World.CreateObject(name, parent.Transform, rect: true).At(x, y, width, height, anchorX, anchorY);
        var (back, fore) = style switch
        {
            ButtonStyle.Primary => (Palette.Accent, Palette.AccentText),
            ButtonStyle.Danger => (Palette.Danger, Palette.Text),
            _ => (Palette.Secondary, Palette.Text),
        };
        var image = Rounded(o, width, height, back);
        var button = o.AddComponent<Button>();
        button.TargetGraphic = image;
        FillText(o, "Text", text, textSize, fore);
        return o.AddComponent<CommonButton>();
    }

    /// <summary>The label of a button made by <see cref="Button"/>.</summary>
    public static Label LabelOf(CommonButton button) => button.Object.Transform.Find("Text")!.Object.GetComponent<Label>()!;

    /// <summary>
    /// A toggle drawn as a tab or a choice chip: a quiet panel, gold while on. Its label is the object "Text" under it.
    /// </summary>
    public static CommonToggle Toggle(SceneObject parent, string name, string text, float x, float y, float width, float height,
        ToggleGroup? group = null, float anchorX = 0.5f, float anchorY = 0.5f, float textSize = BodySize)
    {
        var o = parent.World.CreateObject(name, parent.Transform, rect: true).At(x, y, width, height, anchorX, anchorY);
        return MakeToggle(o, text, width, height, group, textSize);
    }

    /// <summary>Makes <paramref name="o"/> (a rect of the given size) a toggle as <see cref="Toggle"/> draws one.</summary>
    public static CommonToggle MakeToggle(SceneObject o, string text, float width, float height, ToggleGroup? group = null, float textSize = BodySize)
    {
        var back = Rounded(o, width, height, Palette.Secondary);
        var toggle = o.AddComponent<Engine.Toggle>();
        toggle.TargetGraphic = back;
        var on = Node(o, "On");
        var onImage = Rounded(on, width, height, Palette.Accent);
        onImage.RaycastTarget = false;
        toggle.Checkmark = onImage;
        var label = FillText(o, "Text", text, textSize, Palette.Text);
        o.AddComponent<ToggleTextColour>().Add(label);
        toggle.Group = group;
        return o.AddComponent<CommonToggle>();
    }

    /// <summary>A one-line text field with a hint shown while it is empty.</summary>
    public static InputField Field(SceneObject parent, string name, string hint, float x, float y, float width, float height,
        float anchorX = 0.5f, float anchorY = 0.5f, float textSize = BodySize)
    {
        var o = parent.World.CreateObject(name, parent.Transform, rect: true).At(x, y, width, height, anchorX, anchorY);
        var back = Rounded(o, width, height, Palette.FieldBack);
        var outline = o.AddComponent<Outline>();
        outline.EffectColor = Palette.PanelEdge;
        outline.EffectDistance = new Vector2(2, 2);
        var field = o.AddComponent<InputField>();
        field.TargetGraphic = back;
        field.Placeholder = FillText(o, "Placeholder", hint, textSize, Palette.TextDim.WithAlpha(0.7f), TextAlign.Left, inset: 20);
        field.TextComponent = FillText(o, "Text", "", textSize, Palette.Text, TextAlign.Left, inset: 20);
        return field;
    }

    /// <summary>A rounded image on <paramref name="o"/> sized for a rect of the given size.</summary>
    public static Image Rounded(SceneObject o, float width, float height, Color colour, float corner = Corner)
    {
        var image = o.AddComponent<Image>();
        image.Sprite = UiPictures.For(o.World).Rounded(width, height, corner);
        image.Color = colour;
        return image;
    }

    /// <summary>
    /// A vertical scroll list: a clipped viewport inside <paramref name="parent"/>'s rect at the given place, whose content
    /// stacks its rows top to bottom and grows with them. Returns the content, where rows go.
    /// </summary>
    public static SceneObject ScrollList(SceneObject parent, string name, float x, float y, float width, float height,
        float spacing = 6, float anchorX = 0.5f, float anchorY = 0.5f)
    {
        var (_, content) = ScrollView(parent, name, x, y, width, height, anchorX, anchorY);
        content.AddComponent<VerticalLayoutGroup>().Spacing = spacing;
        return content;
    }

    /// <summary>
    /// A vertical scroll view: a clipped viewport inside <paramref name="parent"/>'s rect at the given place, whose
    /// content spans its width from the top and grows with what it is given (a row layout, or a label's text).
    /// </summary>
    public static (ScrollRect Scroll, SceneObject Content) ScrollView(SceneObject parent, string name, float x, float y, float width, float height,
        float anchorX = 0.5f, float anchorY = 0.5f)
    {
        var o = parent.World.CreateObject(name, parent.Transform, rect: true).At(x, y, width, height, anchorX, anchorY);
        var catcher = o.AddComponent<Image>();
        catcher.Color = Color.Clear; // the wheel and drags anywhere over the view reach it
        var scroll = o.AddComponent<ScrollRect>();
        var viewport = Node(o, "Viewport");
        viewport.AddComponent<RectMask>();
        var content = parent.World.CreateObject("Content", viewport.Transform, rect: true);
        content.RectTransform!.Place(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, Vector2.Zero);
        content.RectTransform.AnchorMax = new Vector2(1, 1);
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Viewport = viewport.RectTransform;
        scroll.Content = content.RectTransform;
        scroll.Vertical = true;
        return (scroll, content);
    }

    /// <summary>A row of a list: a full-width strip of the given height with alternating colours by index.</summary>
    public static Image Row(SceneObject list, string name, float height, Color colour)
    {
        var o = list.World.CreateObject(name, list.Transform, rect: true);
        o.RectTransform!.SizeDelta = new Vector2(0, height);
        var image = o.AddComponent<Image>();
        image.Color = colour;
        return image;
    }

    /// <summary>Text in a column of a row: from <paramref name="left"/> to <paramref name="left"/> + <paramref name="width"/>.</summary>
    public static Label Cell(SceneObject row, string name, string text, float left, float width, float size = BodySize,
        Color? colour = null, TextAlign align = TextAlign.Left)
    {
        var o = row.World.CreateObject(name, row.Transform, rect: true);
        var rt = o.RectTransform!;
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 0.5f);
        rt.AnchoredPosition = new Vector2(left, 0);
        rt.SizeDelta = new Vector2(width, 0);
        var label = AddLabel(o, text, size, colour, align);
        label.Wrap = false;
        return label;
    }
}
