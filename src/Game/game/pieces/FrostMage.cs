using Engine;
using Tavrin;

/// <summary>
/// Freezes an enemy piece within three steps for three of its owner's turns: a frozen piece can neither move nor use
/// its ability.
/// </summary>
public class FrostMage : Piece
{
    public int FreezeTime = 3;

    public override void SetPieceAttributes() =>
        MageSetup.Apply(this, 20, [.. MageSetup.P(1, 1), .. MageSetup.P(1, 0)], [.. MageSetup.P(0, 1), .. MageSetup.P(1, 1)], 3, abilityCanAttack: true);

    /// <summary>Every empty square and every enemy piece within three steps; own pieces are skipped.</summary>
    public override void CreateAbilitySearchBehavior() =>
        abilitySearchBehaviors.Add(MageSetup.AbilitySearch(this, s => s.BuildFrostSearchTreeCondition(), abilityMaxDistance));

    /// <summary>
    /// Like the base, but the mage's own square never gets a marker (a ray through a portal may come back to it), and
    /// shown children get markers too.
    /// </summary>
    public override void InstantiateMarkers(bool excludeSelf, bool isAbility)
    {
        if (_boardManager is null) return;
        GetSquare()?.InstantiateLastMoveIndicator(false);
        var created = new List<SceneObject>();
        foreach (var (coords, option) in optionSquares)
        {
            if (option.displayMarker && coords != _coords && _boardManager.Squares.Get(coords) is { } square)
                created.Add(square.InstantiateMarker(option, isAbility));
            if (excludeSelf && coords == _coords) continue;
            foreach (var child in option.Children)
            {
                if (child.displayMarker && _boardManager.Squares.Get(child.coords) is { } childSquare)
                    created.Add(childSquare.InstantiateMarker(child, isAbility));
            }
        }
        _markers = created.ToArray();
    }

    /// <summary>The pieces to freeze: the one on the clicked option's square (or its parent's), then those on its children's squares.</summary>
    public override Vector2Int[] CheckUseAbility(Vector2Int location)
    {
        if (_boardManager is null || !optionSquares.TryGetValue(location, out var option)) return [];
        option = option.parentOptionSquare ?? option;
        var targets = new List<Vector2Int>();
        if (_boardManager.Squares.Get(option.coords)?.Occupant is { } piece) targets.Add(piece.Coords);
        Log.Info("children: " + string.Join(", ", option.optionSquareChildren.Select(c => c.coords)));
        foreach (var child in option.optionSquareChildren)
        {
            var occupant = _boardManager.Squares.Get(child.coords)?.Occupant;
            Log.Info("child " + child.coords + " holds " + (occupant?.Name ?? "nothing"));
            if (occupant is not null) targets.Add(occupant.Coords);
        }
        return targets.ToArray();
    }

    /// <summary>Freezes the piece on each location for <see cref="FreezeTime"/> turns and counts one ability action.</summary>
    public override void UseAbility(Vector2Int[] locations)
    {
        if (_player is null || !_player.CanMakeAbilityAction(1) || _boardManager is null) return;
        foreach (var location in locations)
            if (_boardManager.Squares.Get(location)?.Occupant is { } piece) piece.statusEffects.frozen = FreezeTime;
        _player.IncrementAction(ActionType.Ability, pieceType, 1);
    }
}
