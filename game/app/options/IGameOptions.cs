using IMatchInitializable = Code.App.Services.IInitializable;

namespace Code.App.Options;

/// <summary>The player's options: four volumes, the look sensitivity and the vibration switch, kept in device preferences.</summary>
public interface IGameOptions : IMatchInitializable
{
    /// <summary>Raised whenever a volume is applied.</summary>
    event Action? ChangesAppliedEvent;

    AudioOptions Audio { get; }

    FloatParameter Sensitivity { get; }

    bool Vibration { get; set; }

    void Save();

    void LoadOptions();
}
