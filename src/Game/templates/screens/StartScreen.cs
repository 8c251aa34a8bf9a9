/*
 * Builds the start screen under a given canvas and returns its view with the buttons and
 * changeable texts already assigned. The title, its shadow and the subtitle are fixed, so no field
 * keeps them, and no click handler is attached here.
 */
using Engine;
using Menus.Kit;
using Menus.StartMenu;

namespace Templates;

/// <summary>The start screen: the game's name, the sign-in buttons, the stored session and the version.</summary>
public static class StartScreen
{
    public const string GuestButtonText = "Play as Guest";
    public const string ClearSessionText = "Clear Session";

    public static StartMenuView Build(SceneObject canvas)
    {
        var view = Ui.View<StartMenuView>(canvas, "StartMenu", showOnStart: true);
        var o = view.Object;
        // Created before the title so that the title is drawn over it, 6 units to the right and 8
        // lower (-128 against -120).
        Ui.Text(o, "TitleShadow", "Tavrin", 6, -128, 1400, 300, 220, new Color(0.02f, 0.03f, 0.08f, 0.55f), anchorY: 1f);
        Ui.Text(o, "Title", "Tavrin", 0, -120, 1400, 300, 220, Palette.Title, anchorY: 1f);
        Ui.Text(o, "Subtitle", "Chess with mages, gold and the clock", 0, -400, 1400, 60, 40, Palette.TextDim, anchorY: 1f);

        var panel = Ui.Panel(o, "SignIn", 0, -190, 720, 430).Object;
        // Offsets run down from the panel's top: this button ends at -50 - 110 = -160, and the
        // next starts 25 lower at -185.
        view._buttonGuest = Ui.Button(panel, "Guest", GuestButtonText, 0, -50, 600, 110, anchorY: 1f);
        view._buttonUserLogin = Ui.Button(panel, "UserLogin", "Login To Google", 0, -185, 600, 100, ButtonStyle.Secondary, anchorY: 1f);
        view._textLoginLabel = Ui.LabelOf(view._buttonUserLogin);
        view._buttonClearSession = Ui.Button(panel, "ClearSession", ClearSessionText, 0, -310, 400, 84, ButtonStyle.Secondary, anchorY: 1f, textSize: 32);

        view._textSessionInfo = Ui.Text(o, "Session", "", 40, 36, 1200, 50, 30, Palette.TextDim, TextAlign.Left, anchorX: 0f, anchorY: 0f).Fitted();
        view._textVersion = Ui.Text(o, "Version", "", -40, 36, 400, 50, 30, Palette.TextDim, TextAlign.Right, anchorX: 1f, anchorY: 0f);
        return view;
    }
}
