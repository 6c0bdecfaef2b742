using System.Numerics;
using Code.Network;
using Engine;
using Engine.Injection;
using Engine.Render3D;
using Engine.Ui;
using Plix.Shared.Data.RoomMessages;

namespace Code.MatchView.Arena;

/// <summary>A breakable floor tile of the platforms game; its object carries the tag "FragilePlatform".</summary>
public sealed class FragilePlatform : Component
{
    public const string Tag = "FragilePlatform";

    public byte Index;
    public byte Row;
    public byte IndexInRow;
    private bool _destroyed;

    /// <summary>Raised at each break, also on a broken platform.</summary>
    public event Action? DestroyedEvent;

    public event Action? RestoredEvent;

    public bool IsBroken => _destroyed;

    public void Destroy()
    {
        DestroyedEvent?.Invoke();
        _destroyed = true;
    }

    public void Restore()
    {
        if (!_destroyed) return;
        RestoredEvent?.Invoke();
        _destroyed = false;
    }
}

/// <summary>An island of the islands game that sinks, linearly over the server's time, when destroyed.</summary>
public sealed class IslandsPlatform : Component
{
    public byte Index;
    private bool _destroyed;
    private bool _isSwamping;
    private float _startSwampingTime;
    private Vector3 _startPosition;

    public event Action? StartDestroyingEvent;

    public event Action? EndDestroyingEvent;

    public event Action? RestoredEvent;

    /// <summary>How far it sinks, in units.</summary>
    public float SwampingDepth { get; set; } = 2f;

    /// <summary>Seconds the sinking takes; replaced at each destroy.</summary>
    public float SwampingDurationTime { get; set; } = 2f;

    public bool IsBroken => _destroyed;

    public bool IsSwamping => _isSwamping;

    public int LastDestroyInMs { get; private set; }

    protected override void OnCreate() => _startPosition = Transform.LocalPosition;

    public void StartDestroying(int swampingDurationMs)
    {
        LastDestroyInMs = swampingDurationMs;
        SwampingDurationTime = swampingDurationMs * 0.001f;
        StartDestroyingEvent?.Invoke();
        _startSwampingTime = Loop.Time.Time;
        _destroyed = true;
        _isSwamping = true;
    }

    public void Restore()
    {
        if (!_destroyed) return;
        RestoredEvent?.Invoke();
        _destroyed = false;
        _isSwamping = false;
        Transform.LocalPosition = _startPosition;
    }

    /// <summary>For animation events of a template; no code calls it.</summary>
    public void OnSwamped() => EndDestroyingEvent?.Invoke();

    protected override void Update()
    {
        if (!_isSwamping) return;
        var duration = SwampingDurationTime;
        var t = duration > 0 ? (Loop.Time.Time - _startSwampingTime) / duration : float.PositiveInfinity;
        // A zero duration ends at once, rather than dividing 0 by 0.
        if (t > 1)
        {
            EndDestroyingEvent?.Invoke();
            t = 1;
            _isSwamping = false;
        }

        var position = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(position.X, _startPosition.Y - (SwampingDepth * t), position.Z);
    }
}

/// <summary>The traffic light: one lamp per colour; the lamp of a colour not yet in effect blinks.</summary>
public sealed class TrafficLight : Component
{
    private readonly List<(TrafficLightColor Color, GameObject EffectObject)> _colorEffects = [];
    private GameObject? _currentLightObject;
    private bool _blinking;
    private float _nextFlip;

    /// <summary>Seconds of game time between two flips.</summary>
    public float BlinkingInterval { get; set; } = 1f;

    public TrafficLightColor? Color { get; private set; }

    public bool IsBlinking => _blinking;

    public GameObject? CurrentLightObject => _currentLightObject;

    public void AddLamp(TrafficLightColor color, GameObject effectObject) => _colorEffects.Add((color, effectObject));

    public void SetColor(TrafficLightColor? color, bool isActive)
    {
        Color = color;
        if (color is { } value)
        {
            foreach (var (lampColor, lamp) in _colorEffects)
            {
                var match = lampColor == value;
                lamp.SetActive(match);
                if (match)
                    _currentLightObject = lamp;
            }

            if (isActive) StopBlinking();
            else StartBlinking();
            return;
        }

        StopBlinking();
        foreach (var (_, lamp) in _colorEffects)
            lamp.SetActive(false);
    }

    public void StartBlinking()
    {
        if (_blinking) return;
        _blinking = true;
        _nextFlip = Loop.Time.Time + BlinkingInterval;
    }

    public void StopBlinking() => _blinking = false;

    protected override void OnDisable() => StopBlinking();

    protected override void OnDestroy() => StopBlinking();

    protected override void Update()
    {
        if (!_blinking || Loop.Time.Time < _nextFlip) return;
        _nextFlip += BlinkingInterval;
        _currentLightObject?.SetActive(!_currentLightObject.ActiveSelf);
    }
}

/// <summary>A floor tile of the traffic-light game; its object carries the tag "TrafficLightPlatform".</summary>
public sealed class TrafficLightPlatform : Component
{
    public const string Tag = "TrafficLightPlatform";

    public byte Index;

    public List<(TrafficLightColor TrafficColor, Rgba Color)> Colors { get; } = [];

    /// <summary>The tile's renderer; its own material takes the colours.</summary>
    public MeshRenderer? Renderer { get; set; }

    public TrafficLightColor CurrentColor { get; set; }

    public void SetColor(TrafficLightColor trafficColor)
    {
        foreach (var (traffic, color) in Colors)
            if (traffic == trafficColor && Renderer != null)
                Renderer.Material.Color = color;
        CurrentColor = trafficColor;
    }
}

/// <summary>The red-green game's doll, turning between its two poses over a fixed time.</summary>
public sealed class DollRotator : Component
{
    public enum RotationDirection
    {
        Forward = 0,
        Back = 1,
    }

    private bool _isRotating;
    private float _startRotationTime;

    /// <summary>Seconds a turn takes.</summary>
    public float RotationTime { get; set; } = 1f;

    public Vector3 ForwardRotation { get; set; }

    public Vector3 BackRotation { get; set; } = new(0, 180, 0);

    public RotationDirection Direction { get; private set; }

    public bool IsRotating => _isRotating;

    public void RotateForward() => Start(RotationDirection.Forward);

    public void RotateBack() => Start(RotationDirection.Back);

    private void Start(RotationDirection direction)
    {
        Direction = direction;
        _startRotationTime = Loop.Time.Time;
        _isRotating = true;
    }

    protected override void Update()
    {
        if (!_isRotating) return;
        // A zero turn time takes the far pose at once, rather than dividing 0 by 0.
        var t = RotationTime > 0 ? (Loop.Time.Time - _startRotationTime) / RotationTime : float.PositiveInfinity;
        if (t > 1)
            _isRotating = false;
        var (from, to) = Direction == RotationDirection.Back ? (ForwardRotation, BackRotation) : (BackRotation, ForwardRotation);
        Transform.LocalEulerAngles = Slerp(from, to, Math.Clamp(t, 0f, 1f));
    }

    /// <summary>
    /// Spherical blend of two vectors: the direction turns through the angle between them, the length goes
    /// linearly. Parallel or zero-length ends, which have no plane to turn in, blend linearly.
    /// </summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        var la = a.Length();
        var lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f)
            return Vector3.Lerp(a, b, t);
        var na = a / la;
        var nb = b / lb;
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(na, nb), -1f, 1f));
        var sin = MathF.Sin(angle);
        if (sin < 1e-5f)
            return Vector3.Lerp(a, b, t);
        var direction = ((MathF.Sin((1 - t) * angle) * na) + (MathF.Sin(t * angle) * nb)) / sin;
        return direction * (la + ((lb - la) * t));
    }
}

/// <summary>A clock in the world: the countdown, then the game time, once the room connection has been seen.</summary>
public sealed class GameModeTimer : Component
{
    [Inject] private IRoomApi _roomApi = null!;
    [Inject] private IConnectionStatusProvider _connectionStatusProvider = null!;
    private Guid _timerToStartEventId;
    private Guid _timerToFinishEventId;
    private bool _connected;
    private bool _registered;

    public WorldText? TextMesh { get; set; }

    public string Text => TextMesh?.Text ?? "";

    protected override void OnEnable()
    {
        if (_connected) Register();
    }

    protected override void OnDisable() => Release();

    protected override void OnDestroy() => Release();

    protected override void Update()
    {
        if (_connected || !_connectionStatusProvider.IsConnectedToRoom) return;
        _connected = true;
        Register();
    }

    public void SetTimerText(int seconds)
    {
        if (TextMesh != null)
            TextMesh.Text = Code.MatchView.Hud.NumberStrings.MinutesSeconds(seconds);
    }

    private void Register()
    {
        if (_registered) return;
        _registered = true;
        _timerToStartEventId = _roomApi.RegisterEventHandler<CountDownEvent>(e => SetTimerText(e.CountDownTimer), false);
        _timerToFinishEventId = _roomApi.RegisterEventHandler<GameTimerEvent>(e => SetTimerText(e.TimerValue), false);
    }

    private void Release()
    {
        if (!_connected || !_registered) return;
        _registered = false;
        _roomApi.UnregisterOperationHandler(_timerToStartEventId);
        _roomApi.UnregisterOperationHandler(_timerToFinishEventId);
    }
}

/// <summary>One card of the lobby's card board: the player's picture, dimmed when dead, outlined when it is the own one.</summary>
public sealed class PlayerCard : Component
{
    public WorldSprite? CardRenderer { get; set; }

    public event Action? Dead;

    public event Action? Alive;

    public event Action? IsMe;

    public event Action? IsNotMe;

    public void Initialize(Code.Match.Roster.PlayerCardInfo cardInfo, Engine.Sprites.Sprite? cardSprite)
    {
        if (cardInfo.IsDead) Dead?.Invoke();
        else Alive?.Invoke();
        if (cardInfo.IsMyCard) IsMe?.Invoke();
        else IsNotMe?.Invoke();
        if (CardRenderer != null)
            CardRenderer.Texture = cardSprite;
        GameObject.SetActive(true);
    }

    public void SetAsDead() => Dead?.Invoke();

    public void Reset()
    {
        if (CardRenderer != null)
            CardRenderer.Texture = null;
        GameObject.SetActive(false);
    }
}
