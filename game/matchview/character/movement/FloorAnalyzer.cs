/*
 * Sweeps a sphere downwards each frame and publishes the result as Grounded. When the current mini
 * game tracks platforms and this is the own character, the tag of the collider hit is turned into
 * a platform type and passed to the platform provider as a step on or off. RefreshPlatformRule
 * caches that condition on activation and on each game switch, so between those moments OnUpdate
 * only reads a flag.
 */
using System.Numerics;
using Code.App.Services;
using Code.Match.GameFlow;
using Code.Match.Modes;
using Code.Match.RoomFlow;
using Code.Match.Roster;
using Code.MatchView.Games;
using Engine.Injection;
using Engine.Physics;

namespace Code.MatchView.Characters.Movement;

/// <summary>Whether the character stands on ground; for the own character in the platform games, which platform.</summary>
public sealed class FloorAnalyzer : CharacterComponent
{
    public const string FRAGILE_PLATFORM_TAG = FragilePlatform.Tag;
    public const string TRAFFIC_LIGHT_PLATFORM_TAG = TrafficLightPlatform.Tag;

    [Inject] private ICharacterOnPlatformProvider _characterOnPlatformProvider = null!;
    [Inject] private IGameSwitcher _gameSwitcher = null!;
    [Inject] private IGameStatsProvider _gameStatsProvider = null!;
    [Inject] private IMyRoomInfoProvider _room = null!;

    /// <summary>
    /// Set by a reported step-on and cleared when ground is lost, so leaving the ground sends one
    /// step-off, not one per airborne frame.
    /// </summary>
    private bool _isOnPlatform;
    private bool _needCheckPlatforms;
    private bool _subscribed;

    public float GroundedOffset { get; set; } = -0.14f;
    public float GroundedRadius { get; set; } = 0.5f;
    public LayerMask GroundLayers { get; set; } = LayerMask.Everything;

    public bool Grounded { get; private set; }

    public override CharacterComponentType Type => CharacterComponentType.FloorAnalyzer;

    protected override void OnActivate()
    {
        _gameSwitcher.GameSwitchedEvent += OnGameSwitched;
        _subscribed = true;
        RefreshPlatformRule();
    }

    protected override void OnDeactivate()
    {
        if (!_subscribed)
            return;
        _gameSwitcher.GameSwitchedEvent -= OnGameSwitched;
        _subscribed = false;
    }

    private void OnGameSwitched(SwitchGameInfo info) => RefreshPlatformRule();

    private void RefreshPlatformRule()
    {
        var game = _gameStatsProvider.CurrentGameType;
        // No own index yet (remote characters spawned first, or the offline scene): not the own character.
        _needCheckPlatforms = MiniGames.Of(game)?.TracksPlatforms == true
            && _room.MyCharacterIndex is { } mine && mine == Character.CharacterIndex;
    }

    public override void OnUpdate()
    {
        var p = Transform.Position;
        // A negative offset raises the start: with -0.14 the centre begins 0.14 above the position
        // and travels 0.1 + 0.14 = 0.24 down. The offset cancels out, so the centre's sweep ends
        // 0.1 below the position whatever its value.
        var origin = new Vector3(p.X, p.Y - GroundedOffset, p.Z);
        var world = Engine.Physics.PhysicsWorld.Of(Loop);
        if (world.SphereCast(origin, GroundedRadius, -Vector3.UnitY, out var hit, 0.1f - GroundedOffset, GroundLayers))
        {
            Grounded = true;
            if (_needCheckPlatforms)
                ReportPlatform(hit.Collider);
        }
        else
        {
            Grounded = false;
            // Does not consult _needCheckPlatforms, so a step-on reported before a game switch
            // still gets its step-off.
            if (_isOnPlatform)
            {
                _isOnPlatform = false;
                _characterOnPlatformProvider.CharacterStepOffPlatform(Character.CharacterIndex);
            }
        }
    }

    private void ReportPlatform(Collider collider)
    {
        var game = MiniGames.Of(_gameStatsProvider.CurrentGameType);
        if (game is not { TracksPlatforms: true }) return;
        // Runs on every grounded frame while platforms are tracked, so the provider is told
        // repeatedly about the same platform. Ground whose tag is no platform of this game counts
        // as a step-off.
        if (game.PlatformOf(collider.Tag) is { } platform)
            StepOn(collider, platform);
        else
            _characterOnPlatformProvider.CharacterStepOffPlatform(Character.CharacterIndex);
    }

    private void StepOn(Collider collider, PlatformType type)
    {
        _characterOnPlatformProvider.CharacterStepOnPlatform(Character.CharacterIndex, collider.GameObject, type);
        _isOnPlatform = true;
    }
}
