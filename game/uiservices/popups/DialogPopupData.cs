using Engine;
using Engine.Sprites;

namespace Zun.Services.UI.Popups;

/// <summary>What a dialog shows: type, title, message, optional icon and its buttons by name.</summary>
public sealed class DialogPopupData
{
    public readonly DialogPopupType type;
    public readonly string title;
    public readonly string message;
    public readonly Sprite? icon;
    public readonly Dictionary<DialogButton, DialogButtonData> buttonByName = [];
    private readonly ILog? _log;

    /// <summary>Entries go in by name; a later entry with a name already given replaces the earlier one.</summary>
    public DialogPopupData(DialogPopupType type, string title, string message, Sprite? icon, DialogButtonData?[]? buttonsData, ILog? log = null)
    {
        this.type = type;
        this.title = title;
        this.message = message;
        this.icon = icon;
        _log = log;
        if (buttonsData == null) return;
        foreach (var data in buttonsData)
            if (data != null) buttonByName[data.name] = data;
    }

    public void SetButtonsData(IEnumerable<DialogButtonData?>? buttonsData)
    {
        if (buttonsData == null) return;
        foreach (var data in buttonsData) SetButtonData(data);
    }

    /// <summary>Adds one button; a name already set keeps its first entry, with an error line.</summary>
    public void SetButtonData(DialogButtonData? data)
    {
        if (data == null)
        {
            _log?.Error("Set button data error: data is NULL");
            return;
        }
        if (!buttonByName.TryAdd(data.name, data)) _log?.Error($"Set button data error: data for button {data.name} already set");
    }

    public bool TryGetButtonCallback(DialogButton name, out Action callback)
    {
        if (buttonByName.TryGetValue(name, out var data) && data.callback != null)
        {
            callback = data.callback;
            return true;
        }
        callback = null!;
        return false;
    }
}
