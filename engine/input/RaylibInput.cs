/*
 * Adapts Raylib's polled window state to IInputSource. Poll copies size, mouse, typed text and
 * wheel into fields that stay fixed until the next Poll, while key and clipboard calls go straight
 * to Raylib.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Input;

/// <summary>The window's mouse (pointer 0), keyboard, wheel, typed text and clipboard.</summary>
internal sealed class RaylibInput : IInputSource
{
    private int[] _typed = new int[16];
    private int _typedCount;
    private PointerSample _mouse;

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
        _typedCount = 0;
        // GetCharPressed takes one code point off Raylib's queue and returns 0 once it is empty,
        // so the loop drains it. The buffer doubles when full: a 17th character grows it from 16
        // to 32.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (_typedCount == _typed.Length) Array.Resize(ref _typed, _typed.Length * 2);
            _typed[_typedCount++] = c;
        }
        Wheel = Raylib.GetMouseWheelMoveV();
    }

    public int PointerCount => 1;
    public PointerSample GetPointer(int index) => _mouse;
    public Vector2 Wheel { get; private set; }
    /// <summary>
    /// The cast needs Key's values to equal Raylib's key codes.
    /// </summary>
    public bool IsKeyDown(Key key) => Raylib.IsKeyDown((KeyboardKey)key);
    public bool IsKeyPressed(Key key) => Raylib.IsKeyPressed((KeyboardKey)key) || Raylib.IsKeyPressedRepeat((KeyboardKey)key);
    public bool IsKeyReleased(Key key) => Raylib.IsKeyReleased((KeyboardKey)key);
    /// <summary>
    /// The span views the reused buffer, so its contents hold until the next Poll; copy them to
    /// keep them longer.
    /// </summary>
    public ReadOnlySpan<int> TypedText => _typed.AsSpan(0, _typedCount);
    public string GetClipboard() => Raylib.GetClipboardText_() ?? string.Empty;
    public void SetClipboard(string text) => Raylib.SetClipboardText(text);
}
