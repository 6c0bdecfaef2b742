using System.Numerics;
using Code.App.Options;
using Code.Match.RoomFlow;
using Engine;
using Engine.Injection;
using Engine.Ui;

namespace Code.MatchView.Input;

/// <summary>The area that turns the view: a drag writes the look axes as drag speed times the sensitivity.</summary>
public sealed class TouchZone : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IImmediateDrag
{
    [Inject] private IInputProvider _inputProvider = null!;
    [Inject] private IGameOptions _gameOptions = null!;

    private bool _isDrag;
    private long _lastDragFrame;

    public bool invertXOutputValue { get; set; }

    public bool invertYOutputValue { get; set; }

    /// <summary>A pointer went down on the zone (the desktop panel maps the left button here to attack).</summary>
    public event Action? Pressed;

    public void OnPointerDown(PointerEvent e) => Pressed?.Invoke();

    public void OnDrag(PointerEvent e) => Look(e.Delta);

    public void OnPointerUp(PointerEvent e) => ResetJoy();

    /// <summary>The drag path: a pointer's movement in screen pixels since its last event.</summary>
    public void Look(Vector2 delta)
    {
        var t = Loop.Time.DeltaTime;
        // A frame of no length has no speed; dividing by it would turn the view by infinity.
        if (t <= 0)
            return;
        var s = _gameOptions.Sensitivity.Value;
        _inputProvider.LookAxes = ApplyInversionFilter(new Vector2(delta.X * s / t, delta.Y * s / t));
        _lastDragFrame = Loop.Time.FrameCount;
        _isDrag = true;
    }

    public void ResetJoy() => _inputProvider.LookAxes = Vector2.Zero;

    // Counted in frames: a float time compared with a frame length misses by rounding.
    protected override void Update()
    {
        if (_isDrag && Loop.Time.FrameCount > _lastDragFrame)
            _inputProvider.LookAxes = Vector2.Zero;
    }

    public static float InvertValue(float v) => -v;

    public Vector2 ApplyInversionFilter(Vector2 vector) => new(
        invertXOutputValue ? InvertValue(vector.X) : vector.X,
        invertYOutputValue ? InvertValue(vector.Y) : vector.Y);
}
