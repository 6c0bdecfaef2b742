using System.Numerics;
using Engine;
using Engine.Ui;

namespace Code.MatchView.Hud;

/// <summary>A round's sign under the top bar: a coloured strip with one large line, hidden until its game shows it.</summary>
public static class HudBanner
{
    /// <summary>The strip under <paramref name="parent"/> and its line, whose text comes from the "Loc" table by key.</summary>
    public static (GameObject Banner, HudLabel Label) Create(GameObject parent, string name, Rgba color, string key, string fallback)
    {
        var banner = UiFactory.Image(parent, name, color, 18);
        banner.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 160), new Vector2(640, 84), new Vector2(0.5f, 0));
        banner.RaycastTarget = false;
        var text = HudLabel.Create(banner.GameObject, key, fallback, 48, Rgba.White);
        text.RectTransform.Stretch();
        banner.GameObject.SetActive(false);
        return (banner.GameObject, text.GameObject.GetComponent<HudLabel>()!);
    }
}
