/*
 * Assigns the byte that identifies each game message, and defines two byte-sized enums that some
 * events carry. A message type passes its constant to its base constructor, and MessageFactory
 * creates one instance of each listed type to read the code and build its lookup. A new message
 * thus needs an unused number here, a type that passes it and an entry in the factory's list.
 */
namespace Plix.Shared.Data.RoomMessages;

/// <summary>Game operation codes, sent behind the marker 254; separate from the framework's code space.</summary>
public static class GameOperationCodes
{
    public const byte PlayerIsReadyToSpawnEvent = 1;
    public const byte TransformSyncEvent = 3;
    public const byte SpawnedEvent = 4;
    public const byte UpdateCharactersEvent = 6;
    public const byte ClientUpdateCharactersEvent = 7;
    /// <summary>
    /// Each response has the number after its request: 11 and 12 here, 51 and 52 for the player
    /// data.
    /// </summary>
    public const byte GetAllPlayersRequest = 11;
    public const byte GetAllPlayersResponse = 12;
    public const byte GetAllLiveCharactersRequest = 13;
    public const byte GetAllLiveCharactersResponse = 14;
    public const byte GetAllDeadCharactersRequest = 15;
    public const byte GetAllDeadCharactersResponse = 16;
    public const byte GetGameServerTimeRequest = 21;
    public const byte GetGameServerTimeResponse = 22;
    public const byte UpdateDeadCharacterEvent = 24;
    public const byte UpdatePlayerEvent = 25;
    public const byte CountDownEvent = 26;
    public const byte DollEvent = 27;
    public const byte GetSafePlatformsRequest = 28;
    public const byte GetSafePlatformsResponse = 29;
    public const byte PlatformCrackedEvent = 31;
    public const byte SwitchGameEvent = 32;
    public const byte GetGameModeDataRequest = 33;
    public const byte GetGameModeDataResponse = 34;
    public const byte NextColorEvent = 35;
    public const byte PlatformColorEvent = 36;
    public const byte LightActivatedEvent = 37;
    public const byte GetTransformsRequest = 38;
    public const byte GetTransformsResponse = 39;
    public const byte LavaRaiseEvent = 40;
    public const byte LavaRaiseScheduledEvent = 41;
    public const byte DestroyIslandEvent = 42;
    public const byte LightStateChangedEvent = 43;
    public const byte AttackEvent = 44;
    public const byte PushEvent = 45;
    public const byte GameEndedEvent = 46;
    public const byte GetCharacterRequest = 47;
    public const byte GetCharacterResponse = 48;
    public const byte HeatBeatEvent = 49;
    public const byte GameTimerEvent = 50;
    public const byte GetPlayerDataRequest = 51;
    public const byte GetPlayerDataResponse = 52;
    public const byte ProjectileHitEvent = 53;
}

/// <summary>
/// Numbered differently from TrafficLightColor: byte 1 is Red here but Green there, so never cast
/// one to the other. No member is 0, the value of a property left unset.
/// </summary>
public enum LightType : byte
{
    Red = 1,
    Green = 2,
}

/// <summary>
/// These numbers go on the wire through byte casts in the colour events, so renumbering them breaks
/// peers built with the old ones.
/// </summary>
public enum TrafficLightColor : byte
{
    Green = 1,
    Yellow = 2,
    Red = 3,
}
