using Engine;

namespace Code.Match.Modes;

/// <summary>Which platform each character stands on, by kind.</summary>
public interface ICharacterOnPlatformProvider
{
    event Action<int, byte>? CharacterStepOnPlatformEvent;

    event Action<int>? CharacterStepOffPlatformEvent;

    void CharacterStepOnPlatform(int characterIndex, GameObject platformObject, PlatformType platformType);

    void CharacterStepOffPlatform(int characterIndex);

    // Empty by default so that views of the tracker which never take platforms need not say so.
    void SetFragilePlatforms(IReadOnlyCollection<IPlatformTile> platforms) { }

    void SetTrafficLightPlatforms(IReadOnlyCollection<IPlatformTile> platforms) { }

    /// <summary>The recorded platform index of that kind under the character, or no value.</summary>
    byte? GetPlatformByCharacterIndex(int characterIndex, PlatformType platformType);
}
