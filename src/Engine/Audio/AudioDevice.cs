namespace Engine;

/// <summary>What the engine needs of a sound backend. A voice is one playing copy of a clip.</summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>False when there is no sound hardware; everything then plays silently.</summary>
    bool Available { get; }
    /// <summary>Makes a voice for a clip; several voices of one clip may play at once.</summary>
    object CreateVoice(SoundClip clip);
    void Play(object voice, float volume, bool loop);
    void Stop(object voice);
    bool IsPlaying(object voice);
    void SetVolume(object voice, float volume);
    void ReleaseVoice(object voice);
    /// <summary>Called once a frame (loops are restarted here).</summary>
    void Update();
}

/// <summary>
/// The sound backend of headless runs and of machines without a sound device: nothing is heard, but a voice counts
/// as playing for its clip's length, so the rest of the game behaves as it would with sound.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly Func<double> _clock;

    public SilentAudioDevice(Func<double>? clock = null) => _clock = clock ?? (() => World.CurrentOrNull?.Time.UnscaledTime ?? 0);

    public bool Available => false;

    private sealed class Voice(SoundClip clip)
    {
        public readonly SoundClip Clip = clip;
        public double EndsAt = double.MinValue;
        public bool Loop;
    }

    public object CreateVoice(SoundClip clip) => new Voice(clip);

    public void Play(object voice, float volume, bool loop)
    {
        var v = (Voice)voice;
        v.Loop = loop;
        v.EndsAt = _clock() + v.Clip.LengthSeconds;
    }

    public void Stop(object voice) { ((Voice)voice).EndsAt = double.MinValue; ((Voice)voice).Loop = false; }
    public bool IsPlaying(object voice) { var v = (Voice)voice; return v.Loop || _clock() < v.EndsAt; }
    public void SetVolume(object voice, float volume) { }
    public void ReleaseVoice(object voice) { }
    public void Update() { }
    public void Dispose() { }
}
