using Engine;
using Engine.Injection;
using Engine.Sprites;
using Engine.Ui;
using Engine.Ui.Icons;

namespace Code.App.Ui;

/// <summary>
/// Puts a drawing of content/icons.json on its object's image, by name or by the currency it stands for; the plain
/// shape the image was built with stays where no icons are bound.
/// </summary>
public sealed class IconImage : Component
{
    [Inject(Optional = true)] private IconSet? _icons = null;
    [Inject(Optional = true)] private ICurrencyIconConfiguration? _currencies = null;
    private string _icon = "";
    private int? _currencyId;
    private bool _started;

    public string Icon
    {
        get => _icon;
        set => Show(value, null);
    }

    /// <summary>The drawing named <paramref name="icon"/> on <paramref name="image"/>, once the scene starts.</summary>
    public static IconImage On(UiImage image, string icon)
    {
        var view = image.GameObject.AddComponent<IconImage>();
        view.Show(icon, null);
        return view;
    }

    /// <summary>The drawing content/icons.json names for the currency, once the scene starts.</summary>
    public static IconImage OfCurrency(UiImage image, int currencyId)
    {
        var view = image.GameObject.AddComponent<IconImage>();
        view.Show("", currencyId);
        return view;
    }

    // A component added outside a scene's build has started already by the time it is told what to show.
    private void Show(string icon, int? currencyId)
    {
        (_icon, _currencyId) = (icon, currencyId);
        if (_started) Apply();
    }

    protected override void OnCreate()
    {
        _started = true;
        Apply();
    }

    private void Apply()
    {
        Sprite? sprite = null;
        if (_currencyId is { } id) _currencies?.TryGet(id, out sprite);
        else sprite = _icons?.Get(_icon);
        if (sprite == null || GetComponent<UiImage>() is not { } image) return;
        image.Sprite = sprite;
        image.Color = Rgba.White;
        image.PreserveAspect = true;
    }
}
