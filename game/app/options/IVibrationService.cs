namespace Code.App.Options;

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
