using Board;
using Engine;

namespace Tavrin;

/// <summary>
/// Exchanges two pieces of either team within reach: the first target click picks one, the second the other.
/// </summary>
public class Swapper : Piece
{
    public bool swapperActivated;
    public Piece? pieceToSwap1;
    public Piece? pieceToSwap2;

    public override void SetPieceAttributes()
    {
        MageSetup.Apply(this, 22, [.. MageSetup.P(1, 1), .. MageSetup.P(1, 0)], [.. MageSetup.P(0, 1), .. MageSetup.P(1, 1)], 2, abilityCanAttack: true);
        swapperActivated = false;
        pieceName = PieceName.Swapper;
    }

    public override void CreateAbilitySearchBehavior() => abilitySearchBehaviors.Add(Kinetic.KineticSearch(this));

    /// <summary>
    /// First click: picks the first piece and offers the other pieces within reach; nothing is recorded yet. Second
    /// click: the second piece's square, then the first's; nothing when the first click found no piece.
    /// </summary>
    public override Vector2Int[] CheckUseAbility(Vector2Int location)
    {
        var squares = _boardManager?.Squares;
        if (swapperActivated)
        {
            pieceToSwap2 = squares?.Get(location)?.Occupant;
            return pieceToSwap1 is { IsDestroyed: false } first ? [location, first.Coords] : [];
        }

        pieceToSwap1 = squares?.Get(location)?.Occupant;
        foreach (var option in optionSquares.Values)
        {
            option.isValid = false;
            option.displayMarker = false;
        }
        foreach (var (coords, option) in optionSquares)
        {
            if (coords == location || squares?.Get(coords)?.Occupant is null) continue;
            option.isValid = true;
            option.displayMarker = true;
            option.searchDepth = 1;
        }
        DestroyMarkers();
        InstantiateMarkers(false, false);
        SetupAbilityMarkerCallback();
        return [];
    }

    /// <summary>
    /// Puts the piece on the first location onto the second's square and that one onto the first's (no capture, no
    /// fire; fog and the pieces' own on-move rules apply), then counts one ability action.
    /// </summary>
    public override void UseAbility(Vector2Int[] locations, OptionSquare optionSquare)
    {
        if (_player is null || _player.abilityActionCounterLimit - _player.abilityActionCounter < 1) return;
        var squares = _boardManager?.Squares;
        pieceToSwap1 = locations.Length >= 2 ? squares?.Get(locations[0])?.Occupant : null;
        pieceToSwap2 = locations.Length >= 2 ? squares?.Get(locations[1])?.Occupant : null;
        if (pieceToSwap1 is null || pieceToSwap2 is null || pieceToSwap1 == pieceToSwap2)
        {
            Log.Error($"{Name} has no two pieces to swap at {string.Join(", ", locations)}");
            return;
        }
        var firstSquare = pieceToSwap1.Coords;
        var secondSquare = pieceToSwap2.Coords;
        pieceToSwap1.MoveToSquareWithoutOptionSquare(secondSquare);
        pieceToSwap2.MoveToSquareWithoutOptionSquare(firstSquare);
        _player.IncrementAction(ActionType.Ability, pieceType, 1);
    }

    /// <summary>Like the base clear, but a chosen removal stays, and the two-step selection ends.</summary>
    public override void Clear()
    {
        ClearSelection();
        swapperActivated = false;
        pieceToSwap1 = null;
        pieceToSwap2 = null;
    }
}
