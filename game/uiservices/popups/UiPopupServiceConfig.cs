using Engine;

namespace Zun.Services.UI.Popups;

/// <summary>
/// Popup settings over code templates. <see cref="CacheInfo"/> must run once before popups are looked
/// up; whoever sets the library up calls it.
/// </summary>
public sealed class UiPopupServiceConfig : IUiPopupServiceConfig
{
    private readonly PopupInfo[] _popupsInfo;
    private readonly Dictionary<string, PopupInfo> _notificationPopupInfoDict = new(StringComparer.Ordinal);
    private readonly ILog _log;

    public UiPopupServiceConfig(Template? canvasTemplate, IEnumerable<PopupInfo> popupsInfo, ILog log)
    {
        CanvasTemplate = canvasTemplate;
        _popupsInfo = [.. popupsInfo];
        _log = log;
    }

    /// <summary>Settings whose templates are the named ones of the engine's registry; a name it lacks lists no template.</summary>
    public static UiPopupServiceConfig FromRegistry(TemplateRegistry registry, string canvasTemplate, IEnumerable<string> popupNames, ILog log) =>
        new(registry.TryGet(canvasTemplate, out var canvas) ? canvas : null,
            popupNames.Select(name => new PopupInfo(name, registry.TryGet(name, out var template) ? template : null)), log);

    public Template? CanvasTemplate { get; }

    public void CacheInfo()
    {
        _notificationPopupInfoDict.Clear();
        foreach (var info in _popupsInfo) _notificationPopupInfoDict[info.Name] = info;
    }

    public bool TryGetPopupTemplate(string name, out Template template)
    {
        if (_notificationPopupInfoDict.TryGetValue(name, out var info))
        {
            if (info.Template != null)
            {
                template = info.Template;
                return true;
            }
            _log.Error("[" + nameof(UiPopupServiceConfig) + "] Popup template '" + name + "' is missing!");
        }
        else
        {
            _log.Error("[" + nameof(UiPopupServiceConfig) + "] Popup info of '" + name + "' not found!");
        }
        template = null!;
        return false;
    }
}
