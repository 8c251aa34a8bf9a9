using Board;
using Engine;
using Tavrin;

/// <summary>
/// Opens portal tunnels on empty squares within three steps: each portal counts half an action, and the second
/// portal of a tunnel joins the first, so that rays of every search jump from one to the other. Removing a portal
/// removes its partner too.
/// </summary>
public class WayMaker : Piece
{
    public PortalTunnel? currentPortalTunnel;

    public override void SetPieceAttributes()
    {
        MageSetup.Apply(this, 18, [.. MageSetup.P(1, 1), .. MageSetup.P(1, 0)], [.. MageSetup.P(0, 1), .. MageSetup.P(1, 1)], 3, abilityCanAttack: false);
        currentPortalTunnel = null;
    }

    public override void CreateAbilitySearchBehavior() =>
        abilitySearchBehaviors.Add(MageSetup.AbilitySearch(this, s => s.BuildFireSearchTreeCondition(), abilityMaxDistance));

    public override void UseAbility(Vector2Int[] locations)
    {
        if (_player is null || _boardManager is null || abilityTemplate is null || locations.Length == 0
            || _boardManager.Squares.Get(locations[0]) is not { } square)
        {
            Log.Error($"{Name} has no portal to open there");
            return;
        }
        var existing = square.RootPortal.Find(abilityTemplate.Name)?.Object.GetComponent<Portal>();
        if (abilityDestroy) ClosePortal(existing);
        else OpenPortal(square, existing);
    }

    /// <summary>Places a portal: the first of a tunnel takes a new tunnel id, the second joins and activates both.</summary>
    private void OpenPortal(Square square, Portal? existing)
    {
        var player = _player!;
        if (player.tunnelCount >= player.tunnelCountLimit)
        {
            Log.Info("tunnel count cannot exceed limit");
            return;
        }
        if (existing is not null) return;

        var placed = World.Instantiate(abilityTemplate!, square.RootPortal);
        placed.Name = abilityTemplate!.Name;
        var portal = placed.GetComponent<Portal>() ?? throw new InvalidOperationException($"the template \"{abilityTemplate.Name}\" has no Portal");
        portal.Initialize();
        portal.builder = player;

        // A waiting first portal that was removed is no longer waited for: ClosePortal, the only way a portal goes,
        // ends the wait of every way-maker on it.
        if (currentPortalTunnel is null)
        {
            currentPortalTunnel = portal;
            _boardManager!.tunnelIDCounter++;
            currentPortalTunnel.tunnelID = _boardManager.tunnelIDCounter;
        }
        if (currentPortalTunnel.portalOne is null)
        {
            currentPortalTunnel.portalOne = portal;
        }
        else
        {
            var first = currentPortalTunnel.portalOne;
            currentPortalTunnel.portalTwo = portal;
            first.destinationPortal = portal;
            portal.destinationPortal = first;
            portal.tunnelID = first.tunnelID;
            first.ActivatePortal();
            portal.ActivatePortal();
            currentPortalTunnel = null;
            player.tunnelCount += 1;
        }
        player.IncrementAction(ActionType.Ability, pieceType, 0.5);
    }

    /// <summary>
    /// Removes the portal and its partner. A finished tunnel goes back to the player who built it, whoever removes it;
    /// a lone first portal was never counted, and leaves off waiting for its second only now that it is gone.
    /// </summary>
    private void ClosePortal(Portal? portal)
    {
        var player = _player!;
        if (portal is null || !player.CanMakeAbilityAction(1)) return;
        var finished = portal.destinationPortal;
        if (finished is { IsDestroyed: false }) World.Destroy(finished.Object);
        World.Destroy(portal.Object);
        if (_boardManager is not null)
        {
            foreach (var piece in _boardManager.allPieces)
                if (piece is WayMaker { currentPortalTunnel: { } waiting } wayMaker && waiting == portal) wayMaker.currentPortalTunnel = null;
        }
        player.IncrementAction(ActionType.Ability, pieceType, 1);
        if (finished is not null && (portal.builder ?? finished.builder) is { } builder) builder.tunnelCount = Math.Max(0, builder.tunnelCount - 1);
    }
}
