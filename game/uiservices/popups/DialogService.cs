using Engine;
using Zun.Services.Localization;

namespace Zun.Services.UI.Popups;

/// <summary>
/// Shows dialogs through the popup service under <see cref="PopupNames.DialogPopup"/>; later ones wait.
/// When the dialog goes away, also by its own button, the next waiting one shows.
/// </summary>
public sealed class DialogService : IDialogService, IDisposable
{
    private readonly Queue<DialogPopupData> _dialogsQueue = new();
    private readonly IPopupService _popupService;
    private readonly ILocalization _localization;
    private readonly ILog _log;
    private bool _hasActiveDialog;
    private bool _hidingActive;

    public DialogService(IPopupService popupService, ILocalization localization, ILog log)
    {
        _popupService = popupService;
        _localization = localization;
        _log = log;
        _popupService.HidePopupEvent += OnPopupHidden;
    }

    public bool HasActiveDialog => _hasActiveDialog;

    public int Waiting => _dialogsQueue.Count;

    public void ShowDialog(DialogPopupType type, string message, IEnumerable<DialogButtonData?>? buttonsData, bool localize = true)
    {
        var data = CreateDialogData(type, message, localize);
        if (buttonsData != null) data.SetButtonsData(buttonsData);
        Show(data);
    }

    public void ShowDialog(DialogPopupType type, string message, DialogButtonData? buttonData, bool localize = true)
    {
        var data = CreateDialogData(type, message, localize);
        if (buttonData != null) data.SetButtonData(buttonData);
        Show(data);
    }

    public void HideActiveDialog(bool tryShowFromQueue)
    {
        if (_hasActiveDialog)
        {
            // The hide event must not pull the next dialog in: the caller decides that here.
            _hidingActive = true;
            try { _popupService.HidePopup(PopupNames.DialogPopup); }
            finally { _hidingActive = false; }
        }
        _hasActiveDialog = false;
        if (tryShowFromQueue) ShowNext();
    }

    public void Dispose() => _popupService.HidePopupEvent -= OnPopupHidden;

    public DialogPopupData CreateDialogData(DialogPopupType type, string message, bool localize)
    {
        var title = _localization.Localize(DialogTitles.KeyOf(type));
        var text = localize ? _localization.Localize(message) : message;
        return new DialogPopupData(type, title, text, null, null, _log);
    }

    private void Show(DialogPopupData data)
    {
        if (_hasActiveDialog)
        {
            _dialogsQueue.Enqueue(data);
            return;
        }
        _hasActiveDialog = true;
        // A dialog that cannot show must not hold back the ones after it.
        if (!_popupService.ShowConfiguredPopup(PopupNames.DialogPopup, data, PopupQueueRule.Default)) _hasActiveDialog = false;
    }

    private void ShowNext()
    {
        while (!_hasActiveDialog && _dialogsQueue.TryDequeue(out var next)) Show(next);
    }

    private void OnPopupHidden(string popupName)
    {
        if (_hidingActive || popupName != PopupNames.DialogPopup || !_hasActiveDialog) return;
        _hasActiveDialog = false;
        ShowNext();
    }
}
