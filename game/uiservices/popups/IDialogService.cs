namespace Zun.Services.UI.Popups;

/// <summary>Standard message dialogs (info, warning, error) with up to four buttons, one at a time.</summary>
public interface IDialogService
{
    void ShowDialog(DialogPopupType type, string message, IEnumerable<DialogButtonData?>? buttonsData, bool localize = true);

    void ShowDialog(DialogPopupType type, string message, DialogButtonData? buttonData, bool localize = true);

    void HideActiveDialog(bool tryShowFromQueue);
}
