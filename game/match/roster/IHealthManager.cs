using Code.App.Services;

namespace Code.Match.Roster;

/// <summary>Mirrors every character's health and announces its changes.</summary>
public interface IHealthManager : IInitializable
{
    event Action<HealthInfo>? CharacterHealthChangedEvent;

    /// <summary>The stored info, else <see cref="HealthInfo.Placeholder"/> (logged).</summary>
    HealthInfo GetHealthInfo(int characterIndex);

    HealthInfo TryGetOrAdd(int characterIndex);
}
