using Engine;
using Engine.Ui;
using Zun.Services.Localization;

namespace Code.MatchView.Hud;

/// <summary>A HUD label whose text comes from the "Loc" table by key; its English text stands until a table is there.</summary>
public sealed class HudLabel : Component
{
    public string Key = "";
    public string Fallback = "";
    public UiText Text = null!;

    /// <summary>The key's text in the current language, or the English text when the key has none.</summary>
    public void Apply(ILocalization? localization) => Text.Text = Localize(localization, Key, Fallback);

    /// <summary>The key's text in the current language; the English text without a table or when the key has none.</summary>
    public static string Localize(ILocalization? localization, string key, string fallback)
    {
        var text = localization?.Localize(key);
        return string.IsNullOrEmpty(text) || text.StartsWith("???", StringComparison.Ordinal) ? fallback : text;
    }

    public static UiText Create(GameObject parent, string key, string fallback, float fontSize, Rgba color)
    {
        var text = UiFactory.Label(parent, fallback, fontSize, color, HorizontalAlign.Center);
        var label = text.GameObject.AddComponent<HudLabel>();
        (label.Key, label.Fallback, label.Text) = (key, fallback, text);
        return text;
    }
}
