/*
 * Identifies a dialog button by position, counting from 0, because PopupTemplates casts its loop
 * index to this type: index 2 gives Button_3.
 */
namespace Zun.Services.UI.Popups;

public enum DialogButton
{
    Button_1 = 0,
    Button_2 = 1,
    Button_3 = 2,
    Button_4 = 3,
}
