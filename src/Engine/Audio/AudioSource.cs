/*
 * Keeps two device voices, one for Play and one for PlayOneShot, so a one-shot does not replace
 * the main sound. Each voice is made on first use and kept while the same clip is asked for. Stop
 * acts on both, and OnDestroy stops and releases them.
 */
namespace Engine;

/// <summary>Plays one clip at a time, once or in a loop. Each source has its own voice, so one clip can overlap itself.</summary>
public sealed class AudioSource : Component
{
    private object? _voice;
    private SoundClip? _voiceClip;
    private object? _oneShot;
    private SoundClip? _oneShotClip;
    private float _volume = 1f;

    public SoundClip? Clip { get; set; }
    public bool Loop { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            // Reaches the Play voice at once; the one-shot voice gets the new volume with its next
            // PlayOneShot.
            if (_voice is not null) World.AudioDevice.SetVolume(_voice, _volume);
        }
    }

    public bool IsPlaying =>
        (_voice is not null && World.AudioDevice.IsPlaying(_voice)) || (_oneShot is not null && World.AudioDevice.IsPlaying(_oneShot));

    /// <summary>Plays a clip once without changing <see cref="Clip"/>.</summary>
    public void PlayOneShot(SoundClip clip)
    {
        var device = World.AudioDevice;
        if (_oneShot is null || _oneShotClip != clip)
        {
            if (_oneShot is not null) device.ReleaseVoice(_oneShot);
            _oneShot = device.CreateVoice(clip);
            _oneShotClip = clip;
        }
        device.Play(_oneShot, _volume, false);
    }

    public void Play()
    {
        if (Clip is null) return;
        var device = World.AudioDevice;
        // Setting Clip alone changes nothing on the device; the swap happens here. The old voice
        // is released before the field is overwritten, since no other reference to it is kept
        // here.
        if (_voice is null || _voiceClip != Clip)
        {
            if (_voice is not null) device.ReleaseVoice(_voice);
            _voice = device.CreateVoice(Clip);
            _voiceClip = Clip;
        }
        device.Play(_voice, _volume, Loop);
    }

    public void Stop()
    {
        if (_voice is not null) World.AudioDevice.Stop(_voice);
        if (_oneShot is not null) World.AudioDevice.Stop(_oneShot);
    }

    protected override void OnDestroy()
    {
        foreach (var v in new[] { _voice, _oneShot })
        {
            if (v is null) continue;
            World.AudioDevice.Stop(v);
            World.AudioDevice.ReleaseVoice(v);
        }
        // With the fields null, IsPlaying, Stop and Volume no longer reach the released voices.
        _voice = _oneShot = null;
    }
}
