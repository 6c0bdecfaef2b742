namespace Code.Match.Modes;

/// <summary>Kinds of platform a character can stand on.</summary>
public enum PlatformType
{
    Fragile = 0,
    TrafficLight = 1,
}
