using Board;
using Data;
using Engine;
using Tavrin;

public partial class Piece
{
    /// <summary>
    /// Marks the piece's own square, then lets each square of a shown option create its marker (the piece's own square
    /// excepted when <paramref name="excludeSelf"/> is set), in the map's order.
    /// </summary>
    public virtual void InstantiateMarkers(bool excludeSelf, bool isAbility)
    {
        if (_boardManager is null) return;
        GetSquare()?.InstantiateLastMoveIndicator(false);
        var created = new List<SceneObject>();
        foreach (var (coords, option) in optionSquares)
        {
            if (!option.displayMarker || (excludeSelf && coords == _coords)) continue;
            if (_boardManager.Squares.Get(coords) is { } square) created.Add(square.InstantiateMarker(option, isAbility));
        }
        _markers = created.ToArray();
    }

    public void DestroyMarkers()
    {
        if (_boardManager is null)
        {
            Log.Error("whats up");
            return;
        }
        foreach (var square in _boardManager.Squares) square?.DestroyMarker();
        _markers = [];
    }

    public void DestroyMoveIndicators()
    {
        if (_boardManager is null) return;
        foreach (var square in _boardManager.Squares) square?.DestroyMoveIndicator(false);
    }

    public void SetupMovementMarkerCallback()
    {
        foreach (var marker in _markers)
        {
            if (marker.GetComponent<MarkerClickListener>() is not { } listener) continue;
            listener.PieceType = pieceType;
            listener.OnMarkerClicked.AddListener(OnMovementMarkerClicked);
        }
    }

    public void SetupAbilityMarkerCallback()
    {
        foreach (var marker in _markers)
        {
            if (marker.GetComponent<MarkerClickListener>() is not { } listener) continue;
            listener.PieceType = pieceType;
            listener.OnMarkerClicked.AddListener(args => OnAbilityMarkerClicked(listener, args));
        }
    }

    /// <summary>A move marker was clicked: ask the board to move the piece onto that square.</summary>
    public void OnMovementMarkerClicked(MarkerClickListenerArgs args)
    {
        if (_boardManager is null || InGameContextData.Instance.ActivePlayer != _player) return;
        if (args.EventData.Button == PointerButton.Right)
        {
            // A right click on a move marker takes the markers away instead of moving.
            Clear();
            _boardManager.DestroyMarkers();
            return;
        }
        foreach (var hit in World.Events.RaycastAll(args.EventData.Position))
        {
            if (hit.Object.GetComponentInParent<Square>() is not { } square) continue;
            targetCoords = square.coords;
            _boardManager.CheckMovePiece(_coords, square.coords, this);
            Clear();
            return;
        }
    }

    /// <summary>
    /// An ability marker was clicked: a double click or a right click turns the ability into removing; a valid target goes to the board.
    /// The kinetic mage and the swapper stay selected after their first target and are cleared after the second.
    /// </summary>
    public void OnAbilityMarkerClicked(MarkerClickListener listener, MarkerClickListenerArgs args)
    {
        var active = InGameContextData.Instance.ActivePlayer.ActivePiece;
        if (active is null || _boardManager is null) return;
        if (args.ClickCount == 2 || args.EventData.Button == PointerButton.Right) abilityDestroy = true;
        if (Helpers.GetOptionSquare(listener.Coords, active.optionSquares) is not null && _boardManager.Squares.Get(listener.Coords) is { } square)
            _boardManager.UseAbility(active, square);
        switch (active)
        {
            case Kinetic kinetic:
                if (kinetic.kineticActivated) Clear();
                else kinetic.kineticActivated = true;
                break;
            case Tavrin.Swapper swapper:
                if (swapper.swapperActivated) Clear();
                else swapper.swapperActivated = true;
                break;
            default:
                Clear();
                break;
        }
    }
}
