using System.Numerics;
using Engine;

namespace Code.MatchView.Games;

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
