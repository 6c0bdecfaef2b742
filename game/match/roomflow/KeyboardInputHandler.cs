using Engine;

namespace Code.Match.RoomFlow;

/// <summary>Keyboard input of the match: nothing to do, the desktop keys drive the touch controls themselves.</summary>
public sealed class KeyboardInputHandler : Component
{
}
