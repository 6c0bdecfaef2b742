/*
 * Turns touch controls, keys and mouse movement into writes on the shared IInputProvider. Create
 * builds the controls and wires the stick to VirtualMoveInput; InitializeChild adds the button
 * listeners at each opening and decides whether attacking is offered, and OnClose removes them and
 * resets the input. Update polls the keyboard and calls the same handlers as the buttons, so both
 * ways of playing share one path. Stick and movement keys both write MovementAxes, and the latest
 * write wins.
 */
using System.Numerics;
using Code.App.Services;
using Code.App.Ui;
using Code.Match.GameFlow;
using Code.Match.RoomFlow;
using Code.MatchView.Hud;
using Engine;
using Engine.Injection;
using Engine.Input;
using Engine.Ui;
using Plix.Shared.Data.Storage;

namespace Code.MatchView.Input;

/// <summary>
/// The match controls: movement joystick, look zone, attack, jump, dance and sprint. They only write the shared
/// input. On a desktop the keys and the right mouse button mirror them while the panel is open.
/// </summary>
public sealed class PlayerInputPanel : CustomPanelBase
{
    public const string ControlsHint = "WASD move · Shift sprint · Space jump · F / click attack · G dance · hold right mouse to look";
    public const float SprintThreshold = 0.7f;

    [Inject] private IInputProvider _inputProvider = null!;
    [Inject] private IGameStatsProvider _gameStatsProvider = null!;
    [Inject] private IStorageContainer _storageContainer = null!;
    [Inject] private IProjectileManager _projectileManager = null!;

    /// <summary>
    /// The axes last written from the keys, not the provider's current value, which the stick may
    /// have changed since.
    /// </summary>
    private Vector2 _keyAxes;
    /// <summary>
    /// The pointer position of the previous frame while the right button is held; null when no look
    /// drag is running.
    /// </summary>
    private Vector2? _lastMouse;

    public JoystickZone MovementJoystick { get; set; } = null!;
    public TouchZone LookJoystick { get; set; } = null!;
    public ExtendedButton AttackButton { get; set; } = null!;
    public ExtendedButton JumpButton { get; set; } = null!;
    public Button DanceButton { get; set; } = null!;
    public ExtendedButton SprintButton { get; set; } = null!;

    protected override Task InitializeChild(IPanelPropertiesProvider provider)
    {
        // Added at each opening and removed in OnClose; a listener missing from either side would
        // be lost or would fire twice per press after reopening.
        AttackButton.OnDown.AddListener(OnAttackButtonClick);
        JumpButton.OnDown.AddListener(OnJumpButtonClick);
        DanceButton.OnClick.AddListener(OnDanceButtonClick);
        SprintButton.OnDown.AddListener(OnSprintDown);
        SprintButton.OnUp.AddListener(OnSprintUp);
        RefreshAttackButton();
        return Task.CompletedTask;
    }

    protected override void OnCreate()
    {
        // Bound for the component's lifetime, so OnClose leaves it alone.
        LookJoystick.Pressed += OnLookZonePressed;
    }

    protected override void OnDestroy()
    {
        LookJoystick.Pressed -= OnLookZonePressed;
    }

    /// <summary>
    /// Offers attacking when projectiles can be used, or else when the current game's parameters
    /// allow a hand push. Missing storage, parameters or record hides the button.
    /// </summary>
    public void RefreshAttackButton()
    {
        var shown = _projectileManager.ProjectilesUsingAvailable;
        if (!shown)
        {
            var parameters = _storageContainer.GetStorage()?.GameParameters;
            shown = parameters != null && parameters.TryGetValue(_gameStatsProvider.CurrentGameParametersId, out var record)
                && record.HandPush;
        }

        // Visibility is also the permission to attack: the look zone and the F key both test it
        // before acting.
        AttackButton.GameObject.SetActive(shown);
    }

    public void OnAttackButtonClick()
    {
        // Counts button, look-zone and F presses alike, whether or not anything listens to Attack.
        _gameStatsProvider.RoundPressedAttackButtonCount++;
        _inputProvider.Attack?.Invoke();
    }

    /// <summary>
    /// Only raises the request; letting go of the button does not lower it.
    /// </summary>
    public void OnJumpButtonClick() => _inputProvider.Jump = true;

    public void OnSprintButtonDown(bool pressed) => _inputProvider.Sprint = pressed;

    public void OnDanceButtonClick() => _inputProvider.Dance?.Invoke();

    /// <summary>The joystick's output: pushing it more than 0.7 forward sprints.</summary>
    public void VirtualMoveInput(Vector2 vector)
    {
        _inputProvider.MovementAxes = vector;
        // Every stick change decides sprinting anew, replacing what the button or Shift set: a Y
        // of 0.71 turns it on, exactly 0.7 turns it off.
        _inputProvider.Sprint = vector.Y > SprintThreshold;
    }

    protected override void OnClose()
    {
        _inputProvider.Reset();
        AttackButton.OnDown.RemoveListener(OnAttackButtonClick);
        JumpButton.OnDown.RemoveListener(OnJumpButtonClick);
        DanceButton.OnClick.RemoveListener(OnDanceButtonClick);
        SprintButton.OnDown.RemoveListener(OnSprintDown);
        SprintButton.OnUp.RemoveListener(OnSprintUp);
        MovementJoystick.ResetJoy();
        LookJoystick.ResetJoy();
        // Cleared along with the input. If W were still held at reopening, its axes (0, 1) would
        // equal the remembered ones and never be written. A remembered mouse position could
        // likewise turn the view by all the travel made while closed.
        _keyAxes = Vector2.Zero;
        _lastMouse = null;
    }

    private void OnSprintDown() => OnSprintButtonDown(true);

    private void OnSprintUp() => OnSprintButtonDown(false);

    private void OnLookZonePressed()
    {
        // A press on the look zone doubles as an attack, but only while the attack button is
        // offered.
        if (AttackButton.GameObject.ActiveSelf)
            OnAttackButtonClick();
    }

    // Runs only while the panel is open (its object active); each key acts only while its control is shown.
    protected override void Update()
    {
        // Without an input source, or while the UI has captured the keyboard, the whole step is
        // skipped, mouse look and the leave key included.
        if (UiSystem.Of(Loop).Input is not { } input || UiSystem.Of(Loop).KeyboardCaptured)
            return;
        // The controls open over the lobby and the running round's HUD, and are all the offline scene shows:
        // Esc leaves from here as well, or the player could not leave at all.
        if (LeaveKey.Pressed(Loop) && PanelController.IsOnTop<PlayerInputPanel>())
            LeaveKey.OpenConfirmation(PanelController, Loop);

        if (MovementJoystick.GameObject.ActiveInHierarchy)
            ReadMovementKeys(input);
        if (Shown(SprintButton))
        {
            // Acts on the frames of pressing and releasing only, so an untouched Shift does not
            // overwrite the sprint set by the stick or the button.
            if (input.IsKeyPressed(Key.LeftShift) || input.IsKeyPressed(Key.RightShift))
                OnSprintButtonDown(true);
            else if (input.IsKeyReleased(Key.LeftShift) || input.IsKeyReleased(Key.RightShift))
                OnSprintButtonDown(false);
        }

        if (Shown(JumpButton) && input.IsKeyPressed(Key.Space))
            OnJumpButtonClick();
        if (Shown(AttackButton) && input.IsKeyPressed(Key.F))
            OnAttackButtonClick();
        if (Shown(DanceButton) && input.IsKeyPressed(Key.G))
            OnDanceButtonClick();
        ReadMouseLook(input);
    }

    private static bool Shown(Component control) => control.GameObject.ActiveInHierarchy;

    private void ReadMovementKeys(IInputSource input)
    {
        // Opposite keys cancel out, so W with S gives zero.
        var axes = Vector2.Zero;
        if (input.IsKeyDown(Key.W) || input.IsKeyDown(Key.Up)) axes.Y += 1;
        if (input.IsKeyDown(Key.S) || input.IsKeyDown(Key.Down)) axes.Y -= 1;
        if (input.IsKeyDown(Key.D) || input.IsKeyDown(Key.Right)) axes.X += 1;
        if (input.IsKeyDown(Key.A) || input.IsKeyDown(Key.Left)) axes.X -= 1;
        // Gives diagonals the same length as straight moves: W with D turns (1, 1) into about
        // (0.71, 0.71). Zero is left out, since normalizing it would divide by zero and yield NaN.
        if (axes != Vector2.Zero)
            axes = Vector2.Normalize(axes);
        // Written on change only, so a held stick is not overwritten by idle keys every frame.
        if (axes == _keyAxes)
            return;
        // Releasing the last key counts as a change too, so zero is written once and the movement
        // stops.
        _keyAxes = axes;
        _inputProvider.MovementAxes = axes;
    }

    private void ReadMouseLook(IInputSource input)
    {
        if (!input.SecondaryButtonDown || input.PointerCount == 0 || !LookJoystick.GameObject.ActiveInHierarchy)
        {
            // Forgetting the position makes the next hold start fresh instead of jumping by the
            // distance moved in between.
            _lastMouse = null;
            return;
        }

        var mouse = input.GetPointer(0).Position;
        // The first frame of a hold only records the position. Moving from (100, 50) to (112, 50)
        // in the next one passes (12, 0) to the look zone.
        if (_lastMouse is { } last && mouse != last)
            LookJoystick.Look(mouse - last);
        _lastMouse = mouse;
    }

    /// <summary>Builds the panel under the scene's panel root, closed.</summary>
    public static PlayerInputPanel Create(GameObject panelsRoot)
    {
        var root = UiFactory.Group(panelsRoot, nameof(PlayerInputPanel));
        root.Stretch();

        // The look zone is the backdrop: a press anywhere off the other controls lands here.
        var look = UiFactory.Image(root.GameObject, "LookZone", new Rgba(0, 0, 0, 0));
        look.RectTransform.Stretch();
        var lookZone = look.GameObject.AddComponent<TouchZone>();

        var move = UiFactory.Image(root.GameObject, "MoveZone", new Rgba(255, 255, 255, 10), 24);
        move.RectTransform.Place(new Vector2(0, 1), new Vector2(40, -40), new Vector2(640, 560), new Vector2(0, 1));
        var moveZone = move.GameObject.AddComponent<JoystickZone>();
        var stick = UiFactory.Joystick(move.GameObject, 260);
        moveZone.Joystick = stick;
        stick.GameObject.SetActive(false);

        var panel = root.GameObject.AddComponent<PlayerInputPanel>();
        panel.MovementJoystick = moveZone;
        panel.LookJoystick = lookZone;
        // Connected once at building, so opening and closing the panel need not touch it.
        stick.OnValueChanged.AddListener(panel.VirtualMoveInput);
        // The offsets count from the bottom right corner, so negative values move left and up:
        // this button sits 80 in and 300 up.
        panel.AttackButton = RoundButton(root.GameObject, "Attack", new Vector2(-80, -300), 200, new Rgba(230, 80, 70));
        panel.JumpButton = RoundButton(root.GameObject, "Jump", new Vector2(-320, -120), 170, new Rgba(70, 150, 240));
        panel.SprintButton = RoundButton(root.GameObject, "Sprint", new Vector2(-80, -80), 150, new Rgba(250, 180, 60));
        panel.DanceButton = RoundButton(root.GameObject, "Dance", new Vector2(-80, -560), 120, new Rgba(160, 100, 220));

        var hint = UiFactory.Label(root.GameObject, ControlsHint, 26, new Rgba(255, 255, 255, 220), HorizontalAlign.Center, "Hint");
        hint.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(1400, 40), new Vector2(0.5f, 1));

        root.GameObject.SetActive(false);
        return panel;
    }

    private static ExtendedButton RoundButton(GameObject parent, string text, Vector2 fromBottomRight, float size, Rgba color)
    {
        // Half the size as corner radius makes the square a circle: 200 gives 100.
        var image = UiFactory.Image(parent, text + "Button", color.WithAlpha(200), size / 2);
        image.RectTransform.Place(new Vector2(1, 1), fromBottomRight, new Vector2(size, size), new Vector2(1, 1));
        var button = image.GameObject.AddComponent<ExtendedButton>();
        var label = UiFactory.Label(image.GameObject, text, 30, Rgba.White, HorizontalAlign.Center);
        label.RectTransform.Stretch();
        return button;
    }
}
