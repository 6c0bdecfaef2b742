/*
 * Checks how a Character registers, activates, updates and tears down its components. A test hands
 * CharacterRig a callback that puts components on the character's root or on a child, then calls
 * Initialize, which registers them under their type. It goes on to activate, deactivate, kill or
 * destroy, and reads the outcome from ActiveComponents, the rig's logged errors and the journal
 * that ProbeComponent keeps. Updates come when the host is stepped, so a journal shows calls in
 * the order they really ran.
 */
using System.Numerics;
using Code.Match.Roster;
using Code.MatchView.Characters;
using Code.MatchView.Characters.Movement;
using Code.MatchView.Combat;
using Engine;

namespace Game.Tests.MatchView;

/// <summary>A component that journals its calls.</summary>
public sealed class ProbeComponent : CharacterComponent
{
    /// <summary>
    /// Settable because AddComponent creates the probe without arguments. Set it before Initialize,
    /// which files the component under the Type it reports.
    /// </summary>
    public CharacterComponentType Kind { get; set; } = CharacterComponentType.Emoji;
    public bool Fails { get; set; }
    public bool Throws { get; set; }
    public List<string> Journal { get; } = [];
    public override CharacterComponentType Type => Kind;
    /// <summary>
    /// Returning false is how a component reports failed initialisation, and it is then left out of
    /// the lookup.
    /// </summary>
    protected override bool OnInitialize() => !Fails;
    protected override void OnActivate()
    {
        // Thrown before the journal entry, so a failed activation leaves no "activate" behind.
        if (Throws) throw new InvalidOperationException("boom");
        Journal.Add("activate");
    }
    protected override void OnDeactivate() => Journal.Add("deactivate");
    public override void OnUpdate() => Journal.Add("update");
}

public class CharacterTests : IDisposable
{
    private readonly CharacterRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Setting onInit makes Initialize activate the probe by itself; otherwise it stays idle until
    /// ActivateComponent names its type.
    /// </summary>
    private ProbeComponent Probe(GameObject on, CharacterComponentType type, bool onInit = false)
    {
        var probe = on.AddComponent<ProbeComponent>();
        probe.Kind = type;
        probe.ActivateOnInitialization = onInit;
        return probe;
    }

    [Fact]
    public void Activating_twice_logs_once_and_changes_nothing()
    {
        var character = _rig.Character(Vector3.Zero, root => _rig.Movement(root));
        character.Initialize(3, CharacterOwnerType.Me);
        character.ActivateComponent(CharacterComponentType.PlayerInputMovement);
        character.ActivateComponent(CharacterComponentType.PlayerInputMovement);

        // Comparing the whole list also proves that the first activation logged nothing.
        Assert.Equal(["[Character] Component 'PlayerInputMovement' is already active!"], _rig.Errors);
        Assert.Equal([CharacterComponentType.PlayerInputMovement], character.ActiveComponents);
    }

    [Theory]
    [InlineData(CharacterComponentType.Ai)]
    [InlineData(CharacterComponentType.DamageTaker)]
    public void A_type_nobody_answers_for_is_logged(CharacterComponentType type)
    {
        var character = _rig.Character(Vector3.Zero);
        character.Initialize(1, CharacterOwnerType.Me);
        character.ActivateComponent(type);
        Assert.Equal([$"[Character] Can't activate: component '{type}' missing on character or initialization was failed!"], _rig.Errors);
    }

    [Fact]
    public void A_later_duplicate_wins_and_a_failed_one_is_not_registered()
    {
        // Filled inside the setup callback, so that the assertions can compare the very instances
        // that were added.
        ProbeComponent first = null!, second = null!, failed = null!;
        var character = _rig.Character(Vector3.Zero, root =>
        {
            first = Probe(root, CharacterComponentType.Emoji);
            var child = _rig.Loop.CreateObject("Child", root);
            second = Probe(child, CharacterComponentType.Emoji);
            failed = Probe(child, CharacterComponentType.Sound);
            failed.Fails = true;
        });
        character.Initialize(1, CharacterOwnerType.Me);

        // Root and child both answer for Emoji. The child's probe is registered after the root's
        // and takes its place, so the lookup returns second.
        Assert.True(character.TryGetComponent(CharacterComponentType.Emoji, out var found));
        Assert.Same(second, found);
        Assert.False(character.TryGetComponent(CharacterComponentType.Sound, out _));
    }

    [Fact]
    public void Flagged_components_activate_in_initialisation_and_the_pass_runs_in_activation_order()
    {
        var order = new List<string>();
        // Emoji is added first but View is flagged, so View is already active when Initialize
        // returns and Emoji joins by hand. The expected order View, Emoji therefore follows
        // activation, not the order of adding.
        var character = _rig.Character(Vector3.Zero, root =>
        {
            Probe(root, CharacterComponentType.Emoji);
            Probe(root, CharacterComponentType.View, onInit: true);
        });
        character.Initialize(1, CharacterOwnerType.Me);
        character.ActivateComponent(CharacterComponentType.Emoji);
        Assert.Equal([CharacterComponentType.View, CharacterComponentType.Emoji], character.ActiveComponents);

        character.DeactivateComponent(CharacterComponentType.Sound); // registered nowhere, inactive: nothing
        _rig.Rig.Host.Step();
        character.TryGetComponent(CharacterComponentType.Emoji, out var emoji);
        // One step after activation gives exactly one update.
        Assert.Equal(["activate", "update"], ((ProbeComponent)emoji).Journal);
        Assert.True(((ProbeComponent)emoji).Enabled);
    }

    [Fact]
    public void An_activation_error_is_logged_and_leaves_the_component_inactive()
    {
        var character = _rig.Character(Vector3.Zero, root => Probe(root, CharacterComponentType.Emoji).Throws = true);
        character.Initialize(1, CharacterOwnerType.Me);
        character.ActivateComponent(CharacterComponentType.Emoji);
        // The exception is caught and turned into a log line carrying the type's full name and the
        // exception's message, so the caller of ActivateComponent does not see it.
        Assert.Equal([$"Component {typeof(ProbeComponent).FullName} activation error: boom"], _rig.Errors);
        Assert.Empty(character.ActiveComponents);
    }

    [Fact]
    public void OnDie_calls_an_inactive_death_handler_and_deactivates_everything()
    {
        var died = 0;
        ProbeComponent probe = null!;
        var character = _rig.Character(Vector3.Zero, root =>
        {
            // The handler is added but not activated, yet its listener must still run once when
            // the character dies.
            root.AddComponent<DeathHandler>().AddListener(() => died++);
            probe = Probe(root, CharacterComponentType.Emoji, onInit: true);
        });
        character.Initialize(1, CharacterOwnerType.Me);
        character.OnDie();

        Assert.Equal(1, died);
        Assert.Empty(character.ActiveComponents);
        Assert.Equal(["activate", "deactivate"], probe.Journal);
        Assert.False(probe.Enabled);
    }

    [Fact]
    public void OnDie_without_a_death_handler_logs_it_and_destruction_deactivates_only_active_ones()
    {
        ProbeComponent active = null!, idle = null!;
        var character = _rig.Character(Vector3.Zero, root =>
        {
            active = Probe(root, CharacterComponentType.Emoji, onInit: true);
            idle = Probe(root, CharacterComponentType.Sound);
        });
        character.Initialize(7, CharacterOwnerType.RemotePlayer);
        character.OnDie();
        Assert.Equal(["[Character] Component 'DeathHandler' not found on character '7'"], _rig.Errors);

        // Dying does not unregister components, so the same probe can be activated a second time.
        character.ActivateComponent(CharacterComponentType.Emoji);
        character.DestroySilently();
        _rig.Rig.Host.Step();
        // Traced: Initialize activates, OnDie deactivates, the second call activates again, and
        // the step runs one update before the pending destruction deactivates. The idle probe was
        // registered but not active, so it hears nothing.
        Assert.Equal(["activate", "deactivate", "activate", "update", "deactivate"], active.Journal);
        Assert.Empty(idle.Journal);
    }
}
