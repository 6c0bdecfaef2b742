using Engine.Sprites;

namespace Code.App.Ui;

/// <summary>Holder of the one shared picture the match asks for by name.</summary>
public interface IAssetsManager
{
    Sprite? Blood { get; }
}
