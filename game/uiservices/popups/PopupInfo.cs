using Engine;

namespace Zun.Services.UI.Popups;

/// <summary>One popup of the settings: its name and the template it is made from.</summary>
public sealed class PopupInfo
{
    public PopupInfo(string name, Template? template)
    {
        Name = name;
        Template = template;
    }

    public string Name { get; }

    public Template? Template { get; }
}
