/*
 * Turns a click on the support button into a mailto link built from the menu settings and hands it
 * to the application.
 */
using Engine;
using Engine.Injection;
using Engine.Ui;

namespace Code.Menu.MainMenu;

/// <summary>Opens a mail to support; subject and body are percent-encoded so they cannot add other fields.</summary>
public sealed class SupportWidget : Component
{
    [Inject] private IApplication _application = null!;
    [Inject] private MenuSettings _settings = null!;

    public Button SupportButton { get; set; } = null!;

    /// <summary>
    /// Null until the first click; assigned before the link is opened.
    /// </summary>
    public string? LastUrl { get; private set; }

    protected override void OnCreate() => SupportButton.OnClick.AddListener(OnSupportButton);

    protected override void OnDestroy() => SupportButton.OnClick.RemoveAllListeners();

    public void OnSupportButton()
    {
        LastUrl = MailUrl(_settings.Support.Email, _settings.Support.Subject, _settings.Support.Body);
        _application.OpenUrl(LastUrl);
    }

    /// <summary>
    /// Only the address gets its @ back after encoding. A subject "Help &amp; bug" becomes
    /// "Help%20%26%20bug", so its &amp; cannot start a new field.
    /// </summary>
    public static string MailUrl(string email, string subject, string body) =>
        "mailto:" + Uri.EscapeDataString(email).Replace("%40", "@", StringComparison.Ordinal)
        + "?subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(body);
}
