namespace ContentGen;

/// <summary>The twelve sound effects, by clip name.</summary>
internal static class SoundArt
{
    public static readonly (string Clip, Func<float[]> Make)[] Clips =
    [
        ("move-self", Move), ("notify", Notify), ("castle", Castle), ("fire", Fire), ("ice", Ice), ("portal", Portal),
        ("kinetic", Kinetic), ("fog", Fog), ("swap", Swap), ("gameover", GameOver), ("click", Click), ("lobby", Lobby),
    ];

    /// <summary>A wooden tock: a piece set down on the board.</summary>
    private static float[] Move() => Tock(new Synth(0.14f, 1), 0, 1f).Finish(0.75f);

    private static Synth Tock(Synth s, float at, float pitch) => s
        .Tone(at, 410 * pitch, 1f, 0.002f, 0.028f, 360 * pitch)
        .Tone(at, 1130 * pitch, 0.35f, 0.001f, 0.010f)
        .Hiss(at, 0.25f, 0.001f, 0.004f, 0.5f);

    /// <summary>Two rising chime notes: a new piece arrives.</summary>
    private static float[] Notify() => new Synth(0.40f, 2)
        .Chime(0, 659.3f, 0.8f, 0.12f)
        .Chime(0.09f, 987.8f, 0.8f, 0.14f)
        .Finish(0.7f);

    /// <summary>Two taps, the second a little lower: the turn passes.</summary>
    private static float[] Castle()
    {
        var s = new Synth(0.28f, 3);
        Tock(s, 0, 1.1f);
        Tock(s, 0.11f, 0.9f);
        return s.Finish(0.75f);
    }

    /// <summary>A crackling whoosh over a low rumble.</summary>
    private static float[] Fire() => new Synth(0.55f, 4)
        .Hiss(0, 1f, 0.06f, 0.18f, 0.12f, crackle: 0.004f)
        .Tone(0, 95, 0.35f, 0.05f, 0.18f, 70)
        .Finish(0.7f);

    /// <summary>Glassy high bells: a piece freezes.</summary>
    private static float[] Ice() => new Synth(0.50f, 5)
        .Tone(0, 1760, 0.5f, 0.002f, 0.16f)
        .Tone(0, 2637, 0.35f, 0.002f, 0.12f)
        .Tone(0.04f, 3520 * 1.01f, 0.25f, 0.002f, 0.10f)
        .Tone(0.08f, 2093, 0.3f, 0.002f, 0.14f)
        .Hiss(0, 0.06f, 0.002f, 0.05f, 0.9f)
        .Finish(0.65f);

    /// <summary>A rising, wavering sweep with its fifth: a portal opens.</summary>
    private static float[] Portal() => new Synth(0.60f, 6)
        .Swell(0, 220, 0.7f, 0.25f, 880)
        .Swell(0, 330, 0.35f, 0.3f, 1320)
        .Swell(0.05f, 440, 0.2f, 0.3f, 1100)
        .Finish(0.65f);

    /// <summary>A low thump with a short whoosh: a piece is pushed.</summary>
    private static float[] Kinetic() => new Synth(0.32f, 7)
        .Tone(0, 130, 1f, 0.003f, 0.07f, 55)
        .Hiss(0, 0.5f, 0.02f, 0.08f, 0.25f)
        .Finish(0.75f);

    /// <summary>A soft breath of noise that swells and fades: fog rolls in.</summary>
    private static float[] Fog() => new Synth(0.55f, 8)
        .Hiss(0, 1f, 0.22f, 0.12f, 0.05f)
        .Swell(0, 180, 0.2f, 0.25f, 160)
        .Finish(0.55f);

    /// <summary>Up then down: two pieces change places.</summary>
    private static float[] Swap()
    {
        var s = new Synth(0.32f, 9);
        s.Tone(0, 520, 0.8f, 0.01f, 0.05f, 880);
        s.Tone(0.15f, 880, 0.8f, 0.01f, 0.05f, 520);
        return s.Finish(0.7f);
    }

    /// <summary>A rising major arpeggio that rings on: the match is over.</summary>
    private static float[] GameOver() => new Synth(0.60f, 10)
        .Chime(0, 523.3f, 0.6f, 0.3f)
        .Chime(0.08f, 659.3f, 0.6f, 0.3f)
        .Chime(0.16f, 784.0f, 0.6f, 0.3f)
        .Chime(0.24f, 1046.5f, 0.7f, 0.25f)
        .Finish(0.7f);

    /// <summary>A short, soft tick: a button.</summary>
    private static float[] Click() => new Synth(0.05f, 11)
        .Tone(0, 1800, 1f, 0.001f, 0.008f)
        .Hiss(0, 0.2f, 0.001f, 0.003f, 0.6f)
        .Finish(0.55f);

    /// <summary>A two-note door bell: someone joins or leaves the lobby.</summary>
    private static float[] Lobby() => new Synth(0.42f, 12)
        .Chime(0, 784.0f, 0.8f, 0.12f)
        .Chime(0.16f, 659.3f, 0.8f, 0.14f)
        .Finish(0.7f);
}
