/*
 * Checks melee and projectile attacks, the held weapon, and how a character takes pushes and
 * projectile hits. CombatRig wraps a CharacterRig and binds recording or data-driven combat
 * services into it; Fighter then builds characters with the combat parts on them. Attack tests
 * press through the rig's input and read the events sent to the room API and the vibrations, while
 * damage tests raise room events and read position and input lock. Two clocks matter: Step moves
 * the game loop, which the cooldown follows, and Advance moves the wall clock, which the input
 * lock waits on.
 */
using System.Numerics;
using Autofac;
using Code.App.Options;
using Code.App.Services;
using Code.Match.GameFlow;
using Code.Match.Roster;
using Code.MatchView.Characters;
using Code.MatchView.Characters.Movement;
using Code.MatchView.Combat;
using Engine;
using Engine.Physics;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;
using Talvex.Serialization.Messages.Udp;

namespace Game.Tests.MatchView;

/// <summary>Vibrations journaled beside the events sent so far, to see the order of the steps.</summary>
internal sealed class JournalVibration(Func<int> sent) : IVibrationService
{
    public List<string> Journal { get; } = [];
    public List<VibrationEvent> Events { get; } = [];
    public void Invoke(VibrationEvent vibrationEvent)
    {
        Events.Add(vibrationEvent);
        // The count is read at the moment of the call, so "after 0" means the vibration came
        // before the first event was sent.
        Journal.Add($"vibrate {vibrationEvent} after {sent()}");
    }
    /// <summary>
    /// The direct vibration calls are ignored, so a journal holds nothing but vibrations asked for
    /// by event.
    /// </summary>
    public void Invoke(VibrationType type) { }
    public void InvokeLight() { }
    public void InvokeMedium() { }
    public void InvokeHeavy() { }
    public void InvokeCombo() { }
    public void InvokeAndroidCustom(int force) { }
}

internal sealed class NoProjectileProvider : IProjectileProvider
{
    public Projectile? Get(int id) => null;
}

/// <summary>
/// Keeps the id and place of an effect instead of playing it.
/// </summary>
internal sealed class RecordingEffects : IProjectileEffectProvider
{
    public List<(int Id, Vector3 Position)> Played { get; } = [];
    public void Play(int id, Vector3 position) => Played.Add((id, position));
}

/// <summary>A character rig with the combat services: vibration, projectiles from data, recorded effects.</summary>
internal sealed class CombatRig : IDisposable
{
    public CombatRig(ProjectilesConfig? config = null)
    {
        // By default one projectile is known, with id 0 and effect 7.
        Config = config ?? new ProjectilesConfig { Projectiles = [new ProjectileData { Id = 0, EffectId = 7 }] };
        // Characters is still null while its own constructor runs, so the count falls back to 0
        // until it is assigned.
        Vibration = new JournalVibration(() => Characters?.RoomApi.Sent.Count ?? 0);
        Characters = new CharacterRig(b =>
        {
            b.Instance<IVibrationService>(Vibration);
            b.Instance<IProjectilesConfig>(Config);
            b.Instance<IProjectileEffectProvider>(Effects);
            // Registered as a factory because the provider is a component and needs the loop that
            // the CharacterRig brings. It is created just below, so nothing may resolve it before
            // this constructor ends. The wall clock is bound late for the same reason.
            b.Builder.Register<IProjectileProvider>(_ => Provider!);
            b.Builder.Register<TimeProvider>(_ => Characters!.Rig.Wall);
        });
        Provider = Characters.Loop.CreateObject("Projectiles").AddComponent<ProjectileProvider>();
    }

    public CharacterRig Characters { get; }
    public ProjectilesConfig Config { get; }
    public JournalVibration Vibration { get; }
    public RecordingEffects Effects { get; } = new();
    public ProjectileProvider Provider { get; }
    public EngineLoop Loop => Characters.Loop;
    /// <summary>
    /// Copies the list on each read, so a held result does not grow with later events.
    /// </summary>
    public List<EventBase> Sent => [.. Characters.RoomApi.Sent];

    public void Step(float dt = 1f / 60f) => Characters.Rig.Host.Step(dt);

    /// <summary>Moves the wall clock the input lock waits on, then runs a frame.</summary>
    public void Advance(int milliseconds) => Characters.Rig.Advance(milliseconds);

    public void Steps(int frames, float dt = 1f / 60f)
    {
        for (var i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>A character with its combat parts; its controller runs so that rays find it.</summary>
    public Character Fighter(int index, Vector3 position, CharacterOwnerType owner = CharacterOwnerType.Me, float yaw = 0)
    {
        PlayerInputMovement movement = null!;
        // The callback adds movement first, because the combat parts take it, the controller and
        // the camera target as arguments.
        var character = Characters.Character(position, root =>
        {
            movement = Characters.Movement(root);
            var controller = root.GetComponent<CharacterController>()!;
            CombatParts.Add(root, controller, movement, root.FindChild("CameraTarget", true)!.Transform);
        });
        // Yaw is in degrees: 90 turns the forward direction from +Z to +X. It is set before
        // Initialize, as is the controller.
        character.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        character.GetComponent<CharacterController>()!.Enabled = true;
        character.Initialize(index, owner);
        return character;
    }

    public void Dispose() => Characters.Dispose();
}

public sealed class CombatTests : IDisposable
{
    private readonly CombatRig _rig = new();

    public CombatTests() => _rig.Step(1f); // past the start of the clock

    public void Dispose() => _rig.Dispose();

    private Character Me(float yaw = 0, bool projectile = false)
    {
        var me = _rig.Fighter(0, Vector3.Zero, yaw: yaw);
        me.ActivateComponent(CharacterComponentType.MeleeAttack);
        if (projectile)
        {
            me.ActivateComponent(CharacterComponentType.ProjectileAttack);
            // Activated after the attack looked for it: the attack holds the component and checks it at each press.
        }

        return me;
    }

    /// <summary>
    /// Stands for the attack button. With no subscriber the delegate is null and the press does
    /// nothing.
    /// </summary>
    private void Press() => _rig.Characters.Input.Attack?.Invoke();

    /// <summary>
    /// Brackets the cooldown: a second press 0.4 s after the first is swallowed, one after 0.5 s
    /// attacks again.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 1)]
    [InlineData(0.5f, 2)]
    public void Presses_closer_than_the_cooldown_attack_once(float gap, int attacks)
    {
        Me();
        Press();
        _rig.Step(gap);
        Press();
        Assert.Equal(attacks, _rig.Sent.OfType<AttackEvent>().Count());
        // A plain swing carries neither projectile nor position, and with nobody in reach no push
        // follows it.
        Assert.All(_rig.Sent.OfType<AttackEvent>(), a => Assert.True(a.ProjectileId == null && a.Position == null));
        Assert.Empty(_rig.Sent.OfType<PushEvent>());
        Assert.Equal(Enumerable.Repeat(VibrationEvent.MeleeAttack, attacks), _rig.Vibration.Events);
    }

    [Fact]
    public void A_wall_ahead_sends_and_vibrates_nothing_and_holds_no_cooldown()
    {
        Me();
        var wall = _rig.Loop.CreateObject("Wall");
        // The box is 0.2 thick and centred 0.55 ahead, so its near face stands 0.45 in front of
        // the attacker.
        wall.Transform.Position = new Vector3(0, 1, 0.55f);
        var box = wall.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 4, 0.2f);
        // The wall shares the characters' layer but has no Character on it, so the attack has to
        // tell the two apart by what it hit, not by the layer.
        box.Layer = MatchLayers.Character;
        Press();
        Assert.Empty(_rig.Sent);
        Assert.Empty(_rig.Vibration.Events);

        // No time passes between the two presses. Had the blocked one started a cooldown, this one
        // would send nothing.
        wall.SetActive(false);
        Press();
        Assert.Single(_rig.Sent.OfType<AttackEvent>());
    }

    [Fact]
    public void A_hit_vibrates_then_sends_the_swing_and_the_push_along_the_flat_forward_and_counts_it()
    {
        // Turned by 90 degrees, the attacker faces +X, where the target stands 0.85 away. The push
        // direction is therefore (1, 0, 0), with no height in it.
        var me = Me(yaw: 90);
        _rig.Fighter(3, new Vector3(0.85f, 0, 0), CharacterOwnerType.MyBot);
        Press();

        Assert.Equal(["vibrate MeleeAttack after 0"], _rig.Vibration.Journal);
        var sent = _rig.Sent;
        Assert.Equal(2, sent.Count);
        // The order in the list is the order of sending: the swing goes first, the push second.
        var attack = Assert.IsType<AttackEvent>(sent[0]);
        Assert.Equal((0, null, null), (attack.CharacterIndex, attack.ProjectileId, attack.Position));
        var push = Assert.IsType<PushEvent>(sent[1]);
        Assert.Equal((0, 3), (push.CharacterIndex, push.TargetCharacterIndex));
        Assert.Equal(new Position(1, 0, 0), push.Position);
        Assert.Equal(1, _rig.Characters.Stats.RoundPushCount);
        Assert.Equal(0, me.CharacterIndex);
    }

    [Fact]
    public void A_remote_character_whose_controller_is_off_is_still_pushed_and_the_own_body_never_stops_the_ray()
    {
        Me();
        var remote = _rig.Fighter(6, new Vector3(0, 0, 0.85f), CharacterOwnerType.RemotePlayer);
        // Fighter has switched the controller on, so it is switched off again here. The ray then
        // has to find the remote body by some other means.
        remote.GetComponent<CharacterController>()!.Enabled = false;
        Press();
        Assert.Equal(6, Assert.Single(_rig.Sent.OfType<PushEvent>()).TargetCharacterIndex);
    }

    [Fact]
    public void A_miss_with_the_projectile_component_active_throws_instead()
    {
        Me(projectile: true);
        Press();
        // The throw replaces the swing altogether: one RangeAttack vibration and one event, with
        // no MeleeAttack beside them.
        Assert.Equal([VibrationEvent.RangeAttack], _rig.Vibration.Events);
        var attack = Assert.IsType<AttackEvent>(Assert.Single(_rig.Sent));
        Assert.Equal(0, attack.ProjectileId);
        Assert.NotNull(attack.Position);
        // The attacker's own side creates the projectile during the press, without waiting for an
        // answer from the room.
        Assert.Equal(1, _rig.Provider.Created);
    }

    [Fact]
    public void Without_a_projectile_component_the_activation_logs_and_a_miss_swings()
    {
        var root = _rig.Characters.Character(Vector3.Zero);
        // Attack is added alone, without the other combat parts, and before Initialize so that it
        // gets registered.
        root.GameObject.AddComponent<Attack>();
        root.Initialize(0, CharacterOwnerType.Me);
        root.ActivateComponent(CharacterComponentType.MeleeAttack);
        Assert.Contains("[Attack] Character component IProjectileAttack not found!", _rig.Characters.Errors);
        // The logged error does not stop the activation: the press still reaches the attack, which
        // swings.
        Press();
        Assert.Single(_rig.Sent.OfType<AttackEvent>());
    }

    [Fact]
    public void The_weapon_is_held_in_the_meat_room_only_and_hidden_at_deactivation()
    {
        // Set before activation, because the weapon has to be in hand as soon as the attack
        // becomes active.
        _rig.Characters.Stats.CurrentGameType = GameType.MeatRoom;
        var me = Me();
        me.TryGetComponent(CharacterComponentType.MeleeAttack, out var component);
        var attack = (Attack)component;
        Assert.True(attack.HasWeapon);

        // The stored game type and the raised event are changed together, so both name the new
        // mode when the attack reacts.
        _rig.Characters.Stats.CurrentGameType = GameType.Islands;
        _rig.Characters.Switcher.Raise(new SwitchGameInfo(GameType.Islands));
        Assert.False(attack.HasWeapon);

        _rig.Characters.Stats.CurrentGameType = GameType.MeatRoom;
        _rig.Characters.Switcher.Raise(new SwitchGameInfo(GameType.MeatRoom));
        Assert.True(attack.HasWeapon);
        me.DeactivateComponent(CharacterComponentType.MeleeAttack);
        Assert.False(attack.HasWeapon);
        // Zero listeners proves that deactivation also let go of the mode-switch event.
        Assert.Equal(0, _rig.Characters.Switcher.Listeners);
    }

    /// <summary>
    /// Builds the character with index 2, the one the raised events must name. Movement is looked
    /// up but not activated, which is enough to read its input lock.
    /// </summary>
    private (Character Me, PlayerInputMovement Movement) Victim()
    {
        var me = _rig.Fighter(2, new Vector3(0, 0, 0));
        me.ActivateComponent(CharacterComponentType.DamageTaker);
        me.TryGetComponent(CharacterComponentType.PlayerInputMovement, out var movement);
        return (me, (PlayerInputMovement)movement);
    }

    [Fact]
    public void A_push_on_the_own_index_moves_once_and_locks_input_for_300_ms_another_index_is_ignored()
    {
        var (me, movement) = Victim();
        // Aimed at index 4 while the character has index 2, so neither position nor vibration may
        // change.
        _rig.Characters.RoomApi.Raise(new PushEvent(5, 4, new Position(0.6f, 0, 0.8f)));
        Assert.Equal(Vector3.Zero, me.Transform.Position);
        Assert.Empty(_rig.Vibration.Events);

        _rig.Characters.RoomApi.Raise(new PushEvent(5, 2, new Position(0.6f, 0, 0.8f)));
        // The knock-back is 5 units along the direction plus 2.5 upwards: 0.6 x 5 = 3 and 0.8 x 5
        // = 4. It is complete when Raise returns, since no frame has run.
        AssertNear(new Vector3(3, 2.5f, 4), me.Transform.Position);
        Assert.True(movement.DeactivateInput);
        Assert.Equal([VibrationEvent.TakeDamage], _rig.Vibration.Events);
        Assert.Equal(_rig.Loop.Time.Time, _rig.Characters.Stats.LastTimeTakePush);
        // Stops one millisecond short of the lock, and Advance also runs a frame, so the lock is
        // shown to hold for its full length.
        _rig.Advance(DamageTaker.InputLockMs - 1);
        Assert.True(movement.DeactivateInput);
        _rig.Characters.Rig.Wall.Advance(TimeSpan.FromMilliseconds(1));
        Assert.True(movement.DeactivateInput); // given back in the loop's next frame, not on the clock's thread
        _rig.Step();
        Assert.False(movement.DeactivateInput);
    }

    /// <summary>
    /// With projectile push on, the direction (1, 0, 0) gives half of the 5 along and half of the
    /// 2.5 up, hence 2.5 and 1.25. With it off, the character stays where it is.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f, 0f)]
    [InlineData(true, 2.5f, 1.25f, 0f)]
    public void A_projectile_hit_vibrates_and_knocks_back_at_half_force_only_with_projectile_push(bool projectilePush, float x, float y, float z)
    {
        _rig.Characters.Stats.ProjectilePush = projectilePush;
        var (me, movement) = Victim();
        // This hit names index 2 but has null in second place, and so it is ignored without even a
        // vibration.
        _rig.Characters.RoomApi.Raise(new ProjectileHitEvent(5, null, 2, new Position(1, 0, 0)));
        Assert.Empty(_rig.Vibration.Events);
        _rig.Characters.RoomApi.Raise(new ProjectileHitEvent(5, 1, 2, new Position(1, 0, 0)));
        Assert.Equal([VibrationEvent.TakeDamage], _rig.Vibration.Events);
        AssertNear(new Vector3(x, y, z), me.Transform.Position);
        Assert.Equal(projectilePush, movement.DeactivateInput);
        // A projectile hit does not count as a push, so the time of the last push stays at its
        // starting value.
        Assert.Equal(0, _rig.Characters.Stats.LastTimeTakePush);
        _rig.Advance(DamageTaker.InputLockMs);
        Assert.False(movement.DeactivateInput);
    }

    [Fact]
    public void A_push_or_hit_without_a_direction_does_nothing_and_leaves_input_unlocked()
    {
        // Projectile push is switched on so that the absent direction is the one thing that can
        // stop the knock-back.
        _rig.Characters.Stats.ProjectilePush = true;
        var (me, movement) = Victim();
        _rig.Characters.RoomApi.Raise(new PushEvent(5, 2, null));
        _rig.Characters.RoomApi.Raise(new ProjectileHitEvent(5, 1, 2, null));
        Assert.Equal(Vector3.Zero, me.Transform.Position);
        Assert.False(movement.DeactivateInput);
    }

    [Fact]
    public void Deactivation_releases_both_handlers()
    {
        var (me, _) = Victim();
        // One handler is for pushes and one for projectile hits; both must be gone after
        // deactivation.
        Assert.Equal(2, _rig.Characters.RoomApi.HandlerCount);
        me.DeactivateComponent(CharacterComponentType.DamageTaker);
        Assert.Equal(0, _rig.Characters.RoomApi.HandlerCount);
    }

    /// <summary>
    /// Compares by distance with a tolerance of 0.01, as the movement is computed in floats.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}
