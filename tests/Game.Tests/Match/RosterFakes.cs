using Code.Match.Roster;
using Code.MatchView.Characters;
using Engine;

namespace Game.Tests.Match;

/// <summary>A character over a real object: records what the roster does to it.</summary>
internal sealed class FakeCharacter : ICharacter
{
    public FakeCharacter(EngineLoop loop, string name = "character")
    {
        GameObject = loop.CreateObject(name);
        // A child of the character's object with a transform of its own, so a test can tell
        // whether the camera follows this target or the character's root.
        CameraTarget = loop.CreateObject("CameraTarget", GameObject).Transform;
    }

    public int CharacterIndex { get; private set; }
    public CharacterOwnerType OwnerType { get; private set; }
    public GameObject GameObject { get; }
    public Transform CameraTarget { get; }
    /// <summary>
    /// Keeps the order of activation. Deactivating takes out the first matching entry, so a
    /// component activated twice and deactivated once is still listed.
    /// </summary>
    public List<CharacterComponentType> Activated { get; } = [];
    /// <summary>
    /// A count and not a flag, so that a double initialization is noticed.
    /// </summary>
    public int Initialized { get; private set; }
    public bool DestroyedSilently { get; private set; }

    public void Initialize(int characterIndex, CharacterOwnerType ownerType)
    {
        Initialized++;
        CharacterIndex = characterIndex;
        OwnerType = ownerType;
    }

    public void ActivateComponent(CharacterComponentType type) => Activated.Add(type);
    public void DeactivateComponent(CharacterComponentType type) => Activated.Remove(type);
    public void OnDie() { }

    /// <summary>
    /// Sets the flag before destroying the object, which lets a test tell this path from a plain
    /// destruction of the GameObject.
    /// </summary>
    public void DestroySilently()
    {
        DestroyedSilently = true;
        GameObject.Destroy();
    }
}

/// <summary>Builds fake characters; a character id in <see cref="Missing"/> has no template.</summary>
internal sealed class FakeObjects(EngineLoop loop) : ICharacterObjectsManager
{
    /// <summary>
    /// One entry per character built, in order of creation, with the placement exactly as the
    /// caller passed it. Me tells which of the two factory methods was used.
    /// </summary>
    public List<(FakeCharacter Character, float X, float Y, float Z, int Yaw, int CharacterId, bool Me)> Made { get; } = [];
    public HashSet<int> Missing { get; } = [];
    public List<(float X, float Y, float Z, int Yaw)> Moves { get; } = [];

    public ICharacter? InstantiateMe(float positionX, float positionY, float positionZ, int rotationY, int characterId) =>
        Make(positionX, positionY, positionZ, rotationY, characterId, true);

    public ICharacter? InstantiateOther(float positionX, float positionY, float positionZ, int rotationY, int characterId) =>
        Make(positionX, positionY, positionZ, rotationY, characterId, false);

    public void MoveMe(float positionX, float positionY, float positionZ, int rotationY) => Moves.Add((positionX, positionY, positionZ, rotationY));

    private FakeCharacter? Make(float x, float y, float z, int yaw, int characterId, bool me)
    {
        // Returns before anything is created or recorded, so a missing template leaves no trace in
        // Made.
        if (Missing.Contains(characterId))
            return null;
        var character = new FakeCharacter(loop);
        Made.Add((character, x, y, z, yaw, characterId, me));
        return character;
    }
}

internal sealed class FakeCamera(EngineLoop loop) : ICameraFollowScriptProvider
{
    /// <summary>
    /// A real FollowCamera component, created once, so the Target set by the code under test can be
    /// read back from the same instance.
    /// </summary>
    public Engine.Camera.FollowCamera Camera { get; } = loop.CreateObject("camera").AddComponent<Engine.Camera.FollowCamera>();
    public Engine.Camera.FollowCamera Get() => Camera;
}

internal sealed class NoInterpolation : Code.Match.Sync.IInterpolationManager
{
    public List<int> Cleared { get; } = [];
    public void ClearCharacterTransforms(int characterIndex) => Cleared.Add(characterIndex);
    public void WriteCharacterTransform(int characterIndex, float positionX, float positionY, float positionZ, int rotationXEuler, int rotationYEuler, float currentServerTime) { }

    /// <summary>
    /// Reports that no sample exists for any character, whatever was written before. The out values
    /// are defaults and carry no meaning.
    /// </summary>
    public bool TryGetInterpolatedTransform(int characterIndex, out System.Numerics.Vector3 position, out float rotationX, out float rotationY)
    {
        (position, rotationX, rotationY) = (default, 0, 0);
        return false;
    }
}
