using Engine.Sprites;

namespace Code.App.Ui;

/// <summary>Icons by integer id, built once at start-up.</summary>
public interface IIconConfigurationBase
{
    void Initialize();

    /// <summary>The icon, or null with a message when the id is unknown.</summary>
    Sprite? Get(int id);

    bool TryGet(int id, out Sprite? sprite);
}
