using Engine;
using Plix.Shared.Data.RoomMessages;

namespace Code.MatchView.Arena;

/// <summary>A breakable floor tile of the platforms game.</summary>
public class FragilePlatform : Component
{
    public byte Index;
    public byte Row;
    public byte IndexInRow;

    public event Action? DestroyedEvent;

    public event Action? RestoredEvent;

    public bool IsBroken { get; private set; }

    /// <summary>Breaks the tile; raised again on a broken one.</summary>
    public void Destroy()
    {
        DestroyedEvent?.Invoke();
        IsBroken = true;
    }

    public void Restore()
    {
        if (!IsBroken) return;
        RestoredEvent?.Invoke();
        IsBroken = false;
    }
}

/// <summary>An island of the islands game that sinks when destroyed.</summary>
public class IslandsPlatform : Component
{
    public byte Index;

    public bool IsBroken { get; private set; }

    public int LastDestroyInMs { get; private set; }

    public void StartDestroying(int swampingDurationMs)
    {
        LastDestroyInMs = swampingDurationMs;
        IsBroken = true;
    }

    public void Restore() => IsBroken = false;
}

/// <summary>The traffic light: one lamp per colour, blinking until the colour takes effect.</summary>
public class TrafficLight : Component
{
    public TrafficLightColor? Color { get; private set; }

    public bool IsBlinking { get; private set; }

    public void SetColor(TrafficLightColor? color, bool isActive)
    {
        Color = color;
        IsBlinking = color != null && !isActive;
    }
}

/// <summary>A floor tile of the traffic-light game that takes the colours.</summary>
public class TrafficLightPlatform : Component
{
    public byte Index;

    public TrafficLightColor CurrentColor { get; set; }

    public void SetColor(TrafficLightColor trafficColor) => CurrentColor = trafficColor;
}

/// <summary>The red-green game's doll, turning to face the players or away.</summary>
public class DollRotator : Component
{
    public enum RotationDirection
    {
        Forward = 0,
        Back = 1,
    }

    public RotationDirection Direction { get; private set; }

    public void RotateForward() => Direction = RotationDirection.Forward;

    public void RotateBack() => Direction = RotationDirection.Back;
}
