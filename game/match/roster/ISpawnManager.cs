using Code.App.Services;

namespace Code.Match.Roster;

/// <summary>Ready to spawn, the start-up spawn and the spawns the server announces.</summary>
public interface ISpawnManager : IInitializable
{
    /// <summary>Sends the ready-to-spawn event with the selected character.</summary>
    void ReadyToSpawn();

    void SpawnMe(int characterIndex, int characterId, float positionX, float positionY, float positionZ, int rotationY);
}
