/*
 * Separates unowned characters, owned ones awaiting their advertisement, and selectable ones.
 */
namespace Code.Menu.Shop;

public enum CharacterStatus
{
    NotBought = 0,
    BoughtAndNotAvailable = 1,
    Available = 2,
}
