using System.Numerics;

namespace Engine;

/// <summary>
/// Text drawn in the world, centred on its object, sorted with the sprites by <see cref="SortingOrder"/>.
/// Its size follows the camera zoom and the transform's scale, like a sprite's.
/// </summary>
public sealed class TextRenderer : Component
{
    public string Text { get; set; } = "";
    /// <summary>Height of a line in world units before the transform's scale.</summary>
    public float FontSize { get; set; } = 0.5f;
    public Color Color { get; set; } = Color.White;
    public int SortingOrder { get; set; }
    /// <summary>Offset of the text's centre from the object, in local units.</summary>
    public Vector2 Offset { get; set; }
}
