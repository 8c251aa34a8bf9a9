using System.Reflection;
using System.Text.Json.Serialization;
using Audio;
using Engine;

namespace Databases;

/// <summary>The sound clips: music and effects, found by the clip name a sound name is bound to.</summary>
public sealed class AudioDatabase : IValidatedContent
{
    public const string ResourcePath = "Databases/AudioDatabase";

    [JsonInclude]
    private List<SoundClip> _bgmClips = new();

    [JsonInclude]
    private List<SoundClip> _seClips = new();

    public AudioDatabase() { }

    public AudioDatabase(IEnumerable<SoundClip> bgmClips, IEnumerable<SoundClip> seClips)
    {
        _bgmClips = bgmClips.ToList();
        _seClips = seClips.ToList();
    }

    /// <summary>The first effect clip named like the sound's clip name, or null.</summary>
    public SoundClip? GetSE(AudioConsts audio) => Find(_seClips, ClipName(audio));

    /// <summary>The first music clip named like the sound's clip name, or null.</summary>
    public SoundClip? GetBGM(AudioConsts audio) => Find(_bgmClips, ClipName(audio));

    /// <summary>The clip name a sound name carries; a sound without one is an argument error.</summary>
    public static string ClipName(AudioConsts audio)
    {
        var member = typeof(AudioConsts).GetField(audio.ToString(), BindingFlags.Public | BindingFlags.Static);
        var attribute = member?.GetCustomAttribute<AudioConstsAttribute>()
            ?? throw new ArgumentException($"the sound {audio} carries no clip name", nameof(audio));
        return attribute.Filename;
    }

    private static SoundClip? Find(List<SoundClip> clips, string name)
    {
        foreach (var clip in clips)
        {
            if (string.Equals(clip.Name, name, StringComparison.Ordinal)) return clip;
        }
        return null;
    }

    public void Validate()
    {
        if (_bgmClips is null) throw new ContentException("_bgmClips must be a list");
        if (_seClips is null) throw new ContentException("_seClips must be a list");
        for (var i = 0; i < _bgmClips.Count; i++)
            if (_bgmClips[i] is null) throw new ContentException($"_bgmClips[{i}] must not be null");
        for (var i = 0; i < _seClips.Count; i++)
            if (_seClips[i] is null) throw new ContentException($"_seClips[{i}] must not be null");
    }
}
