using Engine;

namespace Zun.Services.UI.Popups;

/// <summary>The popup settings: the canvas to create and the popup templates by name.</summary>
public interface IUiPopupServiceConfig
{
    Template? CanvasTemplate { get; }

    void CacheInfo();

    bool TryGetPopupTemplate(string name, out Template template);
}
