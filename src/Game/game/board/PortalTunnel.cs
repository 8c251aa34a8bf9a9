namespace Board;

/// <summary>A tunnel of two portals, numbered by the board's tunnel counter.</summary>
public class PortalTunnel : AbilityObject
{
    public int tunnelID;
    public Portal? portalOne;
    public Portal? portalTwo;

    /// <summary>The player whose way-maker placed this portal; a finished tunnel counts against that player's limit.</summary>
    public Gameplay.Player? builder;
}
