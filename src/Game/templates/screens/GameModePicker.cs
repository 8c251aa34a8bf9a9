/*
 * Lays out the panel on which a player sets up a match and wires its controls into a
 * CommonGameModeMenuView. Build creates the controls row by row and stores them in the view's
 * fields; it attaches no handlers and picks no defaults. The board row is left as an empty grid
 * plus a toggle template, because the boards are not known here. That template is loaded by path,
 * so Register has to run on the same world before Build.
 */
using Engine;
using Menus.Common;
using Menus.Kit;

namespace Templates;

/// <summary>The game-mode picker: mode, players, board and clock, as rows of choices on one panel.</summary>
public static class GameModePicker
{
    public const string BoardToggleTemplate = "Prefabs/UI/Board Toggle";
    public const float Width = 1320, Height = 600;
    /// <summary>
    /// Three toggles and two gaps of 30 take 3 * 260 + 2 * 30 = 840 of the grid's 940 units; a
    /// fourth would need 1130 and wraps.
    /// </summary>
    private const float BoardToggleWidth = 260, BoardToggleHeight = 80; // three boards to a row

    public static void Register(World world) => world.Content.RegisterTemplate(BoardToggleTemplate, BuildBoardToggle);

    private static SceneObject BuildBoardToggle(World world)
    {
        var o = world.CreateObject("Board Toggle", rect: true);
        o.RectTransform!.SizeDelta = new System.Numerics.Vector2(BoardToggleWidth, BoardToggleHeight);
        // The caption is left empty because one template serves every board; whoever copies it
        // fills in the text.
        Ui.MakeToggle(o, "", BoardToggleWidth, BoardToggleHeight);
        return o;
    }

    /// <summary>The picker as a panel centred at (x, y) of <paramref name="parent"/>.</summary>
    public static CommonGameModeMenuView Build(SceneObject parent, float x, float y)
    {
        var world = parent.World;
        var panel = Ui.Panel(parent, "GameMode", x, y, Width, Height).Object;
        panel.AddComponent<CanvasGroup>();
        var view = panel.AddComponent<CommonGameModeMenuView>();

        const float labelX = 60, choicesX = 320;
        // Offset of a row from the panel's top edge, with y growing upwards: rows 0 to 3 start at
        // -70, -200, -330 and -460. The last one, 80 high, ends at -540, inside the panel's height
        // of 600.
        float Row(int i) => -70 - i * 130;
        void Caption(int row, string text) =>
            Ui.Text(panel, text + "Caption", text, labelX, Row(row), 240, 70, 36, Palette.TextDim, TextAlign.Left, 0f, 1f);

        Caption(0, "Mode");
        // Each row of choices has a toggle group of its own, so a choice in one row does not
        // affect another row.
        var modes = world.CreateObject("Modes", panel.Transform, rect: true).AddComponent<ToggleGroup>();
        view._toggleClassic = Ui.Toggle(panel, "Classic", "Classic", choicesX, Row(0), 240, 80, modes, 0f, 1f);
        view._toggleTurnless = Ui.Toggle(panel, "Turnless", "Turnless", choicesX + 270, Row(0), 240, 80, modes, 0f, 1f);
        // The note hangs 84 below the row's start, just under the 80-high toggles, and ends at
        // 124, before the next row begins at 130.
        var modeNote = Ui.Text(panel, "ModeNote", "Turnless plays like Classic for now.", choicesX, Row(0) - 84, 800, 40, 26,
            Palette.TextDim, TextAlign.Left, 0f, 1f);
        // Starts hidden; the view receives the text itself so that it can switch it on.
        modeNote.Enabled = false;
        view._textModeNote = modeNote;

        Caption(1, "Players");
        var players = world.CreateObject("PlayerCounts", panel.Transform, rect: true).AddComponent<ToggleGroup>();
        view._toggle2Player = Ui.Toggle(panel, "2 Players", "2 Players", choicesX, Row(1), 240, 80, players, 0f, 1f);
        view._toggle3Player = Ui.Toggle(panel, "3 Players", "3 Players", choicesX + 270, Row(1), 240, 80, players, 0f, 1f);
        view._toggle4Player = Ui.Toggle(panel, "4 Players", "4 Players", choicesX + 540, Row(1), 240, 80, players, 0f, 1f);
        var note = Ui.Text(panel, "PlayerCountNote", "Matches are for two players for now.", choicesX, Row(1) - 84, 800, 40, 26,
            Palette.TextDim, TextAlign.Left, 0f, 1f);
        note.Enabled = false;
        view._textPlayerCountNote = note;

        Caption(2, "Board");
        var boards = world.CreateObject("Boards", panel.Transform, rect: true).At(choicesX, Row(2) + 0, Width - choicesX - 60, 80, 0f, 1f);
        // With the pivot at the top left, the position given above is the grid's own top-left
        // corner, in line with the other rows' choices.
        boards.RectTransform!.Pivot = new System.Numerics.Vector2(0, 1);
        boards.AddComponent<ToggleGroup>();
        var grid = boards.AddComponent<GridLayoutGroup>();
        // The cell size repeats the template's own size through the shared constants, so the two
        // have to change together.
        grid.CellSize = new System.Numerics.Vector2(BoardToggleWidth, BoardToggleHeight);
        grid.Spacing = new System.Numerics.Vector2(30, 20);
        view._rootToggleBoardSize = boards;
        view._templateToggleBoardSize = world.Content.LoadTemplate(BoardToggleTemplate);

        Caption(3, "Clock");
        view._fieldGameTime = Ui.Field(panel, "GameTime", "minutes", choicesX, Row(3), 160, 80, 0f, 1f);
        // Restricts the field to whole numbers. An empty field or a number out of range is not
        // handled here, so the reader of the field has to deal with both.
        view._fieldGameTime.ContentType = InputContentType.IntegerNumber;
        Ui.Text(panel, "GameTimeUnit", "minutes", choicesX + 180, Row(3), 200, 80, 34, Palette.Text, TextAlign.Left, 0f, 1f);
        view._fieldGameTimeIncrements = Ui.Field(panel, "GameTimeIncrement", "seconds", choicesX + 420, Row(3), 160, 80, 0f, 1f);
        view._fieldGameTimeIncrements.ContentType = InputContentType.IntegerNumber;
        Ui.Text(panel, "IncrementUnit", "seconds added per move", choicesX + 600, Row(3), 420, 80, 34, Palette.Text, TextAlign.Left, 0f, 1f);
        return view;
    }
}
