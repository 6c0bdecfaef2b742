using Engine;
using Engine.Sprites;

namespace Zun.Services.UI.Popups;

public enum DialogButton
{
    Button_1 = 0,
    Button_2 = 1,
    Button_3 = 2,
    Button_4 = 3,
}

public enum DialogPopupType
{
    Undefined = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
}

/// <summary>One dialog button: which of the four, its text and what a click does.</summary>
public sealed class DialogButtonData
{
    public readonly DialogButton name;
    public readonly string text;
    public readonly Action? callback;

    public DialogButtonData(DialogButton name, string text, Action? callback)
    {
        this.name = name;
        this.text = text;
        this.callback = callback;
    }
}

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

/// <summary>The localisation keys of the dialog titles by type.</summary>
public static class DialogTitles
{
    public const string Info = "dialog_info";
    public const string Warning = "dialog_warning";
    public const string Error = "dialog_error";
    public const string Undefined = "Something went wrong :[";

    public static string KeyOf(DialogPopupType type) => type switch
    {
        DialogPopupType.Info => Info,
        DialogPopupType.Warning => Warning,
        DialogPopupType.Error => Error,
        _ => Undefined,
    };
}
