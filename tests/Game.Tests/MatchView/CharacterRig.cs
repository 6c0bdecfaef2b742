/*
 * Sets up characters for tests without a real match. CharacterRig owns a headless loop, or works
 * on one passed in, and binds fakes of the match services into its project scope on construction.
 * The objects it binds are the ones its properties expose, so a test changes what characters see
 * by changing Samples, PlayerOf, Storage and the like, and reads back what they did from recorders
 * such as Platforms. Floor, Character and Movement then build the scene objects on that loop.
 */
using System.Numerics;
using Code.App.Options;
using Code.App.Services;
using Code.Match.GameFlow;
using Code.Match.Modes;
using Code.Match.Roster;
using Code.Match.RoomFlow;
using Code.Match.Sync;
using Code.MatchView.Characters;
using Code.MatchView.Characters.Movement;
using Code.MatchView.Combat;
using Code.Network;
using Engine;
using Engine.Camera;
using Engine.Injection;
using Engine.Physics;
using Game.Tests.Match;
using Game.Tests.Services;
using Plix.Shared.Data.Storage;

namespace Game.Tests.MatchView;

internal sealed class FakeGameSwitcher : IGameSwitcher
{
    public event Action<SwitchGameInfo>? GameSwitchedEvent;
    /// <summary>
    /// The number of handlers now subscribed, so a test can check that a component unsubscribes; 0
    /// when the event has none.
    /// </summary>
    public int Listeners => GameSwitchedEvent?.GetInvocationList().Length ?? 0;
    public void Raise(SwitchGameInfo info) => GameSwitchedEvent?.Invoke(info);
    public Task<bool> Initialize() => Task.FromResult(true);
    public void Flush() { }
}

/// <summary>
/// Writes each step on or off as a line of text in call order, such as "off 3". Its events discard
/// their subscribers and are never raised.
/// </summary>
internal sealed class RecordingPlatforms : ICharacterOnPlatformProvider
{
    public List<string> Calls { get; } = [];
    public event Action<int, byte>? CharacterStepOnPlatformEvent { add { } remove { } }
    public event Action<int>? CharacterStepOffPlatformEvent { add { } remove { } }
    public void CharacterStepOnPlatform(int characterIndex, GameObject platformObject, PlatformType platformType) =>
        Calls.Add($"on {characterIndex} {platformObject.Name} {platformType}");
    public void CharacterStepOffPlatform(int characterIndex) => Calls.Add($"off {characterIndex}");
    public byte? GetPlatformByCharacterIndex(int characterIndex, PlatformType platformType) => null;
}

/// <summary>
/// Both lookups give the stored sample unchanged, with no interpolation. An index without a sample
/// returns false and null.
/// </summary>
internal sealed class FakeTransforms : ICharacterTransformDataProvider
{
    public Dictionary<int, TransformDataWithQuaternion> Samples { get; } = new();

    public bool TryGetTransformData(int characterIndex, out TransformDataWithQuaternion? transformData) =>
        TryGetInterpolatedCharacterTransformData(characterIndex, out transformData);

    public bool TryGetInterpolatedCharacterTransformData(int characterIndex, out TransformDataWithQuaternion? result) =>
        Samples.TryGetValue(characterIndex, out result);
}

/// <summary>
/// Ready as soon as Storage is set. Subscribing hands the action back without keeping it, so
/// setting Storage notifies nobody.
/// </summary>
internal sealed class FakeStorage : IStorageContainer
{
    public DataStorage? Storage { get; set; }
    public DataStorage? GetStorage() => Storage;
    public bool IsReadyForRequests() => Storage != null;
    public Action<StorageContainerStatus>? SubscribeOnStorageUpdated(Action<StorageContainerStatus> action) => action;
}

internal sealed class FakeProjectiles : IProjectileManager
{
    public bool Enabled => ProjectilesUsingAvailable;
    public bool ProjectilesUsingAvailable { get; set; }
    public int ProjectileId => 0;
    public void Initialize() { }
}

/// <summary>
/// Knows which player owns a character but holds no characters: TryGetCharacterByIndex returns
/// false with a null result, so callers must check the return value first.
/// </summary>
internal sealed class FakeCharacters : ICharacterManager
{
    public Dictionary<int, int> PlayerOf { get; } = new();
    public Task<bool> Initialize() => Task.FromResult(true);
    public void Flush() { }
    public bool TryGetCharacterByIndex(int characterIndex, out ICharacter character)
    {
        character = null!;
        return false;
    }
    public bool TryGetPlayerIndexByCharacterIndex(int characterIndex, out int playerIndex) => PlayerOf.TryGetValue(characterIndex, out playerIndex);
    public void OnCharacterSpawned(ICharacter character) { }
    public void OnCharacterDied(int characterIndex) { }
}

/// <summary>
/// Takes a function, not a camera, so that each Get sees the camera the rig holds at that moment.
/// </summary>
internal sealed class FakeCameraProvider(Func<FollowCamera> get) : ICameraFollowScriptProvider
{
    public FollowCamera Get() => get();
}

/// <summary>A headless loop whose project scope holds the match services characters read, as fakes.</summary>
internal sealed class CharacterRig : IDisposable
{
    public CharacterRig(Action<Bindings>? more = null) : this(null, more)
    {
    }

    /// <summary>The same services on another loop, a window's for instance.</summary>
    public CharacterRig(EngineLoop? loop, Action<Bindings>? more = null)
    {
        // Both fields must be set before Install: Loop reads _loop, and the installer calls _more.
        // The fakes already exist, since property initialisers run before the constructor body.
        _more = more;
        _loop = loop;
        MatchLayers.Ensure();
        Loop.Injection.Install(new RigInstaller(this));
    }

    private readonly Action<Bindings>? _more;
    private readonly EngineLoop? _loop;

    public Rig Rig { get; } = new();
    public EngineLoop Loop => _loop ?? Rig.Loop;
    public InputProvider Input { get; } = new();
    public FixedRoomInfo Room { get; } = new();
    public FakeStats Stats { get; } = new();
    public FakeGameSwitcher Switcher { get; } = new();
    public RecordingPlatforms Platforms { get; } = new();
    public FakeTransforms Transforms { get; } = new();
    public FakeRoomApi RoomApi { get; } = new();
    public FakeStorage Storage { get; } = new();
    /// <summary>
    /// Null until a test sets it, which may be after construction, because the provider reads it on
    /// request.
    /// </summary>
    public FollowCamera? Camera { get; set; }
    public FakeProjectiles Projectiles { get; } = new();
    public FakeCharacters Characters { get; } = new();
    /// <summary>
    /// Made on first use because an initialiser can't refer to RoomApi, another instance member.
    /// Later reads return the same object, so the bound container and the test share one state.
    /// </summary>
    public RoomState Repositories => _repositories ??= new RoomState(RoomApi);
    private RoomState? _repositories;
    public GameOptions Options { get; } = new(new GameOptionsConfiguration(new GameOptionsSettings()), new InMemoryPreferences());
    /// <summary>
    /// A new list on each read, taken from Rig's own log; a list read earlier doesn't grow.
    /// </summary>
    public List<string> Errors => Rig.Log.Errors.ToList();

    /// <summary>A floor whose top is at y = 0 (and, optionally, a tagged platform beside it).</summary>
    public BoxCollider Floor(Vector3 centre, Vector3 size, string tag = "", string name = "Floor")
    {
        var go = Loop.CreateObject(name);
        go.Transform.Position = centre;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.Layer = MatchLayers.Floor;
        box.Tag = tag;
        return box;
    }

    /// <summary>A character root with a controller, camera target and the given components.</summary>
    public Character Character(Vector3 position, Action<GameObject>? build = null)
    {
        var root = Loop.CreateObject("Character");
        root.Transform.Position = position;
        var controller = root.AddComponent<CharacterController>();
        controller.Height = 2;
        controller.Radius = 0.5f;
        // With height 2 and centre 1 the capsule spans 0 to 2 above the root, so the given
        // position is where the feet are.
        controller.Center = new Vector3(0, 1, 0);
        controller.Layer = MatchLayers.Character;
        controller.CollisionMask = MatchLayers.Ground;
        // Starts switched off, so the controller takes no part until a component or test enables
        // it.
        controller.Enabled = false;
        var target = Loop.CreateObject("CameraTarget", root);
        target.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        var character = root.AddComponent<Character>();
        character.CameraTargetTransform = target.Transform;
        // Runs last, so that added components find the controller, the Character and the
        // CameraTarget child in place.
        build?.Invoke(root);
        return character;
    }

    /// <summary>
    /// Needs a root that already has a CameraTarget child, as made by Character, so call it from
    /// that method's build callback or later; without the child it throws.
    /// </summary>
    public PlayerInputMovement Movement(GameObject root)
    {
        var movement = root.AddComponent<PlayerInputMovement>();
        movement.GroundLayers = MatchLayers.Ground;
        movement.CameraTargetObject = root.FindChild("CameraTarget", true)!.Transform;
        return movement;
    }

    /// <summary>
    /// Disposes Rig alone; a loop passed to the constructor stays with its owner.
    /// </summary>
    public void Dispose() => Rig.Dispose();

    private sealed class RigInstaller(CharacterRig rig) : IInstaller
    {
        public void InstallBindings(Bindings b)
        {
            b.Instance<IInputProvider>(rig.Input);
            b.Instance<IMyRoomInfoProvider>(rig.Room);
            b.Instance<IGameStatsProvider>(rig.Stats);
            b.Instance<IGameSwitcher>(rig.Switcher);
            b.Instance<ICharacterOnPlatformProvider>(rig.Platforms);
            b.Instance<ICharacterTransformDataProvider>(rig.Transforms);
            b.Instance<IRoomApi>(rig.RoomApi);
            b.Instance<IStorageContainer>(rig.Storage);
            b.Instance<IProjectileManager>(rig.Projectiles);
            b.Instance<ICharacterManager>(rig.Characters);
            // Reading Repositories here creates the room state, on top of the same FakeRoomApi
            // that was just bound.
            b.Instance<Code.Network.Repositories.IRepositoryContainer>(rig.Repositories.Container);
            b.Instance<Code.MatchView.Combat.IProjectileSkinProvider>(new Code.MatchView.Combat.ProjectileSkinProvider());
            b.Instance<IGameOptions>(rig.Options);
            b.Instance<ICameraFollowScriptProvider>(new FakeCameraProvider(() => rig.Camera!));
            b.Instance<Code.App.Options.IVibrationService>(new FakeVibration());
            b.Instance<IProjectileProvider>(new NoProjectileProvider());
            b.Instance<IProjectileEffectProvider>(new RecordingEffects());
            // On the system clock unless a test binds a manual one.
            b.NewComponentOnNewObject<Code.App.FrameLoop.IDelayAwaiter, Code.App.FrameLoop.DelayAwaiter>();
            // Comes after the defaults, so a test's own bindings are added on top of them.
            rig._more?.Invoke(b);
        }
    }
}
