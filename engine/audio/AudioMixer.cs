namespace Engine.Audio;

/// <summary>The mixer groups every sound is routed to; all but <see cref="Master"/> feed the master.</summary>
public enum AudioGroup
{
    Master = 0,
    Effects = 1,
    Music = 2,
    Ui = 3,
}

/// <summary>
/// A mixer with one attenuation per group, set through exposed float parameters in decibels.
/// A group's effective gain is its own times the master's.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>At or below this level a group is silent.</summary>
    public const float SilenceDb = -80f;
    public const float MaxDb = 20f;

    public const string MasterVolume = "MasterVolume";
    public const string EffectsVolume = "EffectsVolume";
    public const string MusicVolume = "MusicVolume";
    public const string UiVolume = "UiVolume";

    private static readonly AudioGroup[] Groups = [AudioGroup.Master, AudioGroup.Effects, AudioGroup.Music, AudioGroup.Ui];
    private readonly float[] _db = new float[Groups.Length];
    private readonly Dictionary<string, AudioGroup> _exposed = new(StringComparer.Ordinal)
    {
        [MasterVolume] = AudioGroup.Master,
        [EffectsVolume] = AudioGroup.Effects,
        [MusicVolume] = AudioGroup.Music,
        [UiVolume] = AudioGroup.Ui,
    };

    /// <summary>Raised after a group's level changed, with that group.</summary>
    public event Action<AudioGroup>? Changed;

    /// <summary>gain = 10^(dB/20); -80 dB and below is exactly 0.</summary>
    public static float DbToGain(float db) => db <= SilenceDb || float.IsNaN(db) ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>The inverse of <see cref="DbToGain"/>, floored at -80 dB.</summary>
    public static float GainToDb(float gain) => gain <= 0 ? SilenceDb : MathF.Max(SilenceDb, 20f * MathF.Log10(gain));

    public IReadOnlyCollection<string> ExposedParameters => _exposed.Keys;

    /// <summary>Sets an exposed parameter; false (and no change) for an unknown name or a NaN.</summary>
    public bool SetFloat(string name, float db)
    {
        if (!_exposed.TryGetValue(name, out var group) || float.IsNaN(db)) return false;
        SetLevel(group, db);
        return true;
    }

    public bool GetFloat(string name, out float db)
    {
        if (_exposed.TryGetValue(name, out var group))
        {
            db = _db[(int)group];
            return true;
        }
        db = 0;
        return false;
    }

    public float GetLevel(AudioGroup group) => _db[(int)group];

    public void SetLevel(AudioGroup group, float db)
    {
        // Boosts are capped; beyond +20 dB every sound clips.
        db = Math.Clamp(db, SilenceDb, MaxDb);
        if (_db[(int)group] == db) return;
        _db[(int)group] = db;
        Changed?.Invoke(group);
    }

    /// <summary>Linear gain a sound of <paramref name="group"/> plays at.</summary>
    public float EffectiveGain(AudioGroup group)
    {
        var gain = DbToGain(_db[(int)AudioGroup.Master]);
        return group == AudioGroup.Master ? gain : gain * DbToGain(_db[(int)group]);
    }
}
