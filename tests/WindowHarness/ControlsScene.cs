/*
 * Builds a fixed sample screen in a world and keeps what is needed to watch it from outside. Build
 * makes the canvas, then calls one helper for each kind of control; the helpers draw on Box, an
 * image placed by its centre, and Text, a label placed by its lower left corner. Along the way
 * they fill two tables keyed by label: graphics, which Named hands out, and click counts, which
 * State prints. The button listeners keep raising those counts afterwards, so State shows the
 * clicks handled up to the moment it is called.
 */
using System.Numerics;
using Engine;

namespace WindowHarness;

/// <summary>
/// One screen of the engine's controls, as the game's screens use them: a text field, buttons (one disabled, one
/// outlined), toggles, a scroll view of rows, and two player panels, the far player's turned upside down.
/// </summary>
internal sealed class ControlsScene
{
    private static readonly Color Panel = Color.FromBytes(44, 48, 60);
    private static readonly Color Light = Color.FromBytes(236, 238, 242);
    private static readonly Color Ink = Color.FromBytes(28, 30, 36);
    private static readonly Color Accent = Color.FromBytes(70, 130, 220);

    /// <summary>
    /// Keys are the labels themselves plus "field", "list" and "White panel" or "Black panel".
    /// Buttons, toggles and rows share this table, so a repeated label would replace the earlier
    /// graphic.
    /// </summary>
    private readonly Dictionary<string, Graphic> _named = new();
    private readonly Dictionary<string, int> _clicks = new();

    /// <summary>
    /// Null until Build sets it, as Scroll is until ScrollView runs; State reads both and so needs
    /// a scene that came from Build.
    /// </summary>
    public InputField Field { get; private set; } = null!;
    public ScrollRect Scroll { get; private set; } = null!;

    public IEnumerable<(string Name, Graphic Graphic)> Named() => _named.Select(p => (p.Key, p.Value));

    /// <summary>
    /// One line of text in a stable order. Ordinal sorting compares characters, not numbers, so
    /// "Lobby 10" to "Lobby 14" come between "Lobby 1" and "Lobby 2". Toggles have no count and do
    /// not appear.
    /// </summary>
    public string State() =>
        $"state field={Field.Text} focused={Field.IsFocused} scroll={Scroll.VerticalNormalizedPosition:0.00} clicks="
        + string.Join(",", _clicks.OrderBy(c => c.Key, StringComparer.Ordinal).Select(c => $"{c.Key}:{c.Value}"));

    public static ControlsScene Build(World world)
    {
        var scene = new ControlsScene();
        world.ClearColor = Color.FromBytes(24, 26, 32);
        var canvas = world.CreateObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();

        scene.Title(world, canvas, "Engine controls", new(960, 1020));

        // A text field with its hint.
        Text(world, canvas, "Player name", new(80, 930), new(560, 40), 30, Light, TextAlign.Left);
        // Centred at x 360 and 560 wide, the box runs from 80 to 640, so its left edge lines up
        // with the caption above it.
        var field = Box(world, canvas, "Name Field", new(360, 870), new(560, 70), Light);
        scene.Field = field.AddComponent<InputField>();
        scene.Field.CharacterLimit = 40;
        // The zero position and size are only placeholders: Stretch then ties the label to its
        // parent's edges, here with 18 units free on the left and right.
        var text = Text(world, field, "Text", Vector2.Zero, Vector2.Zero, 36, Ink, TextAlign.Left);
        text.Rect.Stretch(left: 18, right: 18);
        var hint = Text(world, field, "Placeholder", Vector2.Zero, Vector2.Zero, 36, Color.FromBytes(140, 144, 152), TextAlign.Left);
        hint.Rect.Stretch(left: 18, right: 18);
        hint.Text = "Enter a name...";
        scene.Field.TextComponent = text;
        scene.Field.Placeholder = hint;
        scene._named["field"] = field.GetComponent<Image>()!;

        // Buttons: one outlined, one that cannot be pressed.
        var play = scene.Button(world, canvas, "Play", new(215, 740), Accent);
        var outline = play.Object.AddComponent<Outline>();
        outline.EffectColor = Light;
        outline.EffectDistance = new Vector2(4, -4);
        var locked = scene.Button(world, canvas, "Locked", new(505, 740), Accent);
        // Button has already entered its count, so State lists Locked:0 and a click that got
        // through would show there.
        locked.Interactable = false;

        // Toggles: on and off.
        scene.Toggle(world, canvas, "Sound", new(80, 610), on: true);
        scene.Toggle(world, canvas, "Timer", new(80, 520), on: false);

        // A scroll view of lobby rows.
        scene.ScrollView(world, canvas, new(700, 140), new(520, 760), rows: 14);

        // The two player panels: the far player's turned to face across the table.
        scene.PlayerPanel(world, canvas, "White", new(1580, 300), 0);
        scene.PlayerPanel(world, canvas, "Black", new(1580, 800), 180);
        return scene;
    }

    /// <summary>
    /// Text wants a lower left corner, so half of the 1200 by 80 size is taken off: a centre of
    /// (960, 1020) gives (360, 980).
    /// </summary>
    private void Title(World world, SceneObject canvas, string text, Vector2 centre) =>
        Text(world, canvas, "Title", centre - new Vector2(600, 40), new(1200, 80), 56, Light, TextAlign.Center).Text = text;

    private Button Button(World world, SceneObject parent, string label, Vector2 centre, Color colour)
    {
        var o = Box(world, parent, label + " Button", centre, new(260, 80), colour);
        Text(world, o, "Label", Vector2.Zero, Vector2.Zero, 34, Color.White, TextAlign.Center).Rect.Stretch();
        o.GetComponentInChildren<Label>()!.Text = label;
        var button = o.AddComponent<Button>();
        // The entry must exist before the first click, because ++ reads the old value and a
        // missing key would throw. It also makes State list buttons that were not clicked.
        _clicks[label] = 0;
        button.Clicked.AddListener(() => _clicks[label]++);
        _named[label] = o.GetComponent<Image>()!;
        return button;
    }

    private void Toggle(World world, SceneObject parent, string label, Vector2 lowerLeft, bool on)
    {
        var o = world.CreateObject(label + " Toggle", parent.Transform);
        o.RectTransform!.Place(Vector2.Zero, Vector2.Zero, lowerLeft, new(360, 64));
        // Positions count from the parent's lower left corner: centred at 32 and 56 wide, the box
        // spans 4 to 60 in a row 64 high, and the label starts clear of it at 84.
        var box = Box(world, o, "Box", new(32, 32), new(56, 56), Light);
        var check = Box(world, box, "Checkmark", new(28, 28), new(34, 34), Accent);
        Text(world, o, "Label", new(84, 0), new(270, 64), 34, Light, TextAlign.Left).Text = label;
        var toggle = o.AddComponent<Toggle>();
        toggle.TargetGraphic = box.GetComponent<Image>();
        toggle.Checkmark = check.GetComponent<Image>();
        // Sets the starting state without raising the change event, after the checkmark it governs
        // has been assigned.
        toggle.SetIsOnWithoutNotify(on);
        // The named graphic is the small box, not the whole row with its label.
        _named[label] = box.GetComponent<Image>()!;
    }

    private void ScrollView(World world, SceneObject parent, Vector2 lowerLeft, Vector2 size, int rows)
    {
        var view = world.CreateObject("Lobby List", parent.Transform);
        view.RectTransform!.Place(Vector2.Zero, Vector2.Zero, lowerLeft, size);
        Scroll = view.AddComponent<ScrollRect>();
        var viewport = world.CreateObject("Viewport", view.Transform);
        viewport.RectTransform!.Stretch();
        viewport.AddComponent<Image>().Color = Panel;
        viewport.AddComponent<RectMask>();
        var content = world.CreateObject("Content", viewport.Transform);
        var rt = content.RectTransform!;
        // Both anchors lie on the viewport's top edge and the pivot is at the top centre, so the
        // content is as wide as the viewport and grows downwards as its height increases.
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = Vector2.Zero;
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 8;
        layout.Padding = new Vector2(12, 12);
        // Takes the height from the laid out rows. Fourteen rows of 72 with 13 gaps of 8 come to
        // 1112 before padding, more than the 760 of the view, so there is something to scroll.
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        Scroll.Viewport = viewport.RectTransform;
        Scroll.Content = rt;
        for (var i = 1; i <= rows; i++)
        {
            // Declared inside the loop so that each row's listener captures its own name; a
            // variable shared by the loop would send every click to one count.
            var name = $"Lobby {i}";
            var row = world.CreateObject(name, content.Transform);
            row.RectTransform!.SizeDelta = new Vector2(0, 72);
            row.AddComponent<Image>().Color = Color.FromBytes(64, 70, 86);
            var label = Text(world, row, "Label", Vector2.Zero, Vector2.Zero, 32, Light, TextAlign.Left);
            label.Rect.Stretch(left: 20);
            // Odd rows read 2/2 and even rows 1/2, so full and half-full lobbies alternate.
            label.Text = $"{name}   {i % 2 + 1}/2 players";
            var button = row.AddComponent<Button>();
            _clicks[name] = 0;
            button.Clicked.AddListener(() => _clicks[name]++);
            _named[name] = row.GetComponent<Image>()!;
        }
        _named["list"] = viewport.GetComponent<Image>()!;
    }

    private void PlayerPanel(World world, SceneObject parent, string player, Vector2 centre, float rotation)
    {
        var panel = Box(world, parent, player + " Panel", centre, new(520, 170), Panel);
        // Box puts the pivot in the middle, so a turn of 180 degrees leaves the panel in place and
        // carries its header and text round with it.
        panel.Transform.LocalRotation = rotation;
        // Centred at 145 and 50 high, the header covers 120 to 170, flush with the panel's top
        // edge. Only the exact name "White" gets the light header with dark text; another name
        // gets the reverse.
        var header = Box(world, panel, "Header", new(260, 145), new(520, 50), player == "White" ? Light : Ink);
        Text(world, header, "Name", Vector2.Zero, Vector2.Zero, 32, player == "White" ? Ink : Light, TextAlign.Center).Rect.Stretch();
        header.GetComponentInChildren<Label>()!.Text = player + " player";
        Text(world, panel, "Gold", new(24, 20), new(470, 90), 40, Color.FromBytes(240, 200, 80), TextAlign.Left).Text = "Gold: 100   Time: 5:00";
        _named[player + " panel"] = panel.GetComponent<Image>()!;
    }

    /// <summary>
    /// The anchor is the parent's lower left corner and the pivot the box's own middle, so centre
    /// is measured from that corner.
    /// </summary>
    private static SceneObject Box(World world, SceneObject parent, string name, Vector2 centre, Vector2 size, Color colour)
    {
        var o = world.CreateObject(name, parent.Transform);
        o.RectTransform!.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), centre, size);
        o.AddComponent<Image>().Color = colour;
        return o;
    }

    /// <summary>
    /// Leaves the label's text unset for the caller to fill in; with a zero pivot, lowerLeft is the
    /// label's own corner.
    /// </summary>
    private static Label Text(World world, SceneObject parent, string name, Vector2 lowerLeft, Vector2 size, float fontSize, Color colour, TextAlign align)
    {
        var o = world.CreateObject(name, parent.Transform);
        o.RectTransform!.Place(Vector2.Zero, Vector2.Zero, lowerLeft, size);
        var label = o.AddComponent<Label>();
        label.FontSize = fontSize;
        label.Color = colour;
        label.Alignment = align;
        return label;
    }
}
