using Engine;

namespace Code.Match.Modes;

/// <summary>Kinds of platform a character can stand on.</summary>
public enum PlatformType
{
    Fragile = 0,
    TrafficLight = 1,
}

/// <summary>Which platform each character stands on, by kind.</summary>
public interface ICharacterOnPlatformProvider
{
    event Action<int, byte>? CharacterStepOnPlatformEvent;

    event Action<int>? CharacterStepOffPlatformEvent;

    void CharacterStepOnPlatform(int characterIndex, GameObject platformObject, PlatformType platformType);

    void CharacterStepOffPlatform(int characterIndex);

    /// <summary>The recorded platform index of that kind under the character, or no value.</summary>
    byte? GetPlatformByCharacterIndex(int characterIndex, PlatformType platformType);
}
