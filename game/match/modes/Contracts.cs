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

    // Empty by default so that views of the tracker which never take platforms need not say so.
    void SetFragilePlatforms(IReadOnlyCollection<IPlatformTile> platforms) { }

    void SetTrafficLightPlatforms(IReadOnlyCollection<IPlatformTile> platforms) { }

    /// <summary>The recorded platform index of that kind under the character, or no value.</summary>
    byte? GetPlatformByCharacterIndex(int characterIndex, PlatformType platformType);
}

/// <summary>Marker of the lobby's mode logic.</summary>
public interface ILobbyGameLogic
{
}

/// <summary>Marker of the red-green light mode logic.</summary>
public interface IDollLightModeLogic
{
}

/// <summary>Marker of the platforms mode logic; bound in the match scene.</summary>
public interface IFragilePlatformsModeLogic : IGameModeLogic
{
}

/// <summary>Marker of the traffic-light mode logic.</summary>
public interface ITrafficLightModeLogic : IGameModeLogic
{
}

/// <summary>Marker of the islands mode logic.</summary>
public interface IIslandsModeLogic
{
}

/// <summary>Marker of the meat-room mode logic.</summary>
public interface IMeatRoomModeLogic
{
}
