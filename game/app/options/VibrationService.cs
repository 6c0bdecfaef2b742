/*
 * Plays vibrations for game events, for types or for a given length. An event is resolved through
 * the configured table to a type, the type to a method, and that method calls the haptics if the
 * player's option is on.
 */
using Code.App.Services.Platform;

namespace Code.App.Options;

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
        // An event missing from the table, as all are before the configuration's Initialize, is
        // ignored without an error.
        if (_config.TypeByEvent.TryGetValue(vibrationEvent, out var type)) Invoke(type);
    }

    public void Invoke(VibrationType type)
    {
        // None has no case, so an event mapped to it stays still.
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
        // Only the pattern also requires a mobile platform.
        if (_gameOptions.Vibration && _haptics.IsMobilePlatform) _haptics.Vibrate(ComboPattern, -1);
    }

    public void InvokeAndroidCustom(int force)
    {
        // Light, Medium and Heavy all pass through this check of the option.
        if (_gameOptions.Vibration) _haptics.Vibrate(force);
    }
}
