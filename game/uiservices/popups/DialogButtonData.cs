namespace Zun.Services.UI.Popups;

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
