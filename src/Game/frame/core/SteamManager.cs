using Engine;

/// <summary>Stand-by component for a desktop store; nothing uses it and it never initialises.</summary>
public sealed class SteamManager : Component
{
    public static bool Initialized => false;
}

/// <summary>Stand-by component for a desktop store; it does nothing.</summary>
public sealed class SteamScript : Component
{
    protected override void OnEnable() { }
}
