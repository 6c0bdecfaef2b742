using Engine;
using Engine.Injection;

namespace Zun.Services.UI;

/// <summary>Opens its link when a button bound to <see cref="OpenURL"/> is clicked; the iOS address is unused here.</summary>
public sealed class SimpleLink : Component
{
    [Inject] private IApplication _application = null!;

    public string url = "";
    public string iosUrl = "";

    internal IApplication Application
    {
        get => _application;
        set => _application = value;
    }

    public void OpenURL() => _application.OpenUrl(url);
}
