/*
 * Maps game events to vibration types and plays them through the device haptics. VibrationConfig
 * validates the settings and, in Initialize, fills the event table. VibrationService looks an
 * event up there, picks the method for its type and asks the haptics to vibrate only while the
 * player's vibration option is on. Until Initialize has run the table is empty and events play
 * nothing, though calls by type already work.
 */
using Code.App.Services;
using Code.App.Services.Platform;
using Engine;

namespace Code.App.Options;

/// <summary>
/// Light, Medium and Heavy take their lengths from the settings, while Combo plays a fixed pattern.
/// None lets an event be configured to stay still.
/// </summary>
public enum VibrationType
{
    None = 0,
    Light = 1,
    Medium = 2,
    Heavy = 3,
    Combo = 4,
}

/// <summary>
/// Each value needs a matching setting and a line in VibrationConfig.Initialize; without that line
/// the service ignores the event.
/// </summary>
public enum VibrationEvent
{
    MeleeAttack = 0,
    RangeAttack = 1,
    TakeDamage = 2,
    Death = 3,
    Explosion = 4,
}

/// <summary>content/vibration.json: lengths in milliseconds of the three plain types and the type played for each event.</summary>
public sealed record VibrationSettings
{
    public const string Path = "vibration.json";

    public int LightForce { get; init; } = 20;
    public int MediumForce { get; init; } = 40;
    public int HeavyForce { get; init; } = 80;
    public VibrationType MeleeAttack { get; init; } = VibrationType.Light;
    public VibrationType RangeAttack { get; init; } = VibrationType.Light;
    public VibrationType TakeDamage { get; init; } = VibrationType.Medium;
    public VibrationType Death { get; init; } = VibrationType.Heavy;
    /// <summary>
    /// The three configured lengths have no effect on this default, since Combo uses its own
    /// pattern.
    /// </summary>
    public VibrationType Explosion { get; init; } = VibrationType.Combo;
}

/// <summary>Vibration lengths and the table from game events to vibration types.</summary>
public interface IVibrationConfig
{
    int LightForce { get; }
    int MediumForce { get; }
    int HeavyForce { get; }
    IReadOnlyDictionary<VibrationEvent, VibrationType> TypeByEvent { get; }

    void Initialize();
}

/// <summary>
/// Lengths are read straight from the settings, while the event table has to be built by
/// Initialize.
/// </summary>
public sealed class VibrationConfig : IVibrationConfig
{
    private readonly VibrationSettings _settings;
    private readonly Dictionary<VibrationEvent, VibrationType> _typeByEvent = [];

    public VibrationConfig(VibrationSettings settings)
    {
        // Zero is accepted; only lengths below zero stop construction.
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
    /// A view of the live dictionary, so a holder that fetched it before Initialize sees the
    /// entries once they are added.
    /// </summary>
    public IReadOnlyDictionary<VibrationEvent, VibrationType> TypeByEvent => _typeByEvent;

    public void Initialize()
    {
        // The indexer overwrites existing keys, so calling Initialize again is harmless where Add
        // would throw.
        _typeByEvent[VibrationEvent.MeleeAttack] = _settings.MeleeAttack;
        _typeByEvent[VibrationEvent.RangeAttack] = _settings.RangeAttack;
        _typeByEvent[VibrationEvent.TakeDamage] = _settings.TakeDamage;
        _typeByEvent[VibrationEvent.Death] = _settings.Death;
        _typeByEvent[VibrationEvent.Explosion] = _settings.Explosion;
    }
}

/// <summary>Plays the vibration of a game event when the player has vibration on.</summary>
public interface IVibrationService
{
    void Invoke(VibrationEvent vibrationEvent);
    void Invoke(VibrationType type);
    void InvokeLight();
    void InvokeMedium();
    void InvokeHeavy();
    void InvokeCombo();
    void InvokeAndroidCustom(int force);
}

/// <summary>
/// The option is read at each playback, so switching vibration on or off takes effect with the next
/// call.
/// </summary>
public sealed class VibrationService : IVibrationService
{
    /// <summary>No wait, 50 ms on, 50 ms off, 50 ms on.</summary>
    private static readonly long[] ComboPattern = [0, 50, 50, 50];

    private readonly IGameOptions _gameOptions;
    private readonly IVibrationConfig _config;
    private readonly IHaptics _haptics;

    public VibrationService(IGameOptions gameOptions, IVibrationConfig config, IHaptics haptics)
    {
        _gameOptions = gameOptions;
        _config = config;
        _haptics = haptics;
    }

    public void Invoke(VibrationEvent vibrationEvent)
    {
        // An event without an entry is skipped silently. With the defaults, TakeDamage finds
        // Medium, which leads to InvokeMedium and a 40 ms vibration.
        if (_config.TypeByEvent.TryGetValue(vibrationEvent, out var type)) Invoke(type);
    }

    public void Invoke(VibrationType type)
    {
        // None and undefined values match no case, so nothing plays.
        switch (type)
        {
            case VibrationType.Light: InvokeLight(); break;
            case VibrationType.Medium: InvokeMedium(); break;
            case VibrationType.Heavy: InvokeHeavy(); break;
            case VibrationType.Combo: InvokeCombo(); break;
        }
    }

    public void InvokeLight() => InvokeAndroidCustom(_config.LightForce);

    public void InvokeMedium() => InvokeAndroidCustom(_config.MediumForce);

    public void InvokeHeavy() => InvokeAndroidCustom(_config.HeavyForce);

    public void InvokeCombo()
    {
        // The pattern needs a mobile platform as well as the option; the single-length path checks
        // only the option.
        if (_gameOptions.Vibration && _haptics.IsMobilePlatform) _haptics.Vibrate(ComboPattern, -1);
    }

    public void InvokeAndroidCustom(int force)
    {
        // The three plain types end up here, so this one check covers them all.
        if (_gameOptions.Vibration) _haptics.Vibrate(force);
    }
}
