namespace Engine.RaylibBackend;

/// <summary>How the game window opens.</summary>
public sealed class WindowSettings
{
    public string Title { get; init; } = "Tavrin";
    /// <summary>Landscape 16:9 by default; shrunk to fit a smaller screen.</summary>
    public int Width { get; init; } = 1600;
    public int Height { get; init; } = 900;
    public bool Multisampling { get; init; } = true;
    public bool VSync { get; init; } = true;
    public int TargetFps { get; init; } = 60;
}
