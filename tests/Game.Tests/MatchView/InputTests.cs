/*
 * Drives the on-screen controls and their keyboard and mouse counterparts with scripted input, and
 * checks what reaches the character input `_rig.Input` and the round statistics. The constructor
 * hooks a ManualInput into the UI system, then registers and loads a scene whose Build creates the
 * controls panel and the leave confirmation, and takes the panel controller from it. A test opens
 * the controls, sets keys or pointer positions, runs Frame so that they are processed, and reads
 * the axes, flags and counters.
 */
using System.Numerics;
using Code.App.Ui;
using Code.MatchView.Input;
using Engine;
using Engine.Injection;
using Engine.Input;
using Engine.Scenes;
using Engine.Ui;
using Plix.Shared.Data.Entity.Games;

namespace Game.Tests.MatchView;

/// <summary>
/// Installs the panel bindings into the test scene, in which the constructor then looks up
/// IPanelController.
/// </summary>
public sealed class InputSceneInstaller : IInstaller
{
    public void InstallBindings(Bindings bindings) => PanelBindings.Install(bindings);
}

public class InputTests : IDisposable
{
    private readonly CharacterRig _rig = new();
    private readonly ManualInput _input = new(1920, 1080);
    private readonly IPanelController _panels;
    /// <summary>
    /// Both panels are assigned in Build, so they stay null until the constructor has loaded the
    /// scene.
    /// </summary>
    private PlayerInputPanel _panel = null!;
    private Code.MatchView.MatchEnd.ReturnToMenuPanel _leave = null!;
    private int _dances, _attacks;

    public InputTests()
    {
        Assert.True(_rig.Options.Initialize().Done());
        // The expected look speed of 300 in the mouse test depends on this sensitivity of 0.5.
        _rig.Options.Sensitivity.SetValue(0.5f, true);
        UiSystem.Of(_rig.Loop).Input = _input;
        _rig.Loop.Scenes.Register("Input", Build, typeof(InputSceneInstaller));
        var scene = _rig.Loop.Scenes.LoadAsync("Input");
        // One step lets the scene load finish before its Result is read.
        _rig.Rig.Host.Step();
        _panels = scene.Result.FindComponent<IPanelController>(true)!;
        _rig.Input.Dance = () => _dances++;
        _rig.Input.Attack = () => _attacks++;
    }

    public void Dispose() => _rig.Dispose();

    private void Build(Scene scene)
    {
        var root = PanelScreen.Create(scene.Loop);
        _panel = PlayerInputPanel.Create(root);
        _leave = Code.MatchView.MatchEnd.ReturnToMenuPanel.Create(root);
    }

    private void Open()
    {
        // An opening completes during the following step. Asserting it here makes a stalled or
        // failed opening show up at once and not as a puzzling widget state later.
        var opening = _panels.Open<PlayerInputPanel>();
        _rig.Rig.Host.Step();
        Assert.True(opening.IsCompletedSuccessfully);
    }

    private void Frame(float dt = 1f / 60f) => _rig.Rig.Host.Step(dt);

    /// <summary>
    /// Gives all game records the same HandPush value and makes the lobby the current game. A test
    /// that skips this call runs without a record for its current game.
    /// </summary>
    private void Storage(bool handPush)
    {
        var storage = StorageBuilder.Standard().AddGame(GameType.Lobby).Build();
        foreach (var record in storage.GameParameters!) record.HandPush = handPush;
        _rig.Storage.Storage = storage;
        _rig.Stats.CurrentGameParametersId = StorageBuilder.GameId(GameType.Lobby);
    }

    /// <summary>
    /// The forward part alone decides, and the limit itself is excluded: 0.7 walks and 0.71
    /// sprints. The stick at (0.9, 0.1) is pushed further than 0.7 but sideways, so it does not
    /// sprint.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.7f, false)]
    [InlineData(0f, 0.71f, true)]
    [InlineData(0.9f, 0.1f, false)]
    public void The_stick_sprints_above_seven_tenths_forward_and_lifting_clears_both(float x, float y, bool sprint)
    {
        Open();
        _panel.VirtualMoveInput(new Vector2(x, y));
        Assert.Equal(new Vector2(x, y), _rig.Input.MovementAxes);
        Assert.Equal(sprint, _rig.Input.Sprint);

        _panel.MovementJoystick.ResetJoy();
        Assert.Equal(Vector2.Zero, _rig.Input.MovementAxes);
        Assert.False(_rig.Input.Sprint);
        Assert.False(_panel.MovementJoystick.Joystick.GameObject.ActiveSelf);
    }

    [Fact]
    public void Three_open_close_cycles_leave_one_listener_per_button()
    {
        Storage(handPush: true);
        // If an opening added listeners that closing did not remove, the clicks after the fourth
        // opening would count 4 instead of 1. Hand push is on so that the attack button is
        // available.
        for (var i = 0; i < 3; i++)
        {
            Open();
            _panels.Close<PlayerInputPanel>();
        }

        Open();
        _panel.DanceButton.Click();
        _panel.AttackButton.OnDown.Invoke();
        Assert.Equal(1, _dances);
        Assert.Equal(1, _attacks);
        Assert.Equal(1, _rig.Stats.RoundPressedAttackButtonCount);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    [InlineData(null, false, false)] // no record for the current game
    public void The_attack_button_shows_for_hand_push_or_projectiles(bool? handPush, bool projectiles, bool shown)
    {
        if (handPush is { } push) Storage(push);
        _rig.Projectiles.ProjectilesUsingAvailable = projectiles;
        Open();
        Assert.Equal(shown, _panel.AttackButton.GameObject.ActiveSelf);

        // The F key obeys the same condition as the button: while the button is hidden, the key
        // must not count as an attack either.
        _input.Tap(Key.F);
        Frame();
        Assert.Equal(shown ? 1 : 0, _rig.Stats.RoundPressedAttackButtonCount);
    }

    [Fact]
    public void Esc_over_the_controls_opens_the_leave_confirmation_and_esc_again_closes_it()
    {
        Open();
        _input.Tap(Key.Escape);
        // Two frames, one to read the tap and another for the panel change to complete.
        Frame();
        Frame();
        Assert.True(_leave.IsOpened);
        Assert.True(_panels.IsOnTop<Code.MatchView.MatchEnd.ReturnToMenuPanel>());
        Assert.True(_panel.IsOpened);

        _input.Tap(Key.Escape);
        Frame();
        Frame();
        Assert.False(_leave.IsOpened);
        Assert.True(_panels.IsOnTop<PlayerInputPanel>());
        // One frame more shows that the Escape which closed the confirmation is not also taken by
        // the controls beneath, which would open it again.
        Frame();
        Assert.False(_leave.IsOpened);
    }

    [Fact]
    public void Keys_write_unit_axes_on_change_only_and_act_only_while_open()
    {
        // W goes down before the panel opens and stays down, so the first frame after opening has
        // to pick up a held key without a fresh press.
        _input.KeyDown(Key.W);
        Frame();
        Assert.Equal(Vector2.Zero, _rig.Input.MovementAxes); // closed

        Open();
        Frame();
        Assert.Equal(new Vector2(0, 1), _rig.Input.MovementAxes);
        Assert.False(_rig.Input.Sprint); // W walks; Shift sprints
        // W and D together are scaled to length 1, about (0.707, 0.707). Plain (1, 1) would have
        // length 1.41 and make diagonal walking faster.
        _input.KeyDown(Key.D);
        Frame();
        Assert.Equal(1f, _rig.Input.MovementAxes.Length(), 5);
        Assert.Equal(_rig.Input.MovementAxes.X, _rig.Input.MovementAxes.Y, 5);

        _input.KeyUp(Key.W);
        _input.KeyUp(Key.D);
        Frame();
        // Keys write the axes when their state changes. Nothing is pressed or released in the next
        // frame, so the stick's value survives; a key write in that frame would put it back to
        // zero.
        _panel.VirtualMoveInput(new Vector2(0.3f, 0.2f)); // the stick, while no key changes
        Frame();
        Assert.Equal(new Vector2(0.3f, 0.2f), _rig.Input.MovementAxes);

        _input.KeyDown(Key.LeftShift);
        _input.Tap(Key.Space);
        _input.Tap(Key.G);
        Frame();
        Assert.True(_rig.Input.Sprint);
        Assert.True(_rig.Input.Jump);
        Assert.Equal(1, _dances);
        _input.KeyUp(Key.LeftShift);
        Frame();
        Assert.False(_rig.Input.Sprint);

        // Closing has to clear the axes and a pending jump, or the character would go on moving
        // with no controls on screen.
        _panels.Close<PlayerInputPanel>();
        Assert.Equal(Vector2.Zero, _rig.Input.MovementAxes);
        Assert.False(_rig.Input.Jump);
    }

    [Fact]
    public void Right_button_mouse_motion_looks_through_the_drag_path_and_a_still_frame_stops_it()
    {
        Open();
        // The first frame with the button down fixes the starting point, so the motion measured
        // next is exactly 10 px: 10 × 60 = 600 px/s, times 0.5 gives 300.
        _input.SetPointer(0, new Vector2(900, 500), false);
        _input.SetSecondaryButton(true);
        Frame();
        _input.SetPointer(0, new Vector2(910, 500), false);
        Frame();
        Assert.Equal(300f, _rig.Input.LookAxes.X, 2); // 10 px in 1/60 s at sensitivity 0.5
        Assert.Equal(0f, _rig.Input.LookAxes.Y);

        Frame();
        Assert.Equal(Vector2.Zero, _rig.Input.LookAxes);

        // The pointer does move here, by (20, -20), so dividing by the zero frame length would
        // give infinite axes instead of zero.
        _input.SetPointer(0, new Vector2(930, 480), false);
        Frame(0f); // a frame of no length has no speed
        Assert.Equal(Vector2.Zero, _rig.Input.LookAxes);

        // With the button up, a further 60 px of motion must not turn the view.
        _input.SetSecondaryButton(false);
        _input.SetPointer(0, new Vector2(990, 480), false);
        Frame();
        Frame();
        Assert.Equal(Vector2.Zero, _rig.Input.LookAxes);
    }

    [Fact]
    public void A_left_press_on_the_look_zone_attacks_and_a_drag_there_looks()
    {
        Storage(handPush: true);
        Open();
        _input.Press(0, 1000, 300);
        Frame();
        Assert.Equal(1, _attacks);
        // Screen y grows downward, so going from 300 to 290 is an upward drag.
        _input.Move(0, 1000, 290);
        Frame();
        Assert.True(_rig.Input.LookAxes.Y < 0, $"look {_rig.Input.LookAxes}"); // dragging up looks up (negative pitch)
        _input.Release(0);
        Frame();
        Assert.Equal(Vector2.Zero, _rig.Input.LookAxes);
    }

    [Fact]
    public void Presses_that_end_inside_one_frame_still_act_a_shift_tap_sprints_for_a_frame_and_a_quick_click_attacks()
    {
        Storage(handPush: true);
        Open();
        // Press and release both arrive before the same frame, so reading just the key's final
        // state would miss the tap. The press acts in the first frame and the release in the next.
        _input.Tap(Key.LeftShift);
        Frame();
        Assert.True(_rig.Input.Sprint);
        Frame();
        Assert.False(_rig.Input.Sprint); // the release comes a frame later, never lost

        _input.Press(0, 1000, 300);
        _input.Release(0);
        Frame();
        Frame();
        // Exactly one: the quick click is neither lost nor counted again in the second frame.
        Assert.Equal(1, _attacks);
        Assert.Equal(Vector2.Zero, _rig.Input.LookAxes);
    }
}
