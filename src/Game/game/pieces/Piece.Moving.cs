using Board;
using Engine;
using Tavrin;

public partial class Piece
{
    /// <summary>Moves onto the option's square and counts one move action.</summary>
    public virtual void MoveToSquare(OptionSquare optionSquare)
    {
        MoveToSquareWithoutIncrement(optionSquare);
        _player?.IncrementAction(ActionType.Move, pieceType, 1);
    }

    /// <summary>
    /// Moves onto the option's square (into fog, when the square is fogged), takes the pieces on its capture square,
    /// catches fire and puts out the fire it passed as the option says, then runs the kind's on-move rules.
    /// </summary>
    public void MoveToSquareWithoutIncrement(OptionSquare optionSquare)
    {
        if (_boardManager?.Squares.Get(optionSquare.coords) is not { } square)
        {
            Log.Error($"{Name} cannot move to {optionSquare.coords}: no such square");
            return;
        }
        var fogged = PlaceOn(square);
        if (_boardManager.Squares.Get(optionSquare.whereCapture) is { } captureSquare) CapturePiece(captureSquare.Object);
        if (optionSquare.willCatchFire && !invincible) statusEffects.onFire = true;
        Log.Info("Fire at " + optionSquare.willDestroyFireAt);
        if (optionSquare.willDestroyFireAt != Vector2Int.Zero) _boardManager.ExtinguishFireAt(optionSquare.willDestroyFireAt);
        statusEffects.SetHidden(fogged);
        parentBeforeDrag = null;
        SetPieceAttributesOnMove(optionSquare);
    }

    /// <summary>Moves onto the square at <paramref name="coords"/> with no capture and no fire (a swap).</summary>
    public void MoveToSquareWithoutOptionSquare(Vector2Int coords)
    {
        if (_boardManager?.Squares.Get(coords) is not { } square)
        {
            Log.Error($"{Name} cannot move to {coords}: no such square");
            return;
        }
        var fogged = PlaceOn(square);
        statusEffects.SetHidden(fogged);
        parentBeforeDrag = null;
        SetPieceAttributesOnMove(new OptionSquare { coords = coords });
    }

    /// <summary>Puts the piece on the square, under the fog's piece anchor when the square is fogged; true when it is.</summary>
    private bool PlaceOn(Square square)
    {
        var fogged = square.IsFogged;
        PlaceUnder(fogged ? square.RootPiece : square.RootPreFogPiece);
        _coords = square.coords;
        return fogged;
    }

    /// <summary>Has the board remove every other piece found under the square's object.</summary>
    public void CapturePiece(SceneObject squareObject)
    {
        foreach (var piece in squareObject.GetComponentsInChildren<Piece>().ToList())
        {
            if (piece == this || willBeDestroyed) continue;
            _boardManager?.RemovePiece(piece, " by " + Name + "'s big booty");
        }
    }

    /// <summary>The kind's rules after a move; the base only notes that the piece has moved.</summary>
    public virtual void SetPieceAttributesOnMove(OptionSquare optionSquare) => firstMove = false;

    /// <summary>The squares an ability click on <paramref name="location"/> acts on; empty means nothing is done.</summary>
    public virtual Vector2Int[] CheckUseAbility(Vector2Int location) => [location];

    public virtual void UseAbility(Vector2Int[] locations, OptionSquare optionSquare) => UseAbility(locations);

    /// <summary>
    /// The object ability: places <see cref="abilityTemplate"/> under the square's "Root " + template-name anchor, or
    /// removes it when <see cref="abilityDestroy"/> is set. Placing where the object already lies does nothing and
    /// counts nothing; a removal counts one ability action even when there was nothing to remove.
    /// </summary>
    public virtual void UseAbility(Vector2Int[] locations)
    {
        if (_player is null || !_player.CanMakeAbilityAction(1)) return;
        if (abilityTemplate is null || locations.Length == 0 || _boardManager?.Squares.Get(locations[0]) is not { } square)
        {
            Log.Error($"{Name} has no object ability to use there");
            return;
        }
        var anchor = square.Transform.Find("Root " + abilityTemplate.Name);
        var existing = anchor?.Find(abilityTemplate.Name);
        if (!abilityDestroy)
        {
            if (existing is not null || anchor is null) return;
            var placed = World.Instantiate(abilityTemplate, anchor);
            placed.Name = abilityTemplate.Name;
            placed.GetComponent<AbilityObject>()?.Initialize();
        }
        else if (existing is not null)
        {
            World.Destroy(existing.Object);
        }
        _player.IncrementAction(ActionType.Ability, pieceType, 1);
    }
}
