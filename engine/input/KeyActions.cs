namespace Engine.Input;

/// <summary>
/// Named actions bound to keys, so desktop players can reach with the keyboard what the screens offer
/// as touch controls. An action is down while any of its keys is.
/// </summary>
public sealed class KeyActions
{
    private readonly Dictionary<string, Key[]> _bindings = new(StringComparer.Ordinal);

    public KeyActions(IInputSource? input = null) => Input = input;

    public IInputSource? Input { get; set; }

    /// <summary>Binds (or rebinds) an action to one or more keys.</summary>
    public KeyActions Bind(string action, params Key[] keys)
    {
        _bindings[action] = keys;
        return this;
    }

    public void Unbind(string action) => _bindings.Remove(action);

    public IReadOnlyList<Key> KeysOf(string action) => _bindings.TryGetValue(action, out var keys) ? keys : [];

    public bool IsDown(string action) => Any(action, static (i, k) => i.IsKeyDown(k));

    public bool WasPressed(string action) => Any(action, static (i, k) => i.IsKeyPressed(k));

    public bool WasReleased(string action) => Any(action, static (i, k) => i.IsKeyReleased(k));

    /// <summary>-1, 0 or 1 from two actions (e.g. "move_left" and "move_right").</summary>
    public float Axis(string negative, string positive) => (IsDown(positive) ? 1f : 0f) - (IsDown(negative) ? 1f : 0f);

    private bool Any(string action, Func<IInputSource, Key, bool> test)
    {
        if (Input == null || !_bindings.TryGetValue(action, out var keys)) return false;
        foreach (var key in keys)
            if (test(Input, key)) return true;
        return false;
    }
}
