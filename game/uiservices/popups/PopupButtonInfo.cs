using Engine.Ui;

namespace Zun.Services.UI.Popups;

/// <summary>A dialog button of the template: which one, its widget, and whether a click hides the dialog.</summary>
public sealed class PopupButtonInfo
{
    public DialogButton buttonName;
    public Button? button;
    public bool hidePopup;
}
