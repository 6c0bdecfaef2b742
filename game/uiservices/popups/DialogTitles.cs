/*
 * Maps a dialog's type to the string that DialogService passes to the localization to get the
 * title.
 */
namespace Zun.Services.UI.Popups;

/// <summary>The localisation keys of the dialog titles by type.</summary>
public static class DialogTitles
{
    public const string Info = "dialog_info";
    public const string Warning = "dialog_warning";
    public const string Error = "dialog_error";
    public const string Undefined = "Something went wrong :[";

    /// <summary>
    /// Undefined and numbers outside the enum, such as (DialogPopupType)9, reach the last arm, so
    /// an unexpected type still gets a title string instead of an exception.
    /// </summary>
    public static string KeyOf(DialogPopupType type) => type switch
    {
        DialogPopupType.Info => Info,
        DialogPopupType.Warning => Warning,
        DialogPopupType.Error => Error,
        _ => Undefined,
    };
}
