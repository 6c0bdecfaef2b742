/*
 * Classifies a dialog so that DialogTitles.KeyOf can pick its title; Undefined is what an unset
 * value holds.
 */
namespace Zun.Services.UI.Popups;

public enum DialogPopupType
{
    Undefined = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
}
