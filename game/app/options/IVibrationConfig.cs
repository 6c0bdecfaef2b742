namespace Code.App.Options;

/// <summary>Vibration lengths and the table from game events to vibration types.</summary>
public interface IVibrationConfig
{
    int LightForce { get; }
    int MediumForce { get; }
    int HeavyForce { get; }
    IReadOnlyDictionary<VibrationEvent, VibrationType> TypeByEvent { get; }

    void Initialize();
}
