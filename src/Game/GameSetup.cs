using System.Numerics;
using Engine;

namespace Game;

/// <summary>Registers the game's scenes and templates with a world, the way an editor's project would provide them.</summary>
public static class GameSetup
{
    public const string StartScene = "Start";

    public static void Register(World world)
    {
        world.Scenes.Register(StartScene, BuildStartScene);
        Scenes.GameSceneContent.Register(world);
        Templates.PlayerObjectTemplate.Register(world);
        Templates.PopupTemplates.Register(world);
    }

    /// <summary>The game's name over a soft, board-patterned backdrop.</summary>
    private static void BuildStartScene(World world)
    {
        var canvasObject = world.CreateObject("Canvas", rect: true);
        canvasObject.AddComponent<Canvas>();

        var background = world.CreateObject("Background", canvasObject.Transform);
        background.RectTransform!.Stretch();
        var backdrop = background.AddComponent<Image>();
        backdrop.Sprite = Backdrop();
        backdrop.RaycastTarget = false;

        var shadow = world.CreateObject("TitleShadow", canvasObject.Transform);
        shadow.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(6, -8), new Vector2(1400, 320));
        var shadowLabel = shadow.AddComponent<Label>();
        shadowLabel.Text = "Tavrin";
        shadowLabel.FontSize = 240;
        shadowLabel.Color = new Color(0.02f, 0.03f, 0.08f, 0.55f);

        var title = world.CreateObject("Title", canvasObject.Transform);
        title.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1400, 320));
        var titleLabel = title.AddComponent<Label>();
        titleLabel.Text = "Tavrin";
        titleLabel.FontSize = 240;
        titleLabel.Color = Color.FromBytes(246, 228, 190);
    }

    /// <summary>A deep blue-to-plum gradient with a faint chequer of board squares and a warm glow behind the title.</summary>
    private static Sprite Backdrop()
    {
        const int width = 640, height = 360, square = 40;
        var top = new Vector3(0.07f, 0.10f, 0.20f);
        var bottom = new Vector3(0.16f, 0.08f, 0.20f);
        var glow = new Vector3(0.55f, 0.38f, 0.20f);
        var px = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var c = Vector3.Lerp(top, bottom, y / (float)(height - 1));
            var dx = (x - width / 2f) / (width * 0.45f);
            var dy = (y - height / 2f) / (height * 0.40f);
            c += glow * (0.35f * MathF.Exp(-2.2f * (dx * dx + dy * dy)));
            if (((x / square) + (y / square)) % 2 == 0) c *= 1.12f;
            var i = (y * width + x) * 4;
            px[i] = ToByte(c.X);
            px[i + 1] = ToByte(c.Y);
            px[i + 2] = ToByte(c.Z);
            px[i + 3] = 255;
        }
        return Sprite.FromPixels("StartBackdrop", width, height, px);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
