namespace ContentGen;

/// <summary>A sound being made: a buffer of samples and a few simple voices to mix into it.</summary>
internal sealed class Synth
{
    private const float Rate = WavWriter.SampleRate;
    private readonly float[] _samples;
    private readonly Noise _noise;

    public Synth(float seconds, uint seed)
    {
        _samples = new float[(int)(seconds * Rate)];
        _noise = new Noise(seed);
    }

    public float Seconds => _samples.Length / Rate;

    /// <summary>A sine that starts at <paramref name="start"/>, rises over <paramref name="attack"/> and dies away with time constant <paramref name="decay"/>.</summary>
    public Synth Tone(float start, float freq, float amplitude, float attack, float decay, float endFreq = 0)
    {
        endFreq = endFreq <= 0 ? freq : endFreq;
        var phase = 0.0;
        for (var i = (int)(start * Rate); i < _samples.Length; i++)
        {
            var t = i / Rate - start;
            var f = freq * MathF.Pow(endFreq / freq, Math.Min(t / MathF.Max(Seconds - start, 1e-3f), 1f));
            phase += 2 * Math.PI * f / Rate;
            _samples[i] += amplitude * Envelope(t, attack, decay) * (float)Math.Sin(phase);
        }
        return this;
    }

    /// <summary>A tone with a few harmonics, like a struck bell or a chime.</summary>
    public Synth Chime(float start, float freq, float amplitude, float decay)
    {
        Tone(start, freq, amplitude, 0.004f, decay);
        Tone(start, freq * 2.0f, amplitude * 0.35f, 0.003f, decay * 0.6f);
        Tone(start, freq * 3.01f, amplitude * 0.12f, 0.002f, decay * 0.35f);
        return this;
    }

    /// <summary>Noise through a one-pole low-pass filter (higher <paramref name="brightness"/> lets more through), enveloped.</summary>
    public Synth Hiss(float start, float amplitude, float attack, float decay, float brightness, float crackle = 0)
    {
        var low = 0f;
        var lower = 0f;
        for (var i = (int)(start * Rate); i < _samples.Length; i++)
        {
            var t = i / Rate - start;
            var n = _noise.NextSigned();
            low += brightness * (n - low);
            lower += brightness * (low - lower);
            var pop = crackle > 0 && _noise.Next() < crackle ? _noise.NextSigned() * 3f : 0f;
            _samples[i] += amplitude * Envelope(t, attack, decay) * (lower * 2.5f + pop * lower);
        }
        return this;
    }

    /// <summary>A slow swell: rises over <paramref name="rise"/> seconds, then falls to the end.</summary>
    public Synth Swell(float start, float freq, float amplitude, float rise, float endFreq = 0)
    {
        endFreq = endFreq <= 0 ? freq : endFreq;
        var phase = 0.0;
        var length = Seconds - start;
        for (var i = (int)(start * Rate); i < _samples.Length; i++)
        {
            var t = i / Rate - start;
            var f = freq * MathF.Pow(endFreq / freq, t / length);
            phase += 2 * Math.PI * f / Rate;
            var env = t < rise ? MathF.Sin(t / rise * MathF.PI / 2) : MathF.Cos((t - rise) / (length - rise) * MathF.PI / 2);
            _samples[i] += amplitude * env * env * (float)Math.Sin(phase);
        }
        return this;
    }

    private static float Envelope(float t, float attack, float decay) =>
        t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>The finished samples: a quick fade in, a gentle fade out, and the loudest sample at <paramref name="peak"/>.</summary>
    public float[] Finish(float peak = 0.8f)
    {
        var fadeIn = (int)(0.003f * Rate);
        for (var i = 0; i < fadeIn && i < _samples.Length; i++) _samples[i] *= i / (float)fadeIn;
        var fadeOut = (int)MathF.Min(0.08f * Rate, _samples.Length * 0.25f);
        for (var i = 0; i < fadeOut; i++)
        {
            var g = 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fadeOut);
            _samples[_samples.Length - 1 - i] *= g;
        }
        var max = _samples.Max(MathF.Abs);
        if (max > 0) for (var i = 0; i < _samples.Length; i++) _samples[i] *= peak / max;
        return _samples;
    }
}
