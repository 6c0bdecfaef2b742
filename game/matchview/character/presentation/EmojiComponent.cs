/*
 * Answers attack, push and jump events that concern this character with a random sprite on one
 * shared quad. OnActivate subscribes to the room and to the animation controller, and OnDeactivate
 * undoes both, using the controller field as the sign that there is something to undo. The quad's
 * active flag is the only record that an emoji is up: ShowRandom drops a request while it is set
 * and clears it after a delay.
 */
using Code.Match.Roster;
using Code.Network;
using Engine;
using Engine.Injection;
using Engine.Render3D;
using Engine.Sprites;
using Plix.Shared.Data.RoomMessages;

namespace Code.MatchView.Characters.Presentation;

/// <summary>Pops up a random emoji above the character when it attacks, is pushed or jumps; one at a time.</summary>
public sealed class EmojiComponent : CharacterComponent
{
    [Inject] private IRoomApi _roomApi = null!;
    [Inject] private ICameraFollowScriptProvider _cameraProvider = null!;

    private Guid? _attackGuid, _pushGuid;
    private Transform? _cameraTransform;
    private Transform? _emojiPlaneTransform;
    private CharacterAnimationController? _characterAnimationController;
    private Random _random = new();

    /// <summary>The emoji quad; set on the template.</summary>
    public WorldSprite? EmojiPlane { get; set; }

    public float EmojiDuration { get; set; } = 1.2f;
    public Sprite[] TakeDamageEmoji { get; set; } = [];
    public Sprite[] AttackEmoji { get; set; } = [];
    public Sprite[] JumpEmoji { get; set; } = [];
    public Sprite[] DeadEmoji { get; set; } = [];

    /// <summary>
    /// Replaces the generator, so the same seed and the same sequence of shows give the same picks.
    /// </summary>
    public int Seed { set => _random = new Random(value); }

    public override CharacterComponentType Type => CharacterComponentType.Emoji;

    public bool Showing => EmojiPlane != null && EmojiPlane.GameObject.ActiveSelf;

    protected override void OnActivate()
    {
        if (!Character.TryGetComponent(CharacterComponentType.AnimationController, out var found)
            || found is not CharacterAnimationController controller)
        {
            Loop.Log.Error($"[{nameof(EmojiComponent)}] Not founded AnimationController component!");
            return;
        }

        _characterAnimationController = controller;
        _attackGuid = RoomEvents.Register<AttackEvent>(_roomApi, OnAttack);
        _pushGuid = RoomEvents.Register<PushEvent>(_roomApi, OnPush);
        controller.JumpEvent += OnJump;
        // Looked up once per activation; if there is no camera now, the quad isn't turned until a
        // later activation finds one.
        _cameraTransform = _cameraProvider.Get()?.Transform;
        _emojiPlaneTransform = EmojiPlane?.Transform;
        EmojiPlane?.GameObject.SetActive(false);
    }

    protected override void OnDeactivate()
    {
        // Null when activation stopped early or was already undone, so a repeated call does
        // nothing.
        if (_characterAnimationController == null)
            return;
        RoomEvents.Unregister(_roomApi, ref _attackGuid);
        RoomEvents.Unregister(_roomApi, ref _pushGuid);
        _characterAnimationController.JumpEvent -= OnJump;
        _characterAnimationController = null;
    }

    public override void OnUpdate() => FaceCamera.Turn(_emojiPlaneTransform, _cameraTransform);

    private void OnAttack(AttackEvent e)
    {
        if (e.CharacterIndex == Character.CharacterIndex)
            ShowRandom(AttackEmoji).Forget(Loop.Log);
    }

    private void OnPush(PushEvent e)
    {
        // The target is optional, and a push without one matches no character.
        if (e.TargetCharacterIndex is { } target && target == Character.CharacterIndex)
            ShowRandom(TakeDamageEmoji).Forget(Loop.Log);
    }

    private void OnJump() => ShowRandom(JumpEmoji).Forget(Loop.Log);

    private async Task ShowRandom(Sprite[] set)
    {
        // Events during a show are dropped, not queued. The empty set must be stopped here, since
        // indexing it below would throw.
        if (EmojiPlane == null || set.Length == 0 || EmojiPlane.GameObject.ActiveSelf)
            return;
        EmojiPlane.Texture = set[_random.Next(set.Length)];
        EmojiPlane.GameObject.SetActive(true);
        // Seconds to whole milliseconds: 1.2 becomes 1200.
        await Loop.Time.Delay((int)(EmojiDuration * 1000));
        // The quad can be destroyed during the wait.
        if (!EmojiPlane.GameObject.IsDestroyed)
            EmojiPlane.GameObject.SetActive(false);
    }
}
