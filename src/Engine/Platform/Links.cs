namespace Engine;

/// <summary>Opens an address outside the game (the desktop's browser).</summary>
public interface ILinkOpener
{
    void Open(Uri address);
}

/// <summary>The opener of headless runs and tests: it only writes the address to the log.</summary>
public sealed class LoggingLinkOpener : ILinkOpener
{
    public List<Uri> Opened { get; } = new();

    public void Open(Uri address)
    {
        Opened.Add(address);
        Log.Info("link not opened (no desktop): " + address);
    }
}
