using Engine.Ui;

namespace Zun.Services.UI.Popups;

/// <summary>
/// The dialog popup: title, message, icon and up to four buttons from its <see cref="DialogPopupData"/>.
/// A click hides the dialog (any button, or the ones marked so), then runs the button's callback.
/// </summary>
public class UiDialogPopup : ConfiguredUiPopup<DialogPopupData>
{
    public PopupButtonInfo[] ButtonsInfo { get; set; } = [];

    public bool HideByAnyButton { get; set; } = true;

    public UiText? TitleText { get; set; }

    public UiText? MessageText { get; set; }

    public UiImage? Icon { get; set; }

    public DialogPopupData? GetData() => Config;

    protected override void OnCreated()
    {
        foreach (var entry in ButtonsInfo)
        {
            if (entry.button == null)
            {
                LogMissing(entry);
                continue;
            }
            var clicked = entry;
            entry.button.OnClick.AddListener(() => OnButtonClick(clicked));
        }
    }

    protected override Task OnShow()
    {
        Refresh();
        return Task.CompletedTask;
    }

    protected override void BeforeDestroy()
    {
        foreach (var entry in ButtonsInfo)
        {
            if (entry.button == null) LogMissing(entry);
            else entry.button.OnClick.RemoveAllListeners();
        }
    }

    internal void OnButtonClick(PopupButtonInfo entry)
    {
        if (HideByAnyButton || entry.hidePopup) HideItSelf();
        if (Config != null && Config.TryGetButtonCallback(entry.buttonName, out var callback)) callback();
    }

    /// <summary>Puts the data on the widgets; buttons without data are hidden, unless none has data.</summary>
    private void Refresh()
    {
        var data = Config;
        if (data == null) return;
        if (TitleText != null) TitleText.Text = data.title;
        if (MessageText != null) MessageText.Text = data.message;
        if (Icon != null)
        {
            Icon.Sprite = data.icon;
            Icon.GameObject.SetActive(data.icon != null);
        }
        foreach (var entry in ButtonsInfo)
        {
            if (entry.button == null) continue;
            var has = data.buttonByName.TryGetValue(entry.buttonName, out var buttonData);
            // A dialog given no buttons keeps its first one, so it can still be closed.
            entry.button.GameObject.SetActive(has || (data.buttonByName.Count == 0 && entry.buttonName == DialogButton.Button_1));
            if (has && entry.button.GameObject.GetComponentInChildren<UiText>(includeInactive: true) is { } label) label.Text = buttonData!.text;
        }
    }

    private void LogMissing(PopupButtonInfo entry) =>
        Log.Error(string.Format("[{0}] Button '{1}' is not set!", GetType().Name, entry.buttonName));
}
