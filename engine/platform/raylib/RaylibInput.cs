using System.Numerics;
using Raylib_cs;

namespace Engine.Input;

/// <summary>The window's mouse (pointer 0) or touches (ids from 1), keyboard, wheel, typed text and clipboard.</summary>
internal sealed class RaylibInput : IInputSource
{
    private int[] _typed = new int[16];
    private int _typedCount;
    private PointerSample _mouse;
    private readonly PointerSample[] _touches = new PointerSample[10];
    private int _touchCount;

    public RaylibInput()
    {
        // Escape belongs to the screens (back, close a popup), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
    }

    public Vector2 ScreenSize { get; private set; }

    public void Poll()
    {
        ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _mouse = new PointerSample(0, Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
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
        Wheel = Raylib.GetMouseWheelMoveV();
        SecondaryButtonDown = Raylib.IsMouseButtonDown(MouseButton.Right);
    }

    public int PointerCount => _touchCount > 0 ? _touchCount : 1;
    public PointerSample GetPointer(int index) => _touchCount > 0 ? _touches[index] : _mouse;
    public Vector2 Wheel { get; private set; }
    public bool SecondaryButtonDown { get; private set; }
    public bool IsKeyDown(Key key) => Raylib.IsKeyDown((KeyboardKey)key);
    public bool IsKeyPressed(Key key) => Raylib.IsKeyPressed((KeyboardKey)key) || Raylib.IsKeyPressedRepeat((KeyboardKey)key);
    public bool IsKeyReleased(Key key) => Raylib.IsKeyReleased((KeyboardKey)key);
    public ReadOnlySpan<int> TypedText => _typed.AsSpan(0, _typedCount);
    public string GetClipboard() => Raylib.GetClipboardText_() ?? string.Empty;
    public void SetClipboard(string text) => Raylib.SetClipboardText(text);
}
