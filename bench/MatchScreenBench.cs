using System.Numerics;
using Board;
using Data;
using Engine;
using Game;
using Menus.InGameMenu;
using Scenes;

namespace Bench;

/// <summary>
/// The full match screen headless, frame by frame: the "Game" scene on the default board in a local match, with the
/// clock running, both player panels, the shop drawer open with a card chosen (its highlights and markers on the
/// board) and the piece tool tip shown. Two kinds of frame are timed: the pointer sweeping over board and screen
/// (hover raycasts every frame), and a shop card dragged over the board. Prints median and p99 per frame and the
/// bytes allocated per frame.
/// </summary>
public static class MatchScreenBench
{
    private const float Frame = FrameTimes.Frame;

    [Benchmark("matchscreen", "the whole match screen per frame: board, panels, open shop, tool tip, clock; pointer sweeping and a card dragged")]
    public static void Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) && f > 0 ? f : 3000;
        var renderer = new NullRenderer(new Vector2(1920, 1080));
        using var world = new World(new WorldOptions { Renderer = renderer, Logger = new Logger(echoToStandardError: false), RandomSeed = 1 });
        GameSetup.Register(world);
        var app = AppContextData.Instance; // the first board, as the local set-up proposes it
        app.IsMultiplayer.Value = false;
        app.GameTimer.Value = 600; // long enough never to run out while timed
        app.GameTimerIncrement.Value = 5;
        InGameContextData.Instance.Reset();
        world.Scenes.LoadNow(GameSceneContent.SceneName);
        world.RunFrames(3, Frame);

        var screen = new ScreenPoints(world);
        Click(world, screen.Of("Pass Turn"));                  // the clock runs from the second turn on
        Click(world, screen.Of("Shop"));
        world.RunFrames(40, Frame);                             // the drawer slides open
        var card = world.FindObjectOfType<InGameShopMenuView>()!.Panels[0];
        Click(world, screen.Of(card.Object));                   // the card's description, highlights and markers
        world.RunFrames(40, Frame);                             // the tool tip slides in
        var board = BoardManager.Find(world)!;

        Console.WriteLine($"board             {AppContextData.Instance.BoardName.Value}, {board.allPieces.Count} pieces, " +
            $"{board.Squares.Count(s => s.markers.Count > 0)} squares with markers");
        Measure("pointer sweeping", world, renderer, frames, i => Sweep(world, i));

        var from = screen.Of(card.Object);
        var to = Camera.Main(world)!.WorldToScreen(board.Squares.Get(5, 2)!.Transform.Position);
        world.Input.Press(from);
        world.Input.MoveTo(from + new Vector2(20, 0));
        world.RunFrames(3, Frame);
        Measure("card dragged", world, renderer, frames, i => world.Input.MoveTo(Vector2.Lerp(from, to, 0.5f + 0.5f * MathF.Sin(i * 0.05f))));
        world.Input.MoveTo(from);
        world.Input.Release();
        world.RunFrames(3, Frame);
    }

    private static void Measure(string what, World world, NullRenderer renderer, int frames, Action<int> pointer)
    {
        var warmed = FrameTimes.WarmUp(world, 600, pointer);
        var figures = FrameTimes.Measure(world, frames, pointer, firstFrame: warmed);

        Console.WriteLine($"-- {what}");
        Console.WriteLine($"drawn a frame     {renderer.SpritesDrawn} pictures, {renderer.TextsDrawn} texts");
        Console.WriteLine($"frames timed      {frames}");
        figures.PrintLines();
    }

    /// <summary>A point sweeping across the whole screen, a little further each frame, with no button held.</summary>
    private static void Sweep(World world, int frame) =>
        world.Input.MoveTo(new Vector2(40 + (frame * 37) % 1840, 60 + (frame * 53) % 960));

    private static void Click(World world, Vector2 point)
    {
        world.Input.Press(point);
        world.Input.Release();
        world.RunFrames(4, Frame);
    }

    /// <summary>Where a labelled control or a UI object stands on the screen.</summary>
    private sealed class ScreenPoints(World world)
    {
        public Vector2 Of(string text)
        {
            var label = world.FindObjectsOfType<Label>().First(l => l.Text == text && CanvasGroup.AlphaOf(l.Object) > 0.01f);
            return Of(label.Object);
        }

        public Vector2 Of(SceneObject o)
        {
            var rect = o.RectTransform!;
            return Canvas.Of(o)!.CanvasToScreen(Vector2.Transform(rect.Rect.Center, rect.LocalToWorld));
        }
    }
}
