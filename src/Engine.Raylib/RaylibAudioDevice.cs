using System.Diagnostics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Plays clips through the sound card. Each clip is loaded once (kept in <see cref="SoundClip.BackendHandle"/>) and
/// every voice is an alias of it, so one clip can overlap itself. Loops are restarted in <see cref="Update"/>.
/// A clip that cannot be loaded plays silently for its length, so the game behaves the same.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    private readonly Logger _log;
    private readonly List<Sound> _clips = new();
    private readonly HashSet<Voice> _voices = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private bool _disposed;

    private RaylibAudioDevice(Logger log) => _log = log;

    /// <summary>Opens the default sound device; without one, warns once and gives a silent device instead.</summary>
    public static IAudioDevice Open(Logger log)
    {
        try
        {
            LibraryLog.RouteSoundLibrary(log);
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioDevice(log);
            log.Write(LogLevel.Warning, "no sound device could be opened; the game runs without sound");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Write(LogLevel.Warning, $"the sound library could not be loaded ({e.Message}); the game runs without sound");
        }
        return new SilentAudioDevice();
    }

    public bool Available => true;

    private sealed class Voice(SoundClip clip, Sound? alias)
    {
        public readonly SoundClip Clip = clip;
        public readonly Sound? Alias = alias;
        public bool Loop;
        public bool Started;
        public double SilentUntil;
    }

    public object CreateVoice(SoundClip clip)
    {
        var voice = new Voice(clip, SoundOf(clip) is { } sound ? Raylib.LoadSoundAlias(sound) : null);
        _voices.Add(voice);
        return voice;
    }

    public void Play(object voice, float volume, bool loop)
    {
        var v = (Voice)voice;
        v.Loop = loop;
        v.Started = true;
        if (v.Alias is { } s)
        {
            Raylib.SetSoundVolume(s, volume);
            Raylib.PlaySound(s);
        }
        else v.SilentUntil = Now + v.Clip.LengthSeconds;
    }

    public void Stop(object voice)
    {
        var v = (Voice)voice;
        v.Loop = false;
        v.Started = false;
        v.SilentUntil = 0;
        if (v.Alias is { } s) Raylib.StopSound(s);
    }

    public bool IsPlaying(object voice)
    {
        var v = (Voice)voice;
        if (v.Loop && v.Started) return true;
        return v.Alias is { } s ? Raylib.IsSoundPlaying(s) : Now < v.SilentUntil;
    }

    public void SetVolume(object voice, float volume)
    {
        if (((Voice)voice).Alias is { } s) Raylib.SetSoundVolume(s, volume);
    }

    public void ReleaseVoice(object voice)
    {
        var v = (Voice)voice;
        if (!_voices.Remove(v)) return;
        if (v.Alias is { } s)
        {
            Raylib.StopSound(s);
            Raylib.UnloadSoundAlias(s);
        }
    }

    public void Update()
    {
        foreach (var v in _voices)
            if (v is { Loop: true, Started: true, Alias: { } s } && !Raylib.IsSoundPlaying(s)) Raylib.PlaySound(s);
    }

    private double Now => _clock.Elapsed.TotalSeconds;

    private Sound? SoundOf(SoundClip clip)
    {
        if (clip.BackendHandle is LoadedClip loaded && loaded.Owner == this) return loaded.Sound;
        Sound? sound = Raylib.LoadSound(clip.FilePath);
        if (!Raylib.IsSoundValid(sound.Value))
        {
            _log.Write(LogLevel.Warning, $"sound \"{clip.Path}\" could not be loaded; it plays silently");
            sound = null;
        }
        else _clips.Add(sound.Value);
        clip.BackendHandle = new LoadedClip(this, sound);
        return sound;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var v in _voices)
            if (v.Alias is { } s)
            {
                Raylib.StopSound(s);
                Raylib.UnloadSoundAlias(s);
            }
        _voices.Clear();
        foreach (var s in _clips) Raylib.UnloadSound(s);
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }

    /// <summary>What a clip keeps of its load: the sound (null when it failed) and the device that owns it.</summary>
    private sealed record LoadedClip(RaylibAudioDevice Owner, Sound? Sound);
}
