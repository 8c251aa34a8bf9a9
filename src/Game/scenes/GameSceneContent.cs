using System.Numerics;
using Board;
using Engine;
using Gameplay;
using Menus.Kit;
using Tavrin;
using Templates;

namespace Scenes;

/// <summary>
/// The objects of the "Game" scene as they stand before play: the camera tagged "MainCamera", kept fitting the
/// board into the match screen's board frame; the object tagged "Board" with the board manager, its board area and square grid; the action manager;
/// the object tagged "GameManager" with the match controller, which has the board build itself when it wakes; the
/// match screen's canvas around the board; and the scene's controller, which starts once all of them are up.
/// </summary>
public static class GameSceneContent
{
    public const string SceneName = "Game";

    /// <summary>Height of the area the board is fitted into, in world units.</summary>
    public const float BoardAreaHeight = 1000f;

    /// <summary>Registers the board's templates and the "Game" scene.</summary>
    public static void Register(World world)
    {
        BoardTemplates.Register(world);
        GameScreens.Register(world);
        world.Scenes.Register(SceneName, Build);
    }

    public static void Build(World world)
    {
        var board = BuildBoard(world);
        var gameManager = world.CreateObject("GameManager");
        gameManager.Tag = "GameManager";
        gameManager.AddComponent<GameControllerScript>();
        board.gameControllerScript = gameManager.GetComponent<GameControllerScript>();

        var canvas = Ui.Canvas(world, "InGameCanvas");
        var views = GameScreens.Build(canvas);
        // The board keeps to the frame the match screen leaves it between its columns.
        Camera.Main(world)!.GetComponent<BoardCameraFit>()!.frame = views.BoardFrame;
        var controller = world.CreateObject("GameScene").AddComponent<GameScene>();
        controller._boardManager = board;
        controller._actionManager = board.actionManager;
        controller._inGameOverlayMenu = views.Overlay;
        controller._inGameShopMenu = views.Shop;
        controller._inGamePauseMenu = views.Pause;
        controller._inGameToolTipMenu = views.ToolTip;
        controller._inGameClearMarkers = views.ClearMarkers;
        controller._notice = views.Notice;
        controller._canvasScalers = [canvas.GetComponent<Canvas>()!];
        controller._rootShopPieceLayoutGroup = views.Shop._rootGridShopPieces;
    }

    /// <summary>The camera, the board and the action manager, linked as the scene needs them. Returns the board.</summary>
    public static BoardManager BuildBoard(World world)
    {
        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.Tag = "MainCamera";
        cameraObject.AddComponent<Camera>().OrthographicSize = BoardAreaHeight / 2;
        var fit = cameraObject.AddComponent<BoardCameraFit>();

        var boardObject = world.CreateObject("Board");
        boardObject.Tag = BoardManager.Tag;
        var board = boardObject.AddComponent<BoardManager>();
        boardObject.AddComponent<MoveRecorder>();
        var area = world.CreateObject("Board Area", boardObject.Transform, rect: true);
        area.RectTransform!.SizeDelta = new Vector2(BoardAreaHeight, BoardAreaHeight);
        var squares = world.CreateObject("Squares", area.Transform);
        board.parentTransform = area.RectTransform;
        board.rootSquares = squares.AddComponent<BoardGridLayout>();
        fit.board = board.rootSquares;

        var content = world.Content;
        board.squareGO = content.LoadTemplate(TemplatePaths.Square);
        board.goldMineGO = content.LoadTemplate(TemplatePaths.GoldMine);
        Template Piece(PieceName kind) => content.LoadTemplate(TemplatePaths.PieceTemplate(kind));
        board.kingGO = Piece(PieceName.King);
        board.queenGO = Piece(PieceName.Queen);
        board.pawnGO = Piece(PieceName.Pawn);
        board.rookGO = Piece(PieceName.Rook);
        board.bishopGO = Piece(PieceName.Bishop);
        board.knightGO = Piece(PieceName.Knight);
        board.camelGO = Piece(PieceName.Camel);
        board.fireMageGO = Piece(PieceName.FireMage);
        board.frostMageGO = Piece(PieceName.FrostMage);
        board.fogMageGO = Piece(PieceName.FogMage);
        board.wayMakerGO = Piece(PieceName.WayMaker);
        board.kineticGO = Piece(PieceName.Kinetic);
        board.scoutGO = Piece(PieceName.Scout);
        board.swapperGO = Piece(PieceName.Swapper);

        var ledger = world.CreateObject("Action Manager").AddComponent<ActionManager>();
        ledger.boardManager = board;
        board.actionManager = ledger;
        return board;
    }
}
