using Board;
using Data;
using Engine;
using Menus.InGameMenu;
using Tavrin;

public partial class Piece : IClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// A standard piece processes every click at once. A mage waits 0.25 seconds after a first click: a second click
    /// in that window is a double click, processed at once, and the pending single click then does nothing.
    /// </summary>
    public virtual void OnClick(PointerEvent e)
    {
        // A right click puts the selection down: the piece's markers go, nothing is chosen.
        if (e.Button == PointerButton.Right)
        {
            Clear();
            DestroyMoveIndicators();
            _boardManager?.DestroyMarkers();
            return;
        }
        TaskHelpers.Run(() => HandleClickAsync(e));
    }

    private async Task HandleClickAsync(PointerEvent e)
    {
        DestroyMoveIndicators();
        GetSquare()?.InstantiateLastMoveIndicator(false);
        if (pieceType == PieceType.Standard)
        {
            _clickCount = 1;
            ProcessClick(1);
            return;
        }
        var now = (float)World.Time.GameTime;
        if (_lastTimeClicked != 0 && MathF.Abs(now - _lastTimeClicked) <= _doubleClickWaitingTime)
        {
            _clickCount = 2;
            _lastTimeClicked = now;
            ProcessClick(2);
            return;
        }
        _clickCount = 1;
        _lastTimeClicked = now;
        try
        {
            await World.Delay(_doubleClickWaitingTime, DestroyCancellationToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (_clickCount == 2) return;
        ProcessClick(1);
    }

    private void ProcessClick(int clickCount)
    {
        if (clickCount == 1)
        {
            Log.Info("process single click");
            _boardManager?.OnPieceClicked.Invoke(new PieceClickedArgs
            {
                PieceName = pieceName.ToString(), PieceColor = pieceColor, PieceCost = goldCost.ToString(),
            });
            Clear();
            if (!PassesOwnerTest()) return;
            GetMoveOptions();
            InstantiateMarkers(true, false);
            SetupMovementMarkerCallback();
            return;
        }
        Log.Info("process double click");
        if (!PassesOwnerTest()) return;
        Clear();
        if (_player?.ActivePiece is null && hasAbility && _boardManager is not null)
        {
            ShowAbility(_boardManager.Squares);
            SetupAbilityMarkerCallback();
        }
    }

    public virtual void OnBeginDrag(PointerEvent e)
    {
        Clear();
        DestroyMoveIndicators();
        parentBeforeDrag = Object.GetComponentInParent<Square>();
        if (parentBeforeDrag?.Transform.Parent?.Parent is { } container)
        {
            // Keep the piece where and as large as it is on screen while it leaves its square.
            var scale = Transform.LossyScale / container.LossyScale;
            Transform.SetParent(container, keepWorldPosition: true);
            Transform.LocalScale = scale;
            Transform.LocalRotation = 0;
        }
        Transform.SetAsLastSibling();
        SetDrawOrder(BoardDrawOrder.DraggedPiece);
        if (PassesOwnerTest()) GetMoveOptions();
        InstantiateMarkers(true, false);
    }

    public virtual void OnDrag(PointerEvent e)
    {
        if (_boardManager is null) return;
        if (InGameContextData.Instance.ActivePlayer != _player)
        {
            RecenterIfDangling();
            return;
        }
        var camera = mainCamera ?? Camera.Main(World);
        if (camera is not null) Transform.Position = camera.ScreenToWorld(e.Position);
    }

    /// <summary>Asks the board to move the piece to the square under the pointer; the piece goes back when the board refuses.</summary>
    public virtual void OnEndDrag(PointerEvent e)
    {
        if (_boardManager is not null && InGameContextData.Instance.ActivePlayer == _player)
        {
            foreach (var hit in World.Events.RaycastAll(e.Position))
            {
                if (hit.Object.GetComponentInParent<Square>() is not { } square) continue;
                targetCoords = square.coords;
                if (square.coords != _coords) _boardManager.CheckMovePiece(_coords, square.coords, this);
                break;
            }
        }
        RecenterIfDangling();
        Clear();
    }

    /// <summary>Puts a piece that was lifted off its square back onto it.</summary>
    public void RecenterIfDangling()
    {
        if (parentBeforeDrag is null) return;
        var square = parentBeforeDrag;
        parentBeforeDrag = null;
        if (square.IsDestroyed) return;
        PlaceUnder(square.RootPiece);
    }
}
