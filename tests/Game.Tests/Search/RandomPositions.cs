using Board;
using Entities;
using Entities.Others;
using Entities.Utils;
using Game.Tests.Board;
using Gameplay;
using Tavrin;

namespace Game.Tests.Search;

/// <summary>
/// Random positions for the search: pieces of every kind for both players, some moved, some frozen, pawns open to en
/// passant; burning squares; fog over pieces and empty squares; finished portal tunnels and lone portals, some under
/// pieces. The positions of one board form a chain: every hundredth is laid afresh, each of the others is the one
/// before it with a few changes (pieces taken away, added and moved, fires and fog coming and going, now and then new
/// portals), so that the same pieces search again and again in changing positions. Everything comes from the
/// <see cref="Random"/> handed in, so a seed gives the same chain every time.
/// </summary>
internal sealed class RandomPositions(BoardHarness h, Random random)
{
    private static readonly PieceName[] Kinds =
    [
        PieceName.King, PieceName.Queen, PieceName.Pawn, PieceName.Rook, PieceName.Bishop, PieceName.Knight, PieceName.Camel,
        PieceName.FireMage, PieceName.FrostMage, PieceName.FogMage, PieceName.WayMaker, PieceName.Kinetic, PieceName.Scout, PieceName.Swapper,
    ];

    private BoardManager Board => h.Board;

    /// <summary>Makes position <paramref name="index"/> of the chain out of the one before it.</summary>
    public void Next(int index)
    {
        if (index % 100 == 0) Lay();
        else Change();
        // Objects destroyed meanwhile leave their squares at the end of a frame.
        if (index % 10 == 9) h.World.RunFrames(1, BoardHarness.Frame);
    }

    private void Lay()
    {
        foreach (var piece in Board.allPieces.ToList()) Board.RemovePiece(piece, " to clear the board");
        foreach (var square in Board.Squares)
        {
            Clear(square.RootFire);
            Clear(square.RootFog);
            Clear(square.RootPortal);
        }
        var squares = Board.Squares.ToList();
        foreach (var square in squares.OrderBy(_ => random.Next()).Take(random.Next(2, Math.Min(squares.Count, 34))).ToList()) Add(square);
        foreach (var square in squares)
        {
            if (random.Next(100) < 12) h.SetOnFire(square.coords.x, square.coords.y);
            if (random.Next(100) < 10) Fog(square);
        }
        LayPortals();
    }

    private void Change()
    {
        for (var n = random.Next(3); n > 0 && Board.allPieces.Count > 1; n--)
            Board.RemovePiece(Board.allPieces[random.Next(Board.allPieces.Count)], " to change the position");
        for (var n = random.Next(3); n > 0 && FreeSquare() is { } free; n--) Add(free);
        for (var n = random.Next(4); n > 0 && Board.allPieces.Count > 0 && FreeSquare() is { } free; n--)
            Board.allPieces[random.Next(Board.allPieces.Count)].MoveToSquareWithoutOptionSquare(free.coords);
        for (var n = random.Next(3); n > 0 && Board.allPieces.Count > 0; n--)
        {
            var piece = Board.allPieces[random.Next(Board.allPieces.Count)];
            piece.firstMove = !piece.firstMove;
            if (piece is Pawn pawn) pawn.enPassantable = random.Next(3) == 0;
        }
        for (var n = random.Next(3); n > 0; n--)
        {
            var square = RandomSquare();
            if (square.RootFire.Find("Fire") is { } fire) h.World.Destroy(fire.Object);
            else h.SetOnFire(square.coords.x, square.coords.y);
        }
        if (random.Next(3) == 0)
        {
            var square = RandomSquare();
            if (square.RootFog.Find("Fog") is { } fog)
            {
                square.Occupant?.statusEffects.SetHidden(false);
                h.World.Destroy(fog.Object);
            }
            else
            {
                Fog(square);
            }
        }
        if (random.Next(10) == 0)
        {
            foreach (var square in Board.Squares) Clear(square.RootPortal);
            LayPortals();
        }
    }

    /// <summary>A new piece of a random kind and owner on the square: moved or not, perhaps frozen, a pawn perhaps open to en passant.</summary>
    private void Add(Square square)
    {
        var owner = random.Next(2) == 0 ? h.White : h.Black;
        var kind = random.Next(5) == 0 ? (random.Next(2) == 0 ? PieceName.Pawn : PieceName.King) : Kinds[random.Next(Kinds.Length)];
        var piece = Board.PlacePiece(owner, kind, square.coords.x, square.coords.y);
        piece.firstMove = random.Next(10) < 7;
        if (piece is Pawn pawn) pawn.enPassantable = random.Next(4) == 0;
        if (random.Next(10) == 0) piece.statusEffects.frozen = random.Next(1, 4);
        // A piece placed on fog goes into it.
        if (square.RootFog.Find("Fog") is not null) Hide(piece, square);
    }

    private Square RandomSquare() => Board.Squares.ElementAt(random.Next(Board.Squares.Width * Board.Squares.Height));

    private Square? FreeSquare()
    {
        var free = Board.Squares.Where(s => s.Occupant is null).ToList();
        return free.Count == 0 ? null : free[random.Next(free.Count)];
    }

    /// <summary>Up to three finished tunnels and, now and then, a lone portal, on random squares.</summary>
    private void LayPortals()
    {
        var squares = Board.Squares.OrderBy(_ => random.Next()).ToList();
        var next = 0;
        for (var tunnels = random.Next(4); tunnels > 0 && next + 1 < squares.Count; tunnels--, next += 2)
            h.Tunnel(squares[next].coords, squares[next + 1].coords);
        if (random.Next(3) != 0 || next >= squares.Count) return;
        var o = h.World.Instantiate(h.World.Content.LoadTemplate(Templates.TemplatePaths.Portal), squares[next].RootPortal);
        o.Name = "Portal";
        o.GetComponent<Portal>()!.tunnelID = ++Board.tunnelIDCounter;
    }

    private void Clear(Engine.Transform anchor)
    {
        foreach (var child in anchor.Children.ToList()) h.World.Destroy(child.Object);
    }

    /// <summary>Fog on the square, with the piece standing there moved into it and hidden.</summary>
    private void Fog(Square square)
    {
        h.Fog(square.coords.x, square.coords.y);
        if (square.Occupant is { } piece) Hide(piece, square);
    }

    private static void Hide(Piece piece, Square square)
    {
        piece.PlaceUnder(square.RootPiece);
        piece.statusEffects.SetHidden(true);
    }

    // ------------------------------------------------------------ the entity model

    private static readonly Vector2Int[] EntitySteps = [new(1, 0), new(1, 1), new(2, 1), new(1, 2), new(1, 3)];

    /// <summary>
    /// A random entity game: a board of random size with pieces of the kinds the model has, each with random steps and
    /// reach (the model gives only its pawns steps of their own), burning squares and portal tunnels.
    /// </summary>
    public static GameEntity Entity(Random random)
    {
        var (width, height) = (random.Next(3, 13), random.Next(3, 13));
        var game = new GameEntity();
        game.CreateGame(new CreateGameArgs { MapWidth = width, MapHeight = height, MapData = ["00"] });
        var board = game.Board;
        var kinds = Kinds.Where(EntityHelper.HasEntity).ToArray();
        var squares = board.Squares.Values.OrderBy(_ => random.Next()).ToList();
        foreach (var square in squares.Take(random.Next(1, Math.Min(squares.Count, 30))))
        {
            var piece = board.PlacePiece(game.Players[random.Next(2)], kinds[random.Next(kinds.Length)], square.Coords);
            piece.IsFirstMove = random.Next(10) < 7;
            if (piece is global::Entities.Pieces.PawnEntity pawn)
            {
                pawn.EnPassantable = random.Next(4) == 0;
                continue;
            }
            var steps = new List<Vector2Int>();
            for (var sets = random.Next(1, 3); sets > 0; sets--) steps.AddRange(Helpers.PermutateVector(EntitySteps[random.Next(EntitySteps.Length)]));
            if (random.Next(3) == 0) steps.Add(Vector2Int.Zero);
            piece.MovementVectors = steps;
            piece.MaxDistance = random.Next(3) == 0 ? 1 : random.Next(1, 21);
            piece.CanAttackMove = random.Next(4) != 0;
        }
        foreach (var square in board.Squares.Values)
            if (random.Next(100) < 12) square.IsOnFire = true;
        var portalSquares = board.Squares.Values.OrderBy(_ => random.Next()).ToList();
        for (int tunnels = random.Next(4), next = 0, id = 1; tunnels > 0 && next + 1 < portalSquares.Count; tunnels--, next += 2, id++)
        {
            var (a, b) = (portalSquares[next], portalSquares[next + 1]);
            var one = new PortalEntity { TunnelID = id, Coords = a.Coords, DesinationCoords = b.Coords };
            var two = new PortalEntity { TunnelID = id, Coords = b.Coords, DesinationCoords = a.Coords };
            // A ray entering a square's portal leaves from the coordinates its destination portal names.
            (a.Portal, a.DestinationPortal) = (one, one);
            (b.Portal, b.DestinationPortal) = (two, two);
        }
        return game;
    }
}
