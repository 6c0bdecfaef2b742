/*
 * Creates characters on request and ties the own one to the position upload. InstantiateMe
 * remembers the character it made; from then on Update retries a correction that found no floor,
 * passes the transform and the force flag to the upload, and checks whether forcing has run out.
 * MoveMe and the retry both end in Place, which moves the character and starts the forced period.
 * The force fields are guarded by a lock but the correction fields are not, so MoveMe belongs on
 * the thread that runs Update.
 */
using System.Numerics;
using Code.App.Services;
using Code.Logging;
using Code.Match.Modes;
using Code.Match.Sync;
using Engine;
using Engine.Injection;
using Engine.Physics;
using Plix.Shared.Data.Entity.Games;

namespace Code.Match.Roster;

/// <summary>
/// Builds character objects from their templates by character id, feeds the own character's transform to the upload
/// every frame, and applies the server's corrections of it: onto the floor when one is within
/// <see cref="MoveMeRayLength"/> below, or when one appears there within <see cref="ForceSyncAfterMoveMs"/>, then
/// every upload tick carries the own transform for <see cref="ForceSyncAfterMoveMs"/>.
/// </summary>
public sealed class CharacterObjectsManager : Component, ICharacterObjectsManager
{
    public const float MoveMeRayLength = 2f;
    public const int ForceSyncAfterMoveMs = 3000;

    [Inject] private IHierarchyNavigator _hierarchyNavigator = null!;
    [Inject] private ICharacterUpdateManager _characterUpdateManager = null!;
    [Inject] private ICharacterOnPlatformProvider _characterOnPlatformProvider = null!;
    [Inject] private ICharacterFactory _factory = null!;
    [Inject] private ILog _log = null!;
    [Inject] private IGameStatsProvider _gameStatsProvider = null!;
    [Inject] private TimeProvider _clock = null!;

    /// <summary>
    /// Guards the flag, its start time and its interval, which are set and cleared together.
    /// </summary>
    private readonly object _forceSyncMutex = new();
    /// <summary>
    /// Set together with _myCharacter by InstantiateMe; both are null until the own character has
    /// been created.
    /// </summary>
    private Transform? _myCharacterTransform;
    private ICharacter? _myCharacter;
    private bool _forceSync;
    private long? _forceSyncSetOn;
    private int? _forceSyncIntervalMs;

    // A correction with no floor below: one that overtook its switch of arena lands once that arena's floor is there.
    private Vector3? _unlanded;
    /// <summary>
    /// Like the timestamp below, read only while _unlanded holds a position.
    /// </summary>
    private int _unlandedRotationY;
    private long _unlandedOn;

    /// <summary>The playable characters' templates; one entry per character id.</summary>
    public CharacterTemplateInfo[] CharacterTemplates { get; set; } = [];

    /// <summary>Whether the upload is being forced to carry the own transform.</summary>
    public bool ForcingSync
    {
        get
        {
            lock (_forceSyncMutex)
                return _forceSync;
        }
    }

    /// <summary>Sets the services for a manager made outside a scene's injection.</summary>
    public void Construct(IHierarchyNavigator hierarchyNavigator, ICharacterUpdateManager characterUpdateManager,
        ICharacterOnPlatformProvider characterOnPlatformProvider, ICharacterFactory factory, ILog log,
        IGameStatsProvider gameStatsProvider, TimeProvider clock)
    {
        _hierarchyNavigator = hierarchyNavigator;
        _characterUpdateManager = characterUpdateManager;
        _characterOnPlatformProvider = characterOnPlatformProvider;
        _factory = factory;
        _log = log;
        _gameStatsProvider = gameStatsProvider;
        _clock = clock;
    }

    public ICharacter? InstantiateMe(float positionX, float positionY, float positionZ, int rotationY, int characterId)
    {
        var character = InstantiateOther(positionX, positionY, positionZ, rotationY, characterId);
        // Without a template the previously remembered character, if there is one, stays the own
        // one.
        if (character is not null)
        {
            _myCharacter = character;
            _myCharacterTransform = character.GameObject.Transform;
        }

        return character;
    }

    public ICharacter? InstantiateOther(float positionX, float positionY, float positionZ, int rotationY, int characterId)
    {
        // The missing id has already been logged by GetCharacterTemplate.
        if (GetCharacterTemplate(characterId) is not { } template)
            return null;
        var character = _factory.Create(template);
        var transform = character.GameObject.Transform;
        transform.Position = new Vector3(positionX, positionY, positionZ);
        transform.EulerAngles = new Vector3(0, rotationY, 0);
        character.GameObject.SetParent(_hierarchyNavigator.GetCharactersParent()?.GameObject);
        return character;
    }

    public void MoveMe(float positionX, float positionY, float positionZ, int rotationY)
    {
        // A correction that comes before the own character exists, or after it was destroyed, is
        // dropped and not kept for later.
        if (_myCharacterTransform is null || _myCharacter is null || _myCharacter.GameObject.IsDestroyed)
            return;
        var target = new Vector3(positionX, positionY, positionZ);
        // For a target at height 5, a floor at 3.5 is hit and the character lands on it. A floor
        // at 2.5 is beyond the ray, so the character is put at 5 and the target is kept for the
        // retry.
        var landed = PhysicsWorld.Of(Loop).Raycast(target, -Vector3.UnitY, out var hit, MoveMeRayLength);
        // The newest correction replaces a waiting one, or cancels it by landing, so an older
        // target cannot pull the character back.
        _unlanded = landed ? null : target;
        _unlandedRotationY = rotationY;
        _unlandedOn = _clock.GetTimestamp();
        Place(landed ? hit.Point : target, rotationY);
    }

    /// <summary>
    /// Callers must have checked that the own character exists. Each placement restarts the forced
    /// period.
    /// </summary>
    private void Place(Vector3 position, int rotationY)
    {
        _myCharacterTransform!.Position = position;
        _myCharacterTransform.EulerAngles = new Vector3(0, rotationY, 0);
        ForceSync(ForceSyncAfterMoveMs);
    }

    private void LandLateCorrection()
    {
        if (_unlanded is not { } target)
            return;
        // At exactly 3000 ms the ray is still cast; later the target is dropped and the character
        // stays where it is. A floor appearing after 1200 ms takes the character and restarts
        // forcing, which then lasts until about 4200 ms after the correction.
        if (_clock.GetElapsedTime(_unlandedOn).TotalMilliseconds > ForceSyncAfterMoveMs)
            _unlanded = null;
        else if (PhysicsWorld.Of(Loop).Raycast(target, -Vector3.UnitY, out var hit, MoveMeRayLength))
        {
            _unlanded = null;
            Place(hit.Point, _unlandedRotationY);
        }
    }

    /// <summary>Forces the upload to carry the own transform for the given time; a new call restarts it.</summary>
    public void ForceSync(int intervalMs)
    {
        lock (_forceSyncMutex)
        {
            _forceSync = true;
            _forceSyncSetOn = _clock.GetTimestamp();
            _forceSyncIntervalMs = intervalMs;
        }
    }

    protected override void Update()
    {
        if (_myCharacter is null || _myCharacterTransform is null || _myCharacter.GameObject.IsDestroyed)
            return;
        // Done before the position is read, so that a late landing is in the data handed over this
        // frame.
        LandLateCorrection();
        var position = _myCharacterTransform.Position;
        // Null outside the traffic light game, where no platform is looked up.
        byte? platform = _gameStatsProvider.CurrentGameType == GameType.TrafficLight
            ? _characterOnPlatformProvider.GetPlatformByCharacterIndex(_myCharacter.CharacterIndex, PlatformType.TrafficLight)
            : null;
        // The casts cut the fraction, so 12.9 degrees becomes 12. Pitch comes from the camera
        // target, yaw from the character's root.
        var pitch = (int)_myCharacter.CameraTarget.LocalEulerAngles.X;
        var yaw = (int)_myCharacterTransform.EulerAngles.Y;
        bool force;
        // Copied under the lock so that the upload call itself runs outside it.
        lock (_forceSyncMutex)
            force = _forceSync;
        _characterUpdateManager.UpdateCharacterPosition(_myCharacter.CharacterIndex, position.X, position.Y, position.Z,
            pitch, yaw, platform, force);
        // Checked after the upload call, so the frame in which the period runs out still passes
        // the flag as set.
        CheckForceSync();
    }

    private void CheckForceSync()
    {
        lock (_forceSyncMutex)
        {
            // With an interval of 3000, a frame at 3000 ms keeps the flag and one at 3016 ms
            // clears it.
            if (_forceSync && _forceSyncSetOn is { } setOn && _forceSyncIntervalMs is { } interval
                && _clock.GetElapsedTime(setOn).TotalMilliseconds > interval)
            {
                _forceSync = false;
                _forceSyncSetOn = null;
                _forceSyncIntervalMs = null;
            }
        }
    }

    private Template? GetCharacterTemplate(int characterId)
    {
        // The first entry with the id wins, so a later duplicate is not reached.
        foreach (var info in CharacterTemplates)
        {
            if (info.characterId == characterId)
                return info.characterTemplate;
        }

        _log.Error($"[{nameof(CharacterObjectsManager)}] Character template with id {characterId} not found!");
        return null;
    }
}
