using Engine;
using Engine.Ui;
using Code.App.Texts;

namespace Code.MatchView.Hud;

/// <summary>A HUD label whose text comes from content/Loc.csv by key; its English text stands where no table is bound (bare test scenes).</summary>
public sealed class HudLabel : Component
{
    public string Key = "";
    public string Fallback = "";
    public UiText Text = null!;

    /// <summary>The key's text, or the English text when there is no table or the key has none.</summary>
    public void Apply(GameTexts? texts) => Text.Text = Localize(texts, Key, Fallback);

    /// <summary>The key's text; the English text without a table or when the key has none.</summary>
    public static string Localize(GameTexts? texts, string key, string fallback) =>
        texts is not null && texts.TryGet(key, out var text) ? text : fallback;

    public static UiText Create(GameObject parent, string key, string fallback, float fontSize, Rgba color)
    {
        var text = UiFactory.Label(parent, fallback, fontSize, color, HorizontalAlign.Center);
        var label = text.GameObject.AddComponent<HudLabel>();
        (label.Key, label.Fallback, label.Text) = (key, fallback, text);
        return text;
    }
}
