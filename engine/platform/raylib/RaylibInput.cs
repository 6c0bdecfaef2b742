using System.Numerics;
using Engine.Input.X11;
using Raylib_cs;

namespace Engine.Input;

/// <summary>
/// The window's mouse (pointer 0) or touches (ids from 1), keyboard, wheel, typed text and clipboard. No press is
/// lost between frames: keys come from the library's queue of presses, mouse buttons and wheel notches from the X
/// server's raw events where there is one (the library keeps only the buttons' state at the start of a frame), and
/// each is shown one change a frame (<see cref="InputEdges"/>).
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private const int Left = 0, Right = 1;
    // Clicks wait this many frames at most; a press and release a frame, so a double click shows as two.
    private const int MaxHeldClicks = 8;

    private readonly X11Events? _x11;
    private readonly InputEdges _keys = new(512);
    private readonly InputEdges _buttons = new(2);
    private readonly Vector2[] _pressedAt = new Vector2[2 * MaxHeldClicks];
    private int _pressedHead, _pressedCount;
    private int[] _typed = new int[16];
    private int _typedCount;
    private PointerSample _mouse;
    private readonly PointerSample[] _touches = new PointerSample[10];
    private int _touchCount;

    public RaylibInput(X11Events? x11 = null)
    {
        _x11 = x11;
        // Escape belongs to the screens (back, close a popup), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The first frame may be laid out before the first poll: at the window's size, not at none.
        ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    public Vector2 ScreenSize { get; private set; }

    /// <summary>True when mouse buttons come from the X server's events rather than the state once a frame.</summary>
    public bool KeepsEveryClick => _x11 != null;

    public void Poll()
    {
        ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        PollKeys();
        var wheel = PollButtons();
        var position = Raylib.GetMousePosition();
        var left = _buttons.IsDown(Left);
        if (_buttons.IsPressed(Left) && _pressedCount > 0)
        {
            // Shown where it went down: the library may not have seen the pointer move there yet.
            position = _pressedAt[_pressedHead];
            _pressedHead = (_pressedHead + 1) % _pressedAt.Length;
            _pressedCount--;
        }
        _mouse = new PointerSample(0, position, left);
        // The library reports the mouse as touch 0 too; real multi-touch shows as more than one point.
        _touchCount = Math.Min(Raylib.GetTouchPointCount(), _touches.Length);
        if (_touchCount < 2) _touchCount = 0;
        for (var i = 0; i < _touchCount; i++)
            _touches[i] = new PointerSample(Raylib.GetTouchPointId(i) + 1, Raylib.GetTouchPosition(i), true);
        _typedCount = 0;
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (_typedCount == _typed.Length) Array.Resize(ref _typed, _typed.Length * 2);
            _typed[_typedCount++] = c;
        }
        Wheel = wheel;
        SecondaryButtonDown = _buttons.IsDown(Right);
    }

    private void PollKeys()
    {
        // The queue holds every press since the last frame, the state only where keys are now: a key in the queue
        // that is up again was tapped inside the frame.
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed()) _keys.Press(key, again: true);
        foreach (var key in _keys.Active)
        {
            if (!_keys.EndsDown(key)) continue;
            if (!Raylib.IsKeyDown((KeyboardKey)key)) _keys.Release(key);
            else if (Raylib.IsKeyPressedRepeat((KeyboardKey)key)) _keys.Repeat(key);
        }
        _keys.Poll();
    }

    /// <summary>Records the buttons' changes since the last frame and shows the next one; returns the wheel's movement.</summary>
    private Vector2 PollButtons()
    {
        var events = _x11 != null ? _x11.Read() : default;
        if (_x11 is not { HasWindow: true })
        {
            Follow(Left, Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.GetMousePosition());
            Follow(Right, Raylib.IsMouseButtonDown(MouseButton.Right), Raylib.GetMousePosition());
            _buttons.Poll();
            return Raylib.GetMouseWheelMoveV();
        }
        var wheel = Vector2.Zero;
        foreach (var e in events)
        {
            // Presses elsewhere on the screen are not ours; a release always is, so no button stays down.
            if (e.Down && (!e.Inside || !Raylib.IsWindowFocused() && !Raylib.IsCursorOnScreen())) continue;
            switch (e.Button)
            {
                case 1: Follow(Left, e.Down, e.Position); break;
                case 3: Follow(Right, e.Down, e.Position); break;
                // The window library's own mapping: 4 and 5 up and down, 6 and 7 left and right.
                case 4 when e.Down: wheel.Y += 1; break;
                case 5 when e.Down: wheel.Y -= 1; break;
                case 6 when e.Down: wheel.X += 1; break;
                case 7 when e.Down: wheel.X -= 1; break;
            }
        }
        _buttons.Poll();
        return wheel;
    }

    private void Follow(int button, bool down, Vector2 position)
    {
        if (down == _buttons.EndsDown(button)) return;
        if (!down)
        {
            _buttons.Release(button);
            return;
        }
        _buttons.Press(button);
        if (button != Left) return;
        if (_pressedCount == _pressedAt.Length) return;
        _pressedAt[(_pressedHead + _pressedCount++) % _pressedAt.Length] = position;
    }

    public int PointerCount => _touchCount > 0 ? _touchCount : 1;
    public PointerSample GetPointer(int index) => _touchCount > 0 ? _touches[index] : _mouse;
    public Vector2 Wheel { get; private set; }
    public bool SecondaryButtonDown { get; private set; }
    public bool IsKeyDown(Key key) => _keys.IsDown((int)key);
    public bool IsKeyPressed(Key key) => _keys.IsPressed((int)key);
    public bool IsKeyReleased(Key key) => _keys.IsReleased((int)key);
    public ReadOnlySpan<int> TypedText => _typed.AsSpan(0, _typedCount);
    public string GetClipboard() => Raylib.GetClipboardText_() ?? string.Empty;
    public void SetClipboard(string text) => Raylib.SetClipboardText(text);
}
