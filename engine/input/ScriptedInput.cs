using System.Numerics;

namespace Engine.Input;

/// <summary>
/// The window's own input with scripted keys, pointer and text laid over it, so a driver can play through
/// the same path a person does. Keys count when either side holds them; while the script holds a pointer,
/// it stands in for the window's pointers. Changes show after the next <see cref="Poll"/>.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Func<IInputSource> _inner;
    private IInputSource? _source;
    private bool _pointerScripted;

    /// <param name="inner">The underlying source, asked for on the first poll (the window's exists only once it is open).</param>
    public ScriptedInput(Func<IInputSource> inner) => _inner = inner;

    /// <summary>What the script sets: keys, one pointer, wheel, typed text.</summary>
    public ManualInput Script { get; } = new();

    private IInputSource Inner => _source ??= _inner();

    /// <summary>Moves the scripted pointer (id 0), pressed or not; from now on it replaces the window's.</summary>
    public void SetPointer(Vector2 position, bool down)
    {
        _pointerScripted = true;
        Script.SetPointer(0, position, down);
    }

    /// <summary>Hands the pointer back to the window.</summary>
    public void ReleasePointer()
    {
        _pointerScripted = false;
        Script.RemovePointer(0);
    }

    public Vector2 ScreenSize => Inner.ScreenSize;

    public void Poll()
    {
        Inner.Poll();
        Script.Poll();
    }

    public int PointerCount => _pointerScripted ? Script.PointerCount : Inner.PointerCount;
    public PointerSample GetPointer(int index) => _pointerScripted ? Script.GetPointer(index) : Inner.GetPointer(index);
    public Vector2 Wheel => Inner.Wheel + Script.Wheel;
    public bool SecondaryButtonDown => Script.SecondaryButtonDown || Inner.SecondaryButtonDown;
    public bool IsKeyDown(Key key) => Script.IsKeyDown(key) || Inner.IsKeyDown(key);
    public bool IsKeyPressed(Key key) => Script.IsKeyPressed(key) || Inner.IsKeyPressed(key);
    public bool IsKeyReleased(Key key) => Script.IsKeyReleased(key) || Inner.IsKeyReleased(key);
    public ReadOnlySpan<int> TypedText => Script.TypedText.IsEmpty ? Inner.TypedText : Script.TypedText;
    public string GetClipboard() => Inner.GetClipboard();
    public void SetClipboard(string text) => Inner.SetClipboard(text);
}
