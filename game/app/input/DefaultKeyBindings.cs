using Engine.Input;

namespace Code.App.Input;

/// <summary>The game's desktop keys: movement on WASD and the arrows, jump, attack, sprint, dance and back.</summary>
public static class DefaultKeyBindings
{
    public static KeyActions Apply(KeyActions actions) => actions
        .Bind("move_up", Key.W, Key.Up)
        .Bind("move_down", Key.S, Key.Down)
        .Bind("move_left", Key.A, Key.Left)
        .Bind("move_right", Key.D, Key.Right)
        .Bind("jump", Key.Space)
        .Bind("attack", Key.F, Key.Enter)
        .Bind("sprint", Key.LeftShift, Key.RightShift)
        .Bind("dance", Key.G)
        .Bind("back", Key.Escape);
}
