/*
 * Keys by which SpriteManager picks the folder of a sprite.
 */
namespace Code.App.Ui;

public enum SpriteCategory
{
    EquipmentInSlotIcon = 0,
    EquipmentLootIcon = 1,
    Character = 2,
    DeadCharacter = 3,
    ActiveExplosive = 4,
}
