/*
 * Runs the own character against a match server on the same machine and checks that its attacks
 * travel there and back, and that a push sent by the server moves it. The constructor prepares a
 * two-player match and loads a scene whose characters come from BuildScene and whose services come
 * from the nested installer. The test then steps the host by hand, posts its changes to the host's
 * loop and polls until the expected event is heard. Its phases share state: the bot position, the
 * queue of heard attacks and the record of sent events carry over from the push to the throw and
 * on to the knock-back.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Autofac;
using Code.App.Options;
using Code.App.Services;
using Code.Match.Modes;
using Code.Match.RoomFlow;
using Code.Match.Roster;
using Code.MatchView.Characters;
using Code.MatchView.Combat;
using Code.MatchView.Scene;
using Code.Network;
using DevServer.Match;
using Engine;
using Engine.Injection;
using Engine.Physics;
using Game.Tests.MatchView;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;

namespace Game.Tests.Match;

/// <summary>Pushes, throws and knock-backs of the own character against the local match over 127.0.0.1.</summary>
public sealed class CombatLoopbackTests : IDisposable
{
    /// <summary>
    /// Throwing starts switched off, so the first press has to end in a push; the test turns it on
    /// before the second press.
    /// </summary>
    private readonly FakeProjectiles _projectiles = new() { ProjectilesUsingAvailable = false };
    /// <summary>
    /// A concurrent queue lets the room handler add events while the test enumerates them,
    /// whichever thread delivers them.
    /// </summary>
    private readonly ConcurrentQueue<AttackEvent> _heard = new();
    private readonly MatchLoopbackRig _rig;

    public CombatLoopbackTests()
    {
        // With two seats and no wait before bots are added, the single client gets a bot as its
        // opponent without a second connection.
        var content = MatchContent.Default
            .With(MatchContent.Default.Settings with { MaxPlayers = 2, SwitchInMs = 100, GameOrder = [GameType.RedGreen] })
            .WithGames(g => g with { TotalMatchTimeSec = 60, TimeBeforeBotsAdded = 0, CountdownTimerMaxValue = 1 });
        _rig = new MatchLoopbackRig(content, seed: 3, b =>
        {
            b.Instance<IProjectileManager>(_projectiles);
            b.Instance<IVibrationService>(new FakeVibration());
            // Projectile 0 is the one configured projectile, which is why the throw is recognised
            // further down by ProjectileId == 0.
            b.Instance<IProjectilesConfig>(new ProjectilesConfig { Projectiles = [new ProjectileData { Id = 0, EffectId = 1 }] });
        });
        // Scene here is the nested installer; the engine class of the same name has to be written
        // out in full in BuildScene.
        _rig.Load(BuildScene, typeof(Scene));
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public async Task A_push_on_a_bot_ahead_and_a_throw_reach_the_server_the_own_attack_comes_back_and_a_relayed_push_knocks_back()
    {
        Assert.True(await _rig.StartAsync());
        // Both characters must have spawned before they are indexed with [0]. On a timeout the
        // detail text lists the characters found and the last eight log lines.
        Eventually.Until(() => _rig.Objects("Me").Count == 1 && _rig.Objects("Net_Player").Count >= 1, step: () => _rig.Host.Step(),
            detail: () => string.Join(" | ", _rig.GameScene.FindComponents<ICharacter>(true).Select(c => c.GameObject.Name)) + " || " + string.Join(" | ", _rig.Logger.Lines.TakeLast(8)));
        var me = _rig.Objects("Me")[0].GetComponent<Character>()!;
        var bot = _rig.Objects("Net_Player")[0].GetComponent<Character>()!;
        var api = _rig.Scene.Resolve<IRoomApi>();
        // Passing false for callOnce keeps the handler registered, so it hears the throw as well
        // as the push.
        _rig.Host.Loop.Post(() => api.RegisterEventHandler<AttackEvent>(e => _heard.Enqueue(e), false));
        var input = _rig.Scene.Resolve<IInputProvider>();

        // Right behind the bot, facing it, then press: the ray meets the bot's body.
        _rig.Host.Loop.Post(() =>
        {
            me.Transform.Position = bot.Transform.Position - new Vector3(0, 0, 0.8f);
            me.Transform.Rotation = Quaternion.Identity;
            input.Attack!.Invoke();
        });
        // The bot may attack too, so the wait filters on the own index; a match means the own
        // attack made the whole round trip.
        _rig.StepUntil(() => _heard.Any(a => a.CharacterIndex == me.CharacterIndex));
        var room = Assert.Single(_rig.Rooms.All);
        var echoed = _heard.First(a => a.CharacterIndex == me.CharacterIndex);
        // An attack without a projectile id is a push; the throw below carries 0 instead.
        Assert.Null(echoed.ProjectileId);

        // A throw: the projectile component is on, the bot is far, so the ray finds nobody.
        _projectiles.ProjectilesUsingAvailable = true;
        _rig.Host.Loop.Post(() =>
        {
            me.ActivateComponent(CharacterComponentType.ProjectileAttack);
            me.Transform.Position = bot.Transform.Position - new Vector3(0, 0, 6);
        });
        _rig.Host.Step(40); // past the cooldown
        _rig.Host.Loop.Post(() => input.Attack!.Invoke());
        // The first attack is still in the queue with a null id, so testing the id keeps it from
        // ending this wait early.
        _rig.StepUntil(() => _heard.Any(a => a.CharacterIndex == me.CharacterIndex && a.ProjectileId == 0));

        // The server relays a push naming the own character: one knock-back step.
        var client = Enumerable.Range(0, 64).First(c => room.CharacterOf(c) == me.CharacterIndex);
        Vector3 before = default;
        _rig.Host.Loop.Post(() => before = me.Transform.Position);
        // This step runs the posted read, so the position is captured before the push is sent and
        // not left at its default.
        _rig.Host.Step();
        room.Send(client, new PushEvent(bot.CharacterIndex, me.CharacterIndex, new Position(1, 0, 0)));
        // The wait ends at any shift above 2, yet the assertion below wants 5 to one decimal
        // place. The unit vector (1, 0, 0) must therefore be scaled to 5 and applied in one go.
        _rig.StepUntil(() => me.Transform.Position.X - before.X > 2);
        // No arena in this scene: the character falls, so only the push along x is exact.
        Assert.Equal(5f, me.Transform.Position.X - before.X, 1);

        // Other traffic is filtered out, which leaves a fixed order: the attack and then the push
        // from the first press, followed by the attack with the projectile from the second.
        var sent = ((SendRecorder)api).Sent.Where(e => e is AttackEvent or PushEvent).ToList();
        Assert.IsType<AttackEvent>(sent[0]);
        var push = Assert.IsType<PushEvent>(sent[1]);
        Assert.Equal((me.CharacterIndex, (int?)bot.CharacterIndex), (push.CharacterIndex, push.TargetCharacterIndex));
        Assert.Equal(0, Assert.IsType<AttackEvent>(sent[2]).ProjectileId);
    }

    /// <summary>
    /// Assembles the character objects. Ensure runs before the layer values are read, and
    /// CombatParts comes last because it takes the controller, movement and camera target made
    /// above it.
    /// </summary>
    private static void BuildScene(Engine.Scenes.Scene scene)
    {
        MatchLayers.Ensure();
        MatchLoopbackRig.Characters(scene, go =>
        {
            var controller = go.AddComponent<CharacterController>();
            controller.Height = 1.6f;
            controller.Radius = 0.45f;
            // Half of the height 1.6 is 0.8, which puts the foot of the capsule at the object's
            // origin.
            controller.Center = new Vector3(0, 0.8f, 0);
            controller.Layer = MatchLayers.Character;
            controller.CollisionMask = MatchLayers.Ground;
            controller.Enabled = false;
            var target = new GameObject("CameraTarget", go);
            target.Transform.LocalPosition = new Vector3(0, 1.35f, 0);
            var character = go.AddComponent<Character>();
            character.CameraTargetTransform = target.Transform;
            var movement = go.AddComponent<Code.MatchView.Characters.Movement.PlayerInputMovement>();
            movement.GroundLayers = MatchLayers.Ground;
            movement.CameraTargetObject = target.Transform;
            CombatParts.Add(go, controller, movement, target.Transform);
        });
    }

    private sealed class Scene : IInstaller
    {
        public void InstallBindings(Bindings bindings)
        {
            MatchLoopbackRig.InstallScene(bindings);
            // The test casts the resolved room to SendRecorder, so it depends on this call.
            MatchLoopbackRig.RecordSends(bindings);
            bindings.Builder.Register(_ => new RecordingPlatforms()).As<ICharacterOnPlatformProvider>().SingleInstance();
            // The projectile and effect providers are built from the game scene installer's own
            // templates, not from fakes.
            bindings.FromTemplate<IProjectileProvider>(GameSceneInstaller.ProjectileProviderTemplate);
            bindings.FromTemplate<IProjectileEffectProvider>(GameSceneInstaller.EffectPlayerTemplate);
            MatchLoopbackRig.StandInOthers(bindings, null);
        }
    }
}
