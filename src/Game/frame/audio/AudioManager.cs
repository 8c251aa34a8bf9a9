using Core;
using Databases;
using Engine;

namespace Audio;

/// <summary>
/// The sound player: a fixed pool of sources on its own persistent object. Every sound is asked for by name;
/// at most <see cref="SeSourceCount"/> effects sound at once.
/// </summary>
public sealed class AudioManager : SingletonComponent<AudioManager>
{
    private readonly List<AudioSource> _bgmSources = new();
    private readonly List<AudioSource> _seSources = new();
    public int BGMSourceCount = 3;
    public int SeSourceCount = 10;
    private AudioDatabase? _audioDatabase;

    public IReadOnlyList<AudioSource> BgmSources => _bgmSources;
    public IReadOnlyList<AudioSource> SeSources => _seSources;

    protected override void Init()
    {
        _audioDatabase = World.Content.Load<AudioDatabase>(AudioDatabase.ResourcePath);
        for (var i = 0; i < BGMSourceCount; i++) _bgmSources.Add(Object.AddComponent<AudioSource>());
        for (var i = 0; i < SeSourceCount; i++) _seSources.Add(Object.AddComponent<AudioSource>());
    }

    /// <summary>
    /// Plays an effect once on the first free source. When every source is busy the sound is skipped with a warning:
    /// callers are in the middle of a move or a turn change and must not fail for a sound.
    /// </summary>
    public void PlaySE(AudioConsts audio)
    {
        var source = _seSources.FirstOrDefault(s => !s.IsPlaying);
        if (source is null)
        {
            Log.Warning($"every sound source is busy; the sound {audio} is skipped");
            return;
        }
        var clip = _audioDatabase?.GetSE(audio);
        if (clip is not null) source.PlayOneShot(clip);
    }

    /// <summary>Plays music in a loop on the first music source, stopping what played before.</summary>
    public void PlayBGM(AudioConsts audio)
    {
        foreach (var s in _bgmSources) if (s.IsPlaying) s.Stop();
        var source = _bgmSources.FirstOrDefault(s => !s.IsPlaying)
            ?? throw new ArgumentException("no music source is free", nameof(audio));
        source.Clip = _audioDatabase?.GetBGM(audio);
        source.Loop = true;
        source.Play();
    }
}
