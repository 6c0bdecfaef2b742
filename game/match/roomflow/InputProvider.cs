/*
 * Holds the input state in plain properties without locking or change notification, so a reader
 * sees the last value written. Reset clears the movement state and keeps the callbacks.
 */
using System.Numerics;

namespace Code.Match.RoomFlow;

public sealed class InputProvider : IInputProvider
{
    public Vector2 MovementAxes { get; set; }

    public Vector2 LookAxes { get; set; }

    public Action? Attack { get; set; }

    public Action? Dance { get; set; }

    public bool Jump { get; set; }

    public bool Sprint { get; set; }

    public Action<float>? Sensitivity { get; set; }

    public void Reset()
    {
        MovementAxes = Vector2.Zero;
        LookAxes = Vector2.Zero;
        Jump = false;
        Sprint = false;
    }
}
