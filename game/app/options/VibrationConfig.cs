/*
 * Validates the vibration settings and offers them as three lengths and an event table. Load or
 * the constructor only stores the settings; Initialize must run before TypeByEvent has any
 * entries.
 */
using Code.App.Services;
using Engine;

namespace Code.App.Options;

public sealed class VibrationConfig : IVibrationConfig
{
    private readonly VibrationSettings _settings;
    private readonly Dictionary<VibrationEvent, VibrationType> _typeByEvent = [];

    public VibrationConfig(VibrationSettings settings)
    {
        // Zero passes, while one negative length rejects the whole file.
        if (settings.LightForce < 0 || settings.MediumForce < 0 || settings.HeavyForce < 0)
            throw new InvalidDataException($"content/{VibrationSettings.Path}: a vibration length is negative");
        _settings = settings;
    }

    public static VibrationConfig Load(IResources resources) =>
        new(ContentFile.Load<VibrationSettings>(resources, VibrationSettings.Path));

    public int LightForce => _settings.LightForce;
    public int MediumForce => _settings.MediumForce;
    public int HeavyForce => _settings.HeavyForce;
    /// <summary>
    /// Exposes the live dictionary, so a reference taken before Initialize fills up later.
    /// </summary>
    public IReadOnlyDictionary<VibrationEvent, VibrationType> TypeByEvent => _typeByEvent;

    public void Initialize()
    {
        // Assigning by key lets Initialize run twice without a duplicate-key exception. An event
        // missing from this list would play nothing.
        _typeByEvent[VibrationEvent.MeleeAttack] = _settings.MeleeAttack;
        _typeByEvent[VibrationEvent.RangeAttack] = _settings.RangeAttack;
        _typeByEvent[VibrationEvent.TakeDamage] = _settings.TakeDamage;
        _typeByEvent[VibrationEvent.Death] = _settings.Death;
        _typeByEvent[VibrationEvent.Explosion] = _settings.Explosion;
    }
}
