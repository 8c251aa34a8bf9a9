namespace Engine;

/// <summary>Clips the drawing and the pointer hits of its children to its own rectangle (a scroll view's viewport).</summary>
public sealed class RectMask : Component { }
