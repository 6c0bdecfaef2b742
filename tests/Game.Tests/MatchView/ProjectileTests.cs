/*
 * Throws projectiles through a combat rig in fixed time steps and checks their flight, hits,
 * pooling, effects and outgoing events. Most tests place fighters, take a projectile from the
 * rig's provider, throw it and step the loop by hand. They then read what the rig collected:
 * messages sent, effects played, logged errors and the provider's created and idle counts. The
 * skin, effect and shipped-content tests use the rig for its loop, resources or error log and
 * build their own objects.
 */
using System.Numerics;
using Code.Match.Roster;
using Code.MatchView.Characters;
using Code.MatchView.Combat;
using Engine;
using Engine.Physics;
using Engine.Render3D;
using Engine.Ui;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;

namespace Game.Tests.MatchView;

public sealed class ProjectileTests : IDisposable
{
    /// <summary>
    /// Sixty steps of this length make one simulated second, so step counts below read as seconds
    /// times 60.
    /// </summary>
    private const float Frame = 1f / 60f;
    /// <summary>
    /// One template is known, id 0 with effect 7, so any other projectile id takes the unknown-id
    /// path, as 9 does in the replay test.
    /// </summary>
    private readonly CombatRig _rig = new(new ProjectilesConfig { Projectiles = [new ProjectileData { Id = 0, EffectId = 7 }] });

    /// <summary>
    /// xUnit creates a new instance for each test, so every test starts on its own rig with one
    /// second already stepped.
    /// </summary>
    public ProjectileTests() => _rig.Step(1f);

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The start position is set before the throw, so the flight begins at that point and not where
    /// the pooled object last lay.
    /// </summary>
    private (Projectile Projectile, int Stops) Throw(Character thrower, Vector3 from, Vector3 direction, bool blank = false)
    {
        var projectile = _rig.Provider.Get(0)!;
        projectile.Transform.Position = from;
        projectile.Throw(direction, _rig.Effects, thrower, _rig.Characters.RoomApi, blank);
        return (projectile, 0);
    }

    /// <summary>
    /// Stands 50 units behind the origin, so a projectile thrown forward from near the origin does
    /// not start inside its thrower.
    /// </summary>
    private Character Thrower() => _rig.Fighter(0, new Vector3(0, 0, -50));

    /// <summary>
    /// The expected drop is a stepped sum, not the closed formula. An acceleration of 20 with the
    /// speed updated before the position gives 20 * (60 * 61 / 2) / 3600 = 10.1667 after 60 steps,
    /// where the formula gives 10. Another step length or update order changes this number.
    /// </summary>
    [Fact]
    public void A_level_throw_flies_forty_a_second_drops_about_ten_and_stops_once_after_five_seconds()
    {
        var (projectile, _) = Throw(Thrower(), new Vector3(0, 100, 0), Vector3.UnitZ);
        var stops = 0;
        projectile.OnHitEvent += _ => stops++;
        _rig.Steps(60, Frame);
        Assert.Equal(40f, projectile.Transform.Position.Z, 2);
        Assert.Equal(100f - 10.1667f, projectile.Transform.Position.Y, 2);

        // With the first 60 steps this makes 302, about 5.03 seconds, just past the five-second
        // limit.
        _rig.Steps(4 * 60 + 2, Frame);
        Assert.False(projectile.InFlight);
        Assert.Equal(1, stops);
        Assert.Equal([7], _rig.Effects.Played.Select(p => p.Id));
        Assert.Equal(1, _rig.Provider.IdleCount(0));
        Assert.False(projectile.GameObject.ActiveSelf);
        // Half a second more shows that the ended flight neither goes back to the pool again nor
        // plays its effect again.
        _rig.Steps(30, Frame);
        Assert.Equal(1, _rig.Provider.IdleCount(0));
        Assert.Single(_rig.Effects.Played);
        Assert.Empty(_rig.Sent);
    }

    /// <summary>
    /// A fly time of zero makes the first step meet both ends at once, the time limit and the
    /// target 0.9 ahead. Only one of them may finish the flight, otherwise the event, the effect or
    /// the return to the pool would happen twice.
    /// </summary>
    [Fact]
    public void A_hit_as_time_runs_out_reports_once_and_the_next_two_throws_get_two_objects()
    {
        var thrower = Thrower();
        var target = _rig.Fighter(4, new Vector3(0, 0, 0.9f), CharacterOwnerType.RemotePlayer);
        var projectile = _rig.Provider.Get(0)!;
        projectile.MaxFlyTime = 0;
        projectile.Transform.Position = new Vector3(0, 1, 0);
        projectile.Throw(Vector3.UnitZ, _rig.Effects, thrower, _rig.Characters.RoomApi, false);
        _rig.Step(Frame);

        var hit = Assert.IsType<ProjectileHitEvent>(Assert.Single(_rig.Sent));
        Assert.Equal((0, (int?)0, (int?)4), (hit.CharacterIndex, hit.ProjectileId, hit.TargetCharacterIndex));
        Assert.Equal(new Position(0, 0, 1), hit.Position);
        Assert.Single(_rig.Effects.Played);
        Assert.Equal(1, _rig.Provider.IdleCount(0));
        Assert.Equal(4, target.CharacterIndex);

        // A projectile returned twice would be handed out twice. The first call must reuse the
        // finished object and the second must create a new one, which brings the created count to
        // 2.
        var first = _rig.Provider.Get(0);
        var second = _rig.Provider.Get(0);
        Assert.Same(projectile, first);
        Assert.NotSame(first, second);
        Assert.Equal(2, _rig.Provider.Created);
    }

    /// <summary>
    /// Both start at z = -2 and cover about 6.7 units in ten frames, enough to reach the character
    /// at the origin. Each stops and plays its effect, but neither sends a hit event.
    /// </summary>
    [Fact]
    public void A_blank_meeting_the_own_character_or_a_real_one_meeting_its_thrower_reports_nothing()
    {
        var me = _rig.Fighter(0, Vector3.Zero);
        var bot = _rig.Fighter(5, new Vector3(0, 0, -10), CharacterOwnerType.RemotePlayer);
        var (blank, _) = Throw(bot, new Vector3(0, 1, -2), Vector3.UnitZ, blank: true);
        var (own, _) = Throw(me, new Vector3(0, 1, -2), Vector3.UnitZ);
        _rig.Steps(10, Frame);
        Assert.False(blank.InFlight);
        Assert.False(own.InFlight);
        Assert.Empty(_rig.Sent);
        Assert.Equal(2, _rig.Effects.Played.Count);
    }

    /// <summary>
    /// The pane is 0.05 thick with its near face at z = 2.975, while one step of 0.1 seconds covers
    /// 4 units. Testing only the end point of the step would miss it, so the path between must be
    /// checked.
    /// </summary>
    [Fact]
    public void A_long_frame_cannot_carry_a_projectile_through_a_thin_target()
    {
        var wall = _rig.Loop.CreateObject("Pane");
        wall.Transform.Position = new Vector3(0, 1, 3);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.05f);
        var (projectile, _) = Throw(Thrower(), new Vector3(0, 1, 0), Vector3.UnitZ);
        _rig.Step(0.1f); // a 4-unit step
        _rig.Step(0.1f);
        Assert.False(projectile.InFlight);
        Assert.True(projectile.Transform.Position.Z < 3, $"stopped at {projectile.Transform.Position}");
    }

    [Fact]
    public void A_replay_of_the_own_index_flies_blank_and_swings_missing_directions_or_unknown_ids_do_nothing()
    {
        var bot = _rig.Fighter(3, new Vector3(0, 0, 0), CharacterOwnerType.MyBot);
        bot.ActivateComponent(CharacterComponentType.ProjectileAttackSimulator);
        var room = _rig.Characters.RoomApi;
        // These three must create nothing: a swing without a projectile id, an attack by another
        // character index, and a throw without a direction.
        room.Raise(new AttackEvent(3, null, null));
        room.Raise(new AttackEvent(4, 0, new Position(0, 0, 1)));
        room.Raise(new AttackEvent(3, 0, null));
        Assert.Equal(0, _rig.Provider.Created);
        room.Raise(new AttackEvent(3, 9, new Position(0, 0, 1)));
        Assert.Contains("[ProjectileProvider] Template with id '9' not found!", _rig.Characters.Errors);

        room.Raise(new AttackEvent(3, 0, new Position(0, 0, 1)));
        Assert.Equal(1, _rig.Provider.Created);
        // Deactivating must remove the room handler, or the bot would go on replaying attacks.
        bot.DeactivateComponent(CharacterComponentType.ProjectileAttackSimulator);
        Assert.Equal(0, room.HandlerCount);
    }

    /// <summary>
    /// The sent Position holds a unit direction, not a point in the world, so an aim far straight
    /// ahead comes out as (0, 0, 1).
    /// </summary>
    [Fact]
    public void A_throw_at_empty_sky_aims_a_thousand_ahead_of_the_camera_target_from_the_shoot_point()
    {
        var me = _rig.Fighter(0, new Vector3(0, 0, 0));
        me.ActivateComponent(CharacterComponentType.ProjectileAttack);
        me.TryGetComponent(CharacterComponentType.ProjectileAttack, out var component);
        ((ProjectileAttack)component).ThrowProjectile();
        var attack = Assert.IsType<AttackEvent>(Assert.Single(_rig.Sent));
        // The camera target is 1.5 up, the shoot point is the camera target here: straight ahead.
        Assert.Equal(new Position(0, 0, 1), attack.Position);
        Assert.Equal(0, attack.ProjectileId);
    }

    /// <summary>
    /// The list is filled before Cache is called, as lookups are answered from what Cache took in.
    /// A duplicate id is logged and skipped, so the first material stays.
    /// </summary>
    [Fact]
    public void Two_skins_for_one_id_keep_the_first_and_log_once()
    {
        var provider = _rig.Loop.CreateObject("Skins").AddComponent<ProjectileSkinProvider>();
        var first = new Material(Rgba.White);
        provider.SkinInfos.Add((4, first));
        provider.SkinInfos.Add((4, new Material(Rgba.Black)));
        provider.Cache();
        Assert.True(provider.TryGetMaterial(4, out var material));
        Assert.Same(first, material);
        Assert.False(provider.TryGetMaterial(5, out _));
        Assert.Single(_rig.Characters.Errors, e => e.Contains("Skin Info with projectile id '4' already has!"));
    }

    /// <summary>
    /// The system is moved to the requested point as well as started. Id 3 is not in this config
    /// and ends in a logged error, not an exception.
    /// </summary>
    [Fact]
    public void The_effect_player_moves_and_plays_the_one_system_of_an_id_and_logs_unknown_ids()
    {
        var player = new ProjectilesConfig { Effects = [new EffectData { Id = 2 }] }.BuildEffectPlayer(_rig.Loop);
        player.Play(2, new Vector3(1, 2, 3));
        var particles = player.GameObject.GetComponentInChildren<Engine.Particles.ParticleSystem>()!;
        Assert.True(particles.IsPlaying);
        Assert.Equal(new Vector3(1, 2, 3), particles.Transform.Position);
        player.Play(3, Vector3.Zero);
        Assert.Contains(_rig.Characters.Errors, e => e.Contains("Particle system for effect '3' not found"));
    }

    /// <summary>
    /// Guards links between separately edited data: each projectile's effect id must exist, and the
    /// ProjectileID parameter in games.json must name a configured projectile.
    /// </summary>
    [Fact]
    public void The_shipped_projectiles_name_effects_that_exist_and_the_configured_id_has_a_template()
    {
        var config = ProjectilesConfig.Load(_rig.Loop.Resources);
        var effects = config.Effects.Select(e => e.Id).ToHashSet();
        Assert.All(config.Projectiles, p => Assert.Contains(p.EffectId, effects));
        var games = Plix.Shared.Data.Arenas.ArenaReader.ReadGames(Path.Combine(AppContext.BaseDirectory, "content", "match", "games.json"));
        var id = games.IntParameter("ProjectileID");
        Assert.Contains(config.Projectiles, p => p.Id == id);
    }
}
