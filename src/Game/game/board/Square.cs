using System.Numerics;
using Data;
using Databases;
using Engine;
using Tavrin;

namespace Board;

/// <summary>
/// One cell of the board. Pieces, fire, fog, portals, gold mines, markers and the last-move indicator lie under its
/// anchors, so what stands on a square is read from its children: it burns when a <see cref="Board.Fire"/> lies below
/// it, holds a portal when a <see cref="Board.Portal"/> does, and its occupant is the first <see cref="Piece"/> below it.
/// A click on the square itself drops the selection and every marker of the board.
/// </summary>
/// <remarks>
/// The square is laid out by the board's grid in world units. Its picture and click area take the cell's size; its
/// anchors are scaled to the cell, so everything placed under them is made in cell units (1 = one cell).
/// </remarks>
public class Square : Component, IClickHandler
{
    public Template fireValidationMarker = null!;
    public Template depthOneValidationMarker = null!;
    public Template validationMarker = null!;
    public Template abilityMarker = null!;
    public Template lastMoveIndicatorTemplate = null!;
    public SquareColor color = SquareColor.Dark;
    public Vector2Int coords;
    public Vector3 realWorldCoordinates;
    public bool willCatchFire;
    public bool willCapture;
    public SpriteRenderer imageSquare = null!;
    public CanvasGroup cgRootObjects = null!;
    public Transform rootGold = null!;
    public Transform rootPiece = null!;
    public Transform rootLastMoveIndicator = null!;
    public Transform rootFog = null!;
    public Transform rootFire = null!;
    public Transform rootPortal = null!;
    public Transform rootMarker = null!;
    public Transform rootPreFogPiece = null!;
    public SceneObject? marker;
    public List<SceneObject> markers = [];
    public BoardManager? boardManager;
    public Piece? enPassantPawn;
    public bool enPassantDelay;
    public SceneObject? moveIndicator;
    public bool isMoveIndicatorPersistent;
    private ListThemeProfiles? _listThemeProfiles;

    /// <summary>The square's click area, sized to the cell with the picture.</summary>
    public HitBox hitBox = null!;

    public Transform RootObjects => cgRootObjects.Transform;
    public Transform RootGold => rootGold;
    public Transform RootPiece => rootPiece;
    public Transform RootPreFogPiece => rootPreFogPiece;
    public Transform RootFire => rootFire;
    public Transform RootPortal => rootPortal;
    public Transform RootFog => rootFog;
    public Transform RootMarker => rootMarker;
    public Transform RootLastMoveIndicator => rootLastMoveIndicator;

    /// <summary>The first piece on the square or below it, depth first; a piece hidden in fog counts.</summary>
    public Piece? Occupant => Object.ActiveInHierarchy ? FindOccupant() : null;

    /// <summary>The first fire on the square or below it.</summary>
    public Fire? Fire => Object.ActiveInHierarchy ? FindFire() : null;

    /// <summary>The first portal on the square or below it.</summary>
    public Portal? Portal => Object.ActiveInHierarchy ? FindPortal() : null;

    // What stands on a square lies under its anchors: pieces under the two piece anchors (in plain view first, then in
    // fog, the anchors' order), fire under the fire anchor, portals under the portal anchor, and nothing else under
    // them. So these walk only the anchor that holds the kind, in the order of a depth-first walk of the whole square,
    // which the move search would otherwise pay for at every step. The caller has made sure the square is active.
    internal Piece? FindOccupant()
    {
        var preFogBare = IsBare(rootPreFogPiece);
        if (preFogBare && IsBare(rootPiece)) return null;
        // The piece found last time, while it is still the first child of the anchor it was found under (and the
        // plain-view anchor holds nothing when that is the fog's): then no walk would find another.
        if (_lastOccupant is { IsDestroyed: false } last && last.Object.ActiveSelf)
        {
            var anchor = preFogBare ? rootPiece : rootPreFogPiece;
            if (anchor.ChildCount > 0 && ReferenceEquals(anchor.GetChild(0), last.Transform) && !anchor.Object.IsDestroyed && anchor.Object.ActiveSelf)
                return last;
        }
        return _lastOccupant = PieceBelow(rootPreFogPiece) ?? PieceBelow(rootPiece);
    }

    private Piece? _lastOccupant;

    // The walk of FirstBelow for pieces, without the generic type test: the search asks it at nearly every step.
    private static Piece? PieceBelow(Transform anchor)
    {
        var o = anchor.Object;
        if (o.IsDestroyed || !o.ActiveSelf) return null;
        for (var i = 0; i < anchor.ChildCount; i++)
        {
            var child = anchor.GetChild(i);
            if (child.Object.IsDestroyed || !child.Object.ActiveSelf) continue;
            if (PieceIn(child) is { } found) return found;
        }
        return null;
    }

    private static Piece? PieceIn(Transform node)
    {
        var components = node.Object.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Piece { IsDestroyed: false } piece) return piece;
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (child.Object.IsDestroyed || !child.Object.ActiveSelf) continue;
            if (PieceIn(child) is { } below) return below;
        }
        return null;
    }

    internal Fire? FindFire() => IsBare(rootFire) ? null : FirstBelow<Fire>(rootFire);

    internal Portal? FindPortal() => IsBare(rootPortal) ? null : FirstBelow<Portal>(rootPortal);

    /// <summary>An anchor without children holds nothing (most anchors of most squares); an anchor itself carries no components.</summary>
    private static bool IsBare(Transform anchor) => anchor.ChildCount == 0;

    /// <summary>The first live T below the anchor, depth first in child order, skipping inactive objects.</summary>
    private static T? FirstBelow<T>(Transform anchor) where T : class
    {
        var o = anchor.Object;
        if (o.IsDestroyed || !o.ActiveSelf) return null;
        for (var i = 0; i < anchor.ChildCount; i++)
        {
            var child = anchor.GetChild(i);
            if (child.Object.IsDestroyed || !child.Object.ActiveSelf) continue;
            if (FirstIn<T>(child) is { } found) return found;
        }
        return null;
    }

    private static T? FirstIn<T>(Transform node) where T : class
    {
        if (node.Object.GetComponent<T>() is { } found) return found;
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (child.Object.IsDestroyed || !child.Object.ActiveSelf) continue;
            if (FirstIn<T>(child) is { } below) return below;
        }
        return null;
    }

    /// <summary>The other end of the portal on this square; only asked of a square that holds a portal.</summary>
    public Portal? DestinationPortal =>
        (Portal ?? throw new InvalidOperationException($"square {coords} holds no portal")).destinationPortal;

    /// <summary>The cell size the square was last fitted to, in world units.</summary>
    public Vector2 CellSize { get; private set; } = Vector2.One;

    protected override void Wake()
    {
        boardManager = World.FindObjectOfType<BoardManager>();
        _listThemeProfiles = World.Content.Load<ListThemeProfiles>(ListThemeProfiles.ResourcePath);
    }

    public void SetCoords(Vector2Int value) => coords = value;

    public bool OnFire() => Fire is not null;

    /// <summary>Whether fog lies on the square (the object named "Fog" under the fog anchor).</summary>
    public bool IsFogged => rootFog.Find("Fog") is not null;

    public bool hasPortal() => Portal is not null;

    /// <summary>The square among the portal's ancestors (the portal's own object first), or null.</summary>
    public Square? getSquareFromPortal(Portal portal) => portal.Object.GetComponentInParent<Square>();

    /// <summary>Gives the picture and click area the cell's size and scales the anchors to it.</summary>
    public void FitToCell(Vector2 cellSize)
    {
        CellSize = cellSize;
        imageSquare.Size = cellSize;
        hitBox.Size = cellSize;
        // The grid fits every square every frame, so the anchors are set one by one rather than walked.
        RootObjects.LocalScale = cellSize;
        rootGold.LocalScale = cellSize;
        rootPiece.LocalScale = cellSize;
        rootLastMoveIndicator.LocalScale = cellSize;
        rootFog.LocalScale = cellSize;
        rootFire.LocalScale = cellSize;
        rootPortal.LocalScale = cellSize;
        rootMarker.LocalScale = cellSize;
        rootPreFogPiece.LocalScale = cellSize;
    }

    /// <summary>Shows a marker for the option: fire, depth-one, ability or plain, in that order of precedence.</summary>
    public SceneObject InstantiateMarker(OptionSquare option, bool isAbility)
    {
        var template = option.willCatchFire ? fireValidationMarker
            : option.searchDepth < 1 ? (isAbility ? abilityMarker : validationMarker)
            : depthOneValidationMarker;
        marker = Place(template, rootMarker);
        if (marker.GetComponent<MarkerClickListener>() is { } listener) listener.Coords = option.coords;
        markers.Add(marker);
        return marker;
    }

    /// <summary>
    /// A new copy of a marker or indicator template under one of the square's anchors. The copy is made on its own and
    /// then put under the anchor: the world wakes a new copy in the order of the whole tree it stands in, which for a
    /// square is the whole board, and a click makes a marker for every square a piece can reach. The templates wake
    /// nothing that looks at their parent, so the copy is the same either way.
    /// </summary>
    private SceneObject Place(Template template, Transform anchor)
    {
        var copy = World.Instantiate(template);
        copy.Transform.SetParent(anchor);
        return copy;
    }

    public void DestroyMarker()
    {
        foreach (var m in markers) World.Destroy(m);
        markers.Clear();
    }

    /// <summary>Shows the last-move indicator once; <paramref name="keepIndicatorPersistent"/> makes it survive ordinary removal.</summary>
    public void InstantiateLastMoveIndicator(bool keepIndicatorPersistent)
    {
        if (moveIndicator is null) moveIndicator = Place(lastMoveIndicatorTemplate, rootLastMoveIndicator);
        if (keepIndicatorPersistent) isMoveIndicatorPersistent = true;
    }

    /// <summary>Removes the indicator unless it is persistent and <paramref name="shouldDestroyPersistent"/> is false.</summary>
    public void DestroyMoveIndicator(bool shouldDestroyPersistent)
    {
        if (moveIndicator is null || (isMoveIndicatorPersistent && !shouldDestroyPersistent)) return;
        World.Destroy(moveIndicator);
        moveIndicator = null;
        isMoveIndicatorPersistent = false;
    }

    /// <summary>Takes the default theme's light or dark square picture, untinted.</summary>
    public void SetColor(SquareColor value)
    {
        color = value;
        imageSquare.Color = Color.White;
        var theme = (_listThemeProfiles ?? World.Content.Load<ListThemeProfiles>(ListThemeProfiles.ResourcePath)).GetDefaultThemeProfile()
            ?? throw new InvalidOperationException("the colour themes have no default theme");
        imageSquare.Sprite = value switch
        {
            SquareColor.Light => theme.SpriteWhiteSquare,
            SquareColor.Dark => theme.SpriteBlackSquare,
            _ => throw new ArgumentOutOfRangeException(nameof(value), value, "a square is light or dark"),
        };
    }

    public void SetHiddenByFog(bool hidden)
    {
        Log.Info("hidden is " + hidden);
        if (rootPiece.ChildCount == 0) return;
        Log.Info("we got here " + hidden);
        var child = rootPiece.GetChild(0).Object;
        Log.Info("child piece name is " + child.Name);
        if (child.GetComponent<CanvasGroup>() is { } group)
        {
            group.Alpha = hidden ? 0 : 1;
            Log.Info("alpha is" + group.Alpha);
        }
    }

    public void OnClick(PointerEvent e)
    {
        var context = InGameContextData.Instance;
        if (context.Players.Length > 0 && context.ActivePlayer?.ActivePiece is { } active) active.Clear();
        if (boardManager?.Squares is not { } map) return;
        foreach (var square in map) square?.DestroyMarker();
    }
}
