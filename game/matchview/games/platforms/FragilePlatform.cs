using Code.Match.Modes;
using Engine;

namespace Code.MatchView.Games;

/// <summary>A breakable floor tile of the platforms game; its object carries the tag "FragilePlatform".</summary>
public sealed class FragilePlatform : Component, IPlatformTile
{
    public const string Tag = "FragilePlatform";

    public byte Index;

    byte IPlatformTile.Index => Index;
    public byte Row;
    public byte IndexInRow;
    private bool _destroyed;

    /// <summary>Raised at each break, also on a broken platform.</summary>
    public event Action? DestroyedEvent;

    public event Action? RestoredEvent;

    public bool IsBroken => _destroyed;

    public void Destroy()
    {
        DestroyedEvent?.Invoke();
        _destroyed = true;
    }

    public void Restore()
    {
        if (!_destroyed) return;
        RestoredEvent?.Invoke();
        _destroyed = false;
    }
}
