using Engine;

namespace Menus.Kit;

/// <summary>The colours of the menus and panels: deep blue grounds, warm parchment text, a gold accent for the main action.</summary>
public static class Palette
{
    public static readonly Color Backdrop = Color.FromBytes(17, 21, 36);
    public static readonly Color Dim = new(0.02f, 0.03f, 0.07f, 0.72f);
    public static readonly Color Panel = Color.FromBytes(30, 37, 60);
    public static readonly Color PanelRaised = Color.FromBytes(42, 51, 80);
    public static readonly Color PanelEdge = Color.FromBytes(92, 104, 146);
    public static readonly Color RowEven = Color.FromBytes(38, 46, 72);
    public static readonly Color RowOdd = Color.FromBytes(32, 39, 62);
    public static readonly Color RowMine = Color.FromBytes(84, 70, 38);

    public static readonly Color Text = Color.FromBytes(240, 232, 214);
    public static readonly Color TextDim = Color.FromBytes(168, 172, 194);
    public static readonly Color Title = Color.FromBytes(246, 228, 190);

    public static readonly Color Accent = Color.FromBytes(214, 164, 76);
    public static readonly Color AccentText = Color.FromBytes(34, 24, 10);
    public static readonly Color Secondary = Color.FromBytes(64, 76, 112);
    public static readonly Color Danger = Color.FromBytes(170, 70, 64);
    public static readonly Color Good = Color.FromBytes(96, 160, 104);

    /// <summary>The light plate a piece's picture sits on in the shop and the tool tip, so that black pieces read as well as white ones.</summary>
    public static readonly Color PiecePlate = Color.FromBytes(226, 210, 178);

    public static readonly Color FieldBack = Color.FromBytes(18, 22, 38);
    public static readonly Color Selected = Color.FromBytes(214, 164, 76, 90);
}
