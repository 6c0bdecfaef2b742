using System.Numerics;

namespace Engine.Input;

/// <summary>Keyboard keys; the values are the window library's key codes.</summary>
public enum Key
{
    None = 0,
    Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    D0 = 48, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Semicolon = 59, Equal = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, Grave = 96,
    Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    Right = 262, Left = 263, Down = 264, Up = 265, PageUp = 266, PageDown = 267, Home = 268, End = 269,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    KeypadEnter = 335,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, LeftSuper = 343,
    RightShift = 344, RightControl = 345, RightAlt = 346, RightSuper = 347,
}

/// <summary>One pointer as the platform reports it this frame: the mouse, or one finger.</summary>
public readonly record struct PointerSample(int Id, Vector2 Position, bool Down);

/// <summary>
/// What the platform offers the UI each frame: the window size, pointers, wheel, keys and typed text,
/// and the clipboard. The window path reads the native window; tests script <see cref="ManualInput"/>.
/// </summary>
public interface IInputSource
{
    /// <summary>Window size in pixels.</summary>
    Vector2 ScreenSize { get; }
    /// <summary>Reads the platform's state for the coming frame.</summary>
    void Poll();
    int PointerCount { get; }
    PointerSample GetPointer(int index);
    /// <summary>Wheel movement this frame, in notches (positive y: away from the user).</summary>
    Vector2 Wheel { get; }
    /// <summary>The mouse's right button is held; it moves no pointer, so it reaches no widget.</summary>
    bool SecondaryButtonDown { get; }
    bool IsKeyDown(Key key);
    /// <summary>Went down this frame, or repeated while held.</summary>
    bool IsKeyPressed(Key key);
    bool IsKeyReleased(Key key);
    /// <summary>Code points typed this frame, in order.</summary>
    ReadOnlySpan<int> TypedText { get; }
    string GetClipboard();
    void SetClipboard(string text);
}

/// <summary>
/// An input source driven by code: tests, replays, bots. Changes show after the next <see cref="Poll"/>, one change of a
/// key or pointer a frame, so a press and release between two polls is seen as a press in one frame and a release in the next.
/// </summary>
public sealed class ManualInput : IInputSource
{
    private readonly List<PointerSample> _pointers = [];
    // Pointer states reached and left again before a poll showed them, oldest first.
    private readonly List<PointerSample> _held = [];
    private readonly List<PointerSample> _frame = [];
    private readonly List<int> _shownDown = [];
    private readonly InputEdges _keys = new(512);
    private readonly List<int> _typed = [];
    private int[] _typedFrame = new int[8];
    private int _typedCount;
    private string _clipboard = string.Empty;
    private Vector2 _wheel, _wheelFrame;
    private bool _secondary, _secondaryFrame;

    public ManualInput(float width = 1280, float height = 720) => ScreenSize = new Vector2(width, height);

    public Vector2 ScreenSize { get; set; }

    /// <summary>Moves, presses or releases pointer <paramref name="id"/>.</summary>
    public void SetPointer(int id, Vector2 position, bool down)
    {
        for (var i = 0; i < _pointers.Count; i++)
        {
            if (_pointers[i].Id != id) continue;
            if (_pointers[i].Down != down) Hold(_pointers[i]);
            _pointers[i] = new PointerSample(id, position, down);
            return;
        }
        _pointers.Add(new PointerSample(id, position, down));
    }

    /// <summary>Keeps a state about to be left when no frame has shown it yet.</summary>
    private void Hold(PointerSample left)
    {
        if (HeldIndex(left.Id) >= 0 || left.Down != _shownDown.Contains(left.Id)) _held.Add(left);
    }

    public void Press(int id, float x, float y) => SetPointer(id, new Vector2(x, y), true);
    public void Move(int id, float x, float y) => SetPointer(id, new Vector2(x, y), Find(id).Down);
    public void Release(int id) => SetPointer(id, Find(id).Position, false);

    /// <summary>A finger lifted: the pointer disappears (after a frame has shown it down, if none had).</summary>
    public void RemovePointer(int id)
    {
        for (var i = 0; i < _pointers.Count; i++)
        {
            if (_pointers[i].Id != id) continue;
            Hold(_pointers[i]);
            _pointers.RemoveAt(i);
            return;
        }
    }

    public void Scroll(float dy, float dx = 0) => _wheel += new Vector2(dx, dy);

    /// <summary>Holds or lets go of the mouse's right button.</summary>
    public void SetSecondaryButton(bool down) => _secondary = down;

    public void KeyDown(Key key) => _keys.Press((int)key);

    public void KeyUp(Key key) => _keys.Release((int)key);

    /// <summary>Down and up before the next poll, as a short tap is.</summary>
    public void Tap(Key key)
    {
        _keys.Press((int)key, again: true);
        _keys.Release((int)key);
    }

    /// <summary>The system's repeat of a held key.</summary>
    public void Repeat(Key key) => _keys.Repeat((int)key);

    public void Type(string text)
    {
        foreach (var rune in text.EnumerateRunes()) _typed.Add(rune.Value);
    }

    private PointerSample Find(int id)
    {
        foreach (var p in _pointers)
            if (p.Id == id) return p;
        return new PointerSample(id, Vector2.Zero, false);
    }

    public void Poll()
    {
        _keys.Poll();
        PollPointers();
        if (_typedFrame.Length < _typed.Count) _typedFrame = new int[_typed.Count * 2];
        _typed.CopyTo(_typedFrame);
        _typedCount = _typed.Count;
        _typed.Clear();
        _wheelFrame = _wheel;
        _wheel = Vector2.Zero;
        _secondaryFrame = _secondary;
    }

    private void PollPointers()
    {
        _frame.Clear();
        foreach (var p in _pointers)
        {
            var i = HeldIndex(p.Id);
            if (i < 0)
            {
                _frame.Add(p);
                continue;
            }
            _frame.Add(_held[i]);
            _held.RemoveAt(i);
        }
        // Removed pointers with states still to show.
        for (var i = 0; i < _held.Count; i++)
        {
            if (FrameIndex(_held[i].Id) >= 0) continue;
            _frame.Add(_held[i]);
            _held.RemoveAt(i--);
        }
        _shownDown.Clear();
        foreach (var f in _frame)
            if (f.Down) _shownDown.Add(f.Id);
    }

    private int HeldIndex(int id)
    {
        for (var i = 0; i < _held.Count; i++)
            if (_held[i].Id == id) return i;
        return -1;
    }

    private int FrameIndex(int id)
    {
        for (var i = 0; i < _frame.Count; i++)
            if (_frame[i].Id == id) return i;
        return -1;
    }

    public int PointerCount => _frame.Count;
    public PointerSample GetPointer(int index) => _frame[index];
    public Vector2 Wheel => _wheelFrame;
    public bool SecondaryButtonDown => _secondaryFrame;
    public bool IsKeyDown(Key key) => _keys.IsDown((int)key);
    public bool IsKeyPressed(Key key) => _keys.IsPressed((int)key);
    public bool IsKeyReleased(Key key) => _keys.IsReleased((int)key);
    public ReadOnlySpan<int> TypedText => _typedFrame.AsSpan(0, _typedCount);
    public string GetClipboard() => _clipboard;
    public void SetClipboard(string text) => _clipboard = text;
}
