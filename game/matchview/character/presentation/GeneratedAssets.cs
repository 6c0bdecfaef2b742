/*
 * Synthesises 16-bit sound samples and paints 64 by 64 RGBA faces in memory. Each Lazy field runs
 * its recipe on first access and keeps the result, so the properties hand out the same shared
 * arrays every time and a caller that writes to one changes it for all. Thump and Noise make the
 * sounds from fixed seeds, while Face asks IsFeature, pixel by pixel, where to draw eyes, brows
 * and mouth.
 */
using Engine.Audio;
using Engine.Sprites;
using Engine.Ui;

namespace Code.MatchView.Characters.Presentation;

/// <summary>The character's sounds and emoji faces, made from code once per run.</summary>
public static class GeneratedAssets
{
    private const int SampleRate = 22050;

    private static readonly Lazy<SoundClip[]> Steps = new(() => [Thump("step_a", 140, 7), Thump("step_b", 120, 11)]);
    private static readonly Lazy<SoundClip> Whoosh = new(() => Noise("attack", 0.14f, 3, rising: true));
    private static readonly Lazy<SoundClip> Puff = new(() => Noise("death", 0.3f, 5, rising: false));
    private static readonly Lazy<Sprite[]> Happy = new(() => [Face("emoji_jump_a", Mouth.Smile, Brows.None), Face("emoji_jump_b", Mouth.Open, Brows.Up)]);
    private static readonly Lazy<Sprite[]> Angry = new(() => [Face("emoji_attack_a", Mouth.Flat, Brows.Angry), Face("emoji_attack_b", Mouth.Open, Brows.Angry)]);
    private static readonly Lazy<Sprite[]> Hurt = new(() => [Face("emoji_hurt_a", Mouth.Frown, Brows.Up), Face("emoji_hurt_b", Mouth.Open, Brows.Up)]);
    private static readonly Lazy<Sprite[]> Dead = new(() => [Face("emoji_dead", Mouth.Flat, Brows.None, crossEyes: true)]);

    public static SoundClip[] StepSounds => Steps.Value;
    public static SoundClip AttackSound => Whoosh.Value;
    public static SoundClip DeathSound => Puff.Value;
    public static Sprite[] JumpEmoji => Happy.Value;
    public static Sprite[] AttackEmoji => Angry.Value;
    public static Sprite[] TakeDamageEmoji => Hurt.Value;
    public static Sprite[] DeadEmoji => Dead.Value;

    private static SoundClip Thump(string name, float frequency, int seed)
    {
        var random = new Random(seed);
        var samples = new short[(int)(SampleRate * 0.06f)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)SampleRate;
            // Falls to about 0.015 by the end of the 0.06 s clip, so it stops near silence instead
            // of with a click.
            var envelope = MathF.Exp(-t * 70);
            // The weights 0.7 and 0.3 add up to 1, which keeps the peak within 9000 and inside the
            // range of a short.
            var tone = MathF.Sin(2 * MathF.PI * frequency * t) * 0.7f + (float)(random.NextDouble() * 2 - 1) * 0.3f;
            samples[i] = (short)(tone * envelope * 9000);
        }

        return new SoundClip(name, samples, SampleRate);
    }

    private static SoundClip Noise(string name, float seconds, int seed, bool rising)
    {
        var random = new Random(seed);
        var samples = new short[(int)(SampleRate * seconds)];
        var smooth = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var x = i / (float)samples.Length;
            // Depends on the fraction of the clip played, so the shape stretches with its length.
            // Rising swells from 0 to 1 at the middle and back; the other starts at 1 and decays
            // to about 0.007.
            var envelope = rising ? MathF.Sin(MathF.PI * x) : MathF.Exp(-x * 5);
            // A one-pole filter whose opening follows the envelope gives the noise its swish.
            smooth += ((float)(random.NextDouble() * 2 - 1) - smooth) * (0.1f + 0.5f * envelope);
            // The filter only blends values between -1 and 1, with a share of 0.1 to 0.6, so the
            // result stays within 12000.
            samples[i] = (short)(smooth * envelope * 12000);
        }

        return new SoundClip(name, samples, SampleRate);
    }

    private enum Mouth { Smile, Frown, Flat, Open }

    private enum Brows { None, Angry, Up }

    private static Sprite Face(string name, Mouth mouth, Brows brows, bool crossEyes = false)
    {
        const int size = 64;
        // Four bytes per pixel, all zero at first; pixels skipped below therefore stay fully
        // transparent.
        var pixels = new byte[size * size * 4];
        var yellow = new Rgba(255, 210, 60);
        var dark = new Rgba(60, 40, 20);
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            // The centre lies between pixels 31 and 32, which makes the face symmetric. Eyes sit
            // at dy -6 and the mouth near 12, so row 0 is the top.
            var (dx, dy) = (x - 31.5f, y - 31.5f);
            var r = MathF.Sqrt(dx * dx + dy * dy);
            // Yellow disc, then a dark rim 2.5 pixels wide, then nothing.
            Rgba? colour = r < 28 ? yellow : r < 30.5f ? dark : null;
            if (colour is { } face && IsFeature(dx, dy, mouth, brows, crossEyes))
                colour = dark;
            if (colour is not { } c)
                continue;
            var i = (y * size + x) * 4;
            pixels[i] = c.R;
            pixels[i + 1] = c.G;
            pixels[i + 2] = c.B;
            pixels[i + 3] = 255;
        }

        return new Sprite(name, size, size, pixels);
    }

    private static bool IsFeature(float dx, float dy, Mouth mouth, Brows brows, bool crossEyes)
    {
        foreach (var ex in (ReadOnlySpan<float>)[-10f, 10f])
        {
            var (ox, oy) = (dx - ex, dy + 6);
            // Crossed eyes are the two diagonals where |ox| and |oy| nearly match, cut off at 4
            // pixels; plain eyes are discs of radius about 3.7.
            if (crossEyes ? MathF.Abs(MathF.Abs(ox) - MathF.Abs(oy)) < 1.2f && MathF.Abs(ox) < 4 : ox * ox + oy * oy < 14)
                return true;
            // NaN stands for no brows. Both formulas give mirrored brows, because ex * dx and |ox|
            // are the same on either side.
            var browY = brows switch { Brows.Angry => -14 + ex * dx / 60, Brows.Up => -16 - MathF.Abs(ox) / 4, _ => float.NaN };
            if (!float.IsNaN(browY) && MathF.Abs(ox) < 6 && MathF.Abs(dy - browY) < 1.3f)
                return true;
        }

        // Smile and frown are parabolas: the smile runs from dy 11.6 in the middle to 8 at the
        // corners, the frown from 10.4 to 14. The open mouth is a filled ellipse with half-axes 8
        // and 6.
        return mouth switch
        {
            Mouth.Smile => MathF.Abs(dx) < 12 && MathF.Abs(dy - (8 + (144 - dx * dx) / 40)) < 1.6f,
            Mouth.Frown => MathF.Abs(dx) < 12 && MathF.Abs(dy - (14 - (144 - dx * dx) / 40)) < 1.6f,
            Mouth.Flat => MathF.Abs(dx) < 10 && MathF.Abs(dy - 12) < 1.6f,
            _ => dx * dx / 64 + (dy - 12) * (dy - 12) / 36 < 1,
        };
    }
}
