using Code.App.Services;
using Code.Match.RoomFlow;
using Code.MatchView.Characters;
using Engine;
using Engine.Camera;
using Plix.Shared.Data.Replication;

namespace Code.Match.Roster;

/// <summary>The room's players as the match knows them, with join and leave events.</summary>
public interface IPlayerManager : IInitializable
{
    event Action<PlayerDataLight>? PlayerConnectedEvent;

    event Action<PlayerDataLight>? PlayerDisconnectedEvent;

    /// <summary>The known player, else the server's record of it (announced as connected); null when it cannot be had.</summary>
    Task<PlayerDataLight?> TryGetPlayer(int playerIndex);
}

/// <summary>Spawned character objects by room character index, with their owning player.</summary>
public interface ICharacterManager : IInitializable
{
    bool TryGetCharacterByIndex(int characterIndex, out ICharacter character);

    bool TryGetPlayerIndexByCharacterIndex(int characterIndex, out int playerIndex);

    void OnCharacterSpawned(ICharacter character);

    /// <summary>Forgets a dead character; its player index stays recorded.</summary>
    void OnCharacterDied(int characterIndex);
}

/// <summary>Ready to spawn, the start-up spawn and the spawns the server announces.</summary>
public interface ISpawnManager : IInitializable
{
    /// <summary>Sends the ready-to-spawn event with the selected character.</summary>
    void ReadyToSpawn();

    void SpawnMe(int characterIndex, int characterId, float positionX, float positionY, float positionZ, int rotationY);
}

/// <summary>Creates character objects from their templates and keeps the own character in sync with the upload.</summary>
public interface ICharacterObjectsManager
{
    /// <summary>The own character, kept for the per-frame feed; null (logged) when no template has that id.</summary>
    ICharacter? InstantiateMe(float positionX, float positionY, float positionZ, int rotationY, int characterId);

    /// <summary>Another character; null (logged) when no template has that id.</summary>
    ICharacter? InstantiateOther(float positionX, float positionY, float positionZ, int rotationY, int characterId);

    /// <summary>The server's correction of the own character: onto the floor below if near, then a forced sync.</summary>
    void MoveMe(float positionX, float positionY, float positionZ, int rotationY);
}

/// <summary>The match scene's follow camera.</summary>
public interface ICameraFollowScriptProvider
{
    FollowCamera Get();
}

/// <summary>A playable character id and the template its objects are built from.</summary>
public sealed record CharacterTemplateInfo(int characterId, Template characterTemplate);

/// <summary>A character's health as the match mirrors it.</summary>
public sealed class HealthInfo
{
    public static readonly HealthInfo Placeholder = new(0);

    public HealthInfo(int characterIndex)
    {
        CharacterIndex = characterIndex;
    }

    public int CharacterIndex { get; }

    public float CurrentHealth { get; set; }

    public float MaxHealth { get; set; }

    public float? CurrentArmorHealth { get; set; }

    public float? MaxArmorHealth { get; set; }
}

/// <summary>Mirrors every character's health and announces its changes.</summary>
public interface IHealthManager : IInitializable
{
    event Action<HealthInfo>? CharacterHealthChangedEvent;

    /// <summary>The stored info, else <see cref="HealthInfo.Placeholder"/> (logged).</summary>
    HealthInfo GetHealthInfo(int characterIndex);

    HealthInfo TryGetOrAdd(int characterIndex);
}

/// <summary>Announces deaths: plain listeners first, then awaited ones, in subscription order.</summary>
public interface IDeathEventProvider : IInitializable
{
    event Action<int>? OnCharacterDiedEvent;

    event Func<int, Task>? OnCharacterDiedAsyncEvent;
}

/// <summary>Reacts to a death: vibration for the own one, removal from the roster, the character's own death.</summary>
public interface ICharacterDeathManager : IInitializable
{
}
