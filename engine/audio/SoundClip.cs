namespace Engine.Audio;

/// <summary>A short mono 16-bit sound held in memory, played as overlapping one-shots.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, short[] samples, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }
    public float Duration => (float)Samples.Length / SampleRate;

    /// <summary>Backend-owned native handles; engine-internal.</summary>
    internal object? BackendState { get; set; }
}

/// <summary>Short UI and game sounds made in code, since the game ships no audio assets.</summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    /// <summary>A soft high click for buttons and toggles.</summary>
    public static SoundClip Click() => Render("click", 0.035f, (t, n) =>
        MathF.Sin(2 * MathF.PI * 1800 * t) * Env(t, 0.002f, 0.03f) * 0.6f + n * Env(t, 0.001f, 0.008f) * 0.3f);

    /// <summary>A dull low thump of a footstep.</summary>
    public static SoundClip Step() => Render("step", 0.09f, (t, n) =>
        (MathF.Sin(2 * MathF.PI * (140 - 600 * t) * t) * 0.7f + n * 0.25f) * Env(t, 0.004f, 0.08f));

    /// <summary>A punchy hit: a falling tone under a noise burst.</summary>
    public static SoundClip Hit() => Render("hit", 0.18f, (t, n) =>
        (MathF.Sin(2 * MathF.PI * (220 - 700 * t) * t) * 0.8f + n * 0.5f * Env(t, 0.001f, 0.05f)) * Env(t, 0.002f, 0.17f));

    /// <summary>A plain sine tone with a short fade at both ends.</summary>
    public static SoundClip Tone(float frequency, float seconds, float amplitude = 0.5f) => Render($"tone{frequency}", seconds,
        (t, _) => MathF.Sin(2 * MathF.PI * frequency * t) * amplitude * Env(t, 0.005f, seconds));

    private static SoundClip Render(string name, float seconds, Func<float, float, float> wave)
    {
        var count = (int)(seconds * SampleRate);
        var samples = new short[count];
        var noise = 0x1234567u; // fixed seed: the same clip every run
        for (var i = 0; i < count; i++)
        {
            noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
            var n = (noise & 0xFFFF) / 32767.5f - 1f;
            var v = Math.Clamp(wave((float)i / SampleRate, n), -1f, 1f);
            samples[i] = (short)(v * short.MaxValue);
        }
        return new SoundClip(name, samples, SampleRate);
    }

    // Linear attack, then an exponential-looking decay to zero at the end.
    private static float Env(float t, float attack, float length)
    {
        if (t >= length) return 0;
        if (t < attack) return t / attack;
        var k = 1 - (t - attack) / (length - attack);
        return k * k;
    }
}
