using Engine;

namespace Code.Match.Modes;

/// <summary>A floor tile the platform tracker knows: the object a character stands on and the tile's index.</summary>
public interface IPlatformTile
{
    GameObject GameObject { get; }

    byte Index { get; }
}
