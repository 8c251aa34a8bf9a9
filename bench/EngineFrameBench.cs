using System.Numerics;
using Engine;

namespace Bench;

/// <summary>
/// The engine's own cost per frame, headless: a UI of 2,000 elements (pictures and labels in grid layouts, under
/// several canvases and faded canvas groups) with the pointer moving and clicking every frame, so each frame pays
/// for input dispatch with raycasts, updates, layout and the draw walk.
/// </summary>
public static class EngineFrameBench
{
    private const int Canvases = 4, PanelsPerCanvas = 5, CellsPerPanel = 50; // each cell: a picture and a label

    [Benchmark("engine", "engine cost per frame: 2,000 UI elements, pointer dispatch and layout every frame")]
    public static void Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) && f > 0 ? f : 2000;
        var renderer = new NullRenderer(new Vector2(1920, 1080));
        using var world = new World(new WorldOptions { Renderer = renderer, Logger = new Logger(echoToStandardError: false), RandomSeed = 1 });
        var clicks = new ClickCounter();
        var elements = BuildScene(world, clicks);

        var pointer = new PointerScript(world);
        var warmed = FrameTimes.WarmUp(world, 1000, pointer.Step);
        var clicksBefore = clicks.Count;
        var figures = FrameTimes.Measure(world, frames, pointer.Step, firstFrame: warmed);

        var mean = figures.Times.Average();
        Console.WriteLine($"elements          {elements} ({renderer.SpritesDrawn} pictures and {renderer.TextsDrawn} texts drawn a frame)");
        Console.WriteLine($"frames timed      {frames}, clicks delivered {clicks.Count - clicksBefore}");
        Console.WriteLine($"mean ms/frame     {mean:0.000}");
        figures.PrintLines();
        Console.WriteLine($"target            under 1 ms a frame: {(mean < 1 ? "met" : "NOT met")}");
    }

    /// <summary>Canvases of panels, each a faded group with a grid of cells; a cell is a clickable picture with a label.</summary>
    private static int BuildScene(World world, ClickCounter clicks)
    {
        var elements = 0;
        var tile = Sprite.Solid("Tile");
        for (var c = 0; c < Canvases; c++)
        {
            var canvasObject = world.CreateObject($"Canvas{c}", rect: true);
            canvasObject.AddComponent<Canvas>().SortOrder = c;
            for (var p = 0; p < PanelsPerCanvas; p++)
            {
                var panel = world.CreateObject($"Panel{p}", canvasObject.Transform);
                panel.RectTransform!.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(20 + p * 380, -20 - c * 20), new Vector2(360, 1000));
                panel.AddComponent<CanvasGroup>().Alpha = 0.95f;
                var grid = panel.AddComponent<GridLayoutGroup>();
                grid.CellSize = new Vector2(64, 64);
                grid.Spacing = new Vector2(8, 8);
                grid.Constraint = GridConstraint.FixedColumnCount;
                grid.ConstraintCount = 5;
                for (var i = 0; i < CellsPerPanel; i++)
                {
                    var cell = world.CreateObject($"Cell{i}", panel.Transform);
                    var image = cell.AddComponent<Image>();
                    image.Sprite = tile;
                    image.Color = new Color(0.2f + 0.1f * c, 0.4f, 0.6f, 0.5f);
                    cell.AddComponent(new ClickTarget(clicks));
                    var text = world.CreateObject("Label", cell.Transform);
                    text.RectTransform!.Stretch();
                    var label = text.AddComponent<Label>();
                    label.Text = $"{c}.{p}.{i}";
                    label.FontSize = 18;
                    elements += 2;
                }
            }
        }
        return elements;
    }

    /// <summary>Presses on one frame and releases on the next, at a point that sweeps across the screen.</summary>
    private sealed class PointerScript(World world)
    {
        public void Step(int frame)
        {
            if (frame % 2 == 1) { world.Input.Release(); return; }
            var x = 40 + (frame * 37) % 1840;
            var y = 60 + (frame * 53) % 960;
            world.Input.Press(new Vector2(x, y));
        }
    }

    private sealed class ClickCounter
    {
        public int Count;
    }

    private sealed class ClickTarget(ClickCounter counter) : Component, IClickHandler
    {
        public void OnClick(PointerEvent e) => counter.Count++;
    }
}
