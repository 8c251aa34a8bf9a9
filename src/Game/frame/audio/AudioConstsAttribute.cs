namespace Audio;

/// <summary>Binds a sound name to the name of the clip that plays it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AudioConstsAttribute : Attribute
{
    public AudioConstsAttribute(string filename) => Filename = filename;

    public string Filename { get; }
}
