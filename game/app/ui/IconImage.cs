using Engine;
using Engine.Injection;
using Engine.Ui;
using Engine.Ui.Icons;

namespace Code.App.Ui;

/// <summary>
/// Puts a drawing of content/icons.json on its object's image; the plain shape the image was built with stays
/// where no icon set is bound.
/// </summary>
public sealed class IconImage : Component
{
    [Inject(Optional = true)] private IconSet? _icons = null;
    private string _icon = "";
    private bool _started;

    public string Icon
    {
        get => _icon;
        set
        {
            _icon = value;
            if (_started) Apply();
        }
    }

    /// <summary>The drawing named <paramref name="icon"/> on <paramref name="image"/>, once the scene starts.</summary>
    public static IconImage On(UiImage image, string icon)
    {
        var view = image.GameObject.AddComponent<IconImage>();
        view._icon = icon;
        return view;
    }

    protected override void OnCreate()
    {
        _started = true;
        Apply();
    }

    private void Apply()
    {
        if (_icons?.Get(_icon) is not { } sprite || GetComponent<UiImage>() is not { } image) return;
        image.Sprite = sprite;
        image.Color = Rgba.White;
        image.PreserveAspect = true;
    }
}
