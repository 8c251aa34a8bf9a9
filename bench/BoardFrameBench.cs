using System.Numerics;
using Board;
using Data;
using Engine;
using Game;
using Scenes;

namespace Bench;

/// <summary>
/// The frame cost of the board in a hot-seat match on the default board, headless: the game scene as the game opens
/// it, with a few fires, fog clouds and a portal tunnel, first left idle, then clicked as a player clicks: a piece of the
/// player to move every few frames (selection, move search, markers). Prints the frame times of idle frames and of the
/// frames that carry a click, and what a frame allocates.
/// </summary>
public static class BoardFrameBench
{
    private const float Frame = FrameTimes.Frame;

    [Benchmark("board", "board frame cost: idle frames and frames with a click on a piece (selection, search, markers) in a hot-seat match")]
    public static void Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) && f > 0 ? f : 3000;
        var renderer = new NullRenderer(new Vector2(1920, 1080));
        using var world = new World(new WorldOptions { Renderer = renderer, Logger = new Logger(echoToStandardError: false), RandomSeed = 1 });
        GameSetup.Register(world);
        world.Scenes.LoadNow(GameSceneContent.SceneName);
        world.RunFrames(5, Frame);
        var board = BoardManager.Find(world) ?? throw new InvalidOperationException("the game scene has no board");
        Decorate(world, board);
        world.RunFrames(5, Frame);

        var clicks = new ClickScript(world, board);
        FrameTimes.WarmUp(world, 1000, clicks.Step, clicks.After);
        clicks.ClickFrames.Clear();
        clicks.Searches = 0;

        var idle = FrameTimes.Measure(world, frames, _ => { });
        var clicked = FrameTimes.Measure(world, frames, clicks.Step, clicks.After);
        Console.WriteLine($"board             {AppContextData.Instance.BoardName.Value}, {board.allPieces.Count} pieces, {renderer.SpritesDrawn} pictures drawn a frame");
        var clickFrames = clicked with { Times = clicked.Times.Where((_, i) => clicks.ClickFrames.Contains(i)).ToArray() };
        Print("idle frames", idle);
        Print("click frames", clickFrames);
        Console.WriteLine($"clicks            {clicks.Searches} in {frames} frames, each with a search and markers");
        Console.WriteLine($"target            click frame p99 under 1 ms: {(clickFrames.P99 < 1 ? "met" : "NOT met")}; idle frame allocates nothing: {(idle.BytesPerFrame == 0 ? "met" : "NOT met")}");
    }

    /// <summary>A few fires, fog clouds and a portal tunnel in the middle of the board, as a match gathers them.</summary>
    private static void Decorate(World world, BoardManager board)
    {
        var (w, h) = (board.boardWidth, board.boardHeight);
        var fire = world.Content.LoadTemplate(Templates.TemplatePaths.Fire);
        var fog = world.Content.LoadTemplate(Templates.TemplatePaths.Fog);
        foreach (var (x, y) in new[] { (2, h / 2), (w - 1, h / 2 + 1), (w / 2, h / 2) })
            world.Instantiate(fire, board.Squares.Get(x, y)!.RootFire).Name = "Fire";
        foreach (var (x, y) in new[] { (3, h / 2 + 1), (w - 2, h / 2) })
            world.Instantiate(fog, board.Squares.Get(x, y)!.RootFog).Name = "Fog";
        var portal = world.Content.LoadTemplate(Templates.TemplatePaths.Portal);
        var one = world.Instantiate(portal, board.Squares.Get(1, h / 2)!.RootPortal).GetComponent<Portal>()!;
        var two = world.Instantiate(portal, board.Squares.Get(w, h / 2 + 1)!.RootPortal).GetComponent<Portal>()!;
        one.tunnelID = two.tunnelID = ++board.tunnelIDCounter;
        (one.destinationPortal, two.destinationPortal) = (two, one);
        one.ActivatePortal();
        two.ActivatePortal();
    }

    private static void Print(string what, FrameTimes figures)
    {
        Console.WriteLine($"{what,-17} median {figures.Median:0.000} ms, p99 {figures.P99:0.000} ms, "
            + $"max {figures.Times.Max():0.000} ms; all frames: {figures.BytesPerFrame:N0} bytes a frame, {figures.Collections} gen0 collections");
    }

    /// <summary>
    /// Every twentieth frame a click on a piece of the player to move, one after the other. A standard piece takes the
    /// click at once; a mage takes it as a single click a quarter of a second later, when no second click came. Either
    /// way the click drops the last selection and its markers, searches and shows the piece's moves; the frames where
    /// that happened are told by the log line it writes. Own pieces never stand on a marker, so no click moves anything.
    /// </summary>
    private sealed class ClickScript
    {
        private readonly World _world;
        private readonly Vector2[] _points;
        private int _next;
        private int _logged;

        public ClickScript(World world, BoardManager board)
        {
            _world = world;
            var camera = Camera.Main(world)!;
            var mover = InGameContextData.Instance.ActivePlayer;
            _points = board.allPieces.Where(p => p.Player == mover).Select(p => camera.WorldToScreen(p.Transform.Position)).ToArray();
        }

        /// <summary>The frames (by number) that showed a piece's moves.</summary>
        public HashSet<int> ClickFrames { get; } = new(capacity: 4096);
        public int Searches { get; set; }

        public void Step(int frame)
        {
            if (frame % 20 != 0) return;
            _world.Input.Press(_points[_next++ % _points.Length]);
            _world.Input.Release();
        }

        /// <summary>Notes whether the frame just run processed a click.</summary>
        public void After(int frame)
        {
            var lines = _world.Logger.Lines;
            for (; _logged < lines.Count; _logged++)
            {
                if (lines[_logged].Text != "process single click") continue;
                ClickFrames.Add(frame);
                Searches++;
            }
        }
    }
}
