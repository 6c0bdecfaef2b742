using System.Numerics;

namespace Code.Match.RoomFlow;

/// <summary>The shared input state: written by the touch controls, read by the own character.</summary>
public interface IInputProvider
{
    Vector2 MovementAxes { get; set; }

    Vector2 LookAxes { get; set; }

    Action? Attack { get; set; }

    Action? Dance { get; set; }

    bool Jump { get; set; }

    bool Sprint { get; set; }

    /// <summary>A slot nothing sets or invokes.</summary>
    Action<float>? Sensitivity { get; set; }

    /// <summary>Zeroes the axes and clears jump and sprint; the callback slots stay.</summary>
    void Reset();
}
