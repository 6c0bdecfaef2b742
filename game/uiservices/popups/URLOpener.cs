/*
 * Opens the current link through the platform each time the bound button is clicked, starting from
 * a default link until SetUrl replaces it.
 */
using Engine;
using Engine.Injection;
using Engine.Ui;

namespace Zun.Services.UI;

/// <summary>A button that opens a link through the platform.</summary>
public sealed class URLOpener : Component
{
    public const string DefaultLink = "https://example.com/";

    [Inject] private IApplication _application = null!;

    public Button? Button { get; set; }

    public string Link { get; private set; } = DefaultLink;

    internal IApplication Application
    {
        get => _application;
        set => _application = value;
    }

    protected override void OnCreate() => Button?.OnClick.AddListener(OpenUrl);

    protected override void OnDestroy() => Button?.OnClick.RemoveAllListeners();

    /// <summary>
    /// A null becomes an empty link, and OpenUrl ignores an empty link, so this turns clicks into
    /// no-ops.
    /// </summary>
    public void SetUrl(string url) => Link = url ?? "";

    public void OpenUrl()
    {
        if (!string.IsNullOrEmpty(Link)) _application.OpenUrl(Link);
    }
}
