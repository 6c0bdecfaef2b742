/*
 * Exposes one settable sprite read-only through the IAssetsManager contract.
 */
using Engine;
using Engine.Sprites;

namespace Code.App.Ui;

public sealed class AssetsManager : Component, IAssetsManager
{
    public Sprite? BloodSprite { get; set; }

    public Sprite? Blood => BloodSprite;
}
