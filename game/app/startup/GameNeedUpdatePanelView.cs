/*
 * Builds the forced-update card in code: title, message and button are laid out under one panel
 * object, then the behaviour component is attached and wired to the button. The card is returned
 * inactive, so whoever shows the panel has to activate it.
 */
using System.Numerics;
using Engine;
using Engine.Ui;

namespace Code.App.Startup;

/// <summary>The forced-update panel's look: a card with the message and one button.</summary>
public static class GameNeedUpdatePanelView
{
    public static GameNeedUpdatePanel Build(GameObject root)
    {
        var card = UiFactory.Panel(root, nameof(GameNeedUpdatePanel));
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 440));
        // The title hangs 70 units in from the edge at anchor 0 and the button 80 units in from
        // the edge at anchor 1, so both stay inside the 440-unit card.
        UiFactory.Label(card.GameObject, "A new version is out", UiTheme.TitleFontSize, align: HorizontalAlign.Center, name: "Title")
            .RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(900, 70));
        UiFactory.Label(card.GameObject, "No server takes this version of the game. Update it to play.", UiTheme.FontSize,
                UiTheme.TextMuted, HorizontalAlign.Center, "Message")
            .RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(860, 120));
        var button = UiFactory.Button(card.GameObject, "Update", UiTheme.Accent, "Update");
        button.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(260, 72));
        var panel = card.GameObject.AddComponent<GameNeedUpdatePanel>();
        // The panel's OnCreate adds its listener through Button, so this must be assigned before
        // that callback runs.
        panel.Button = button;
        card.GameObject.SetActive(false);
        return panel;
    }
}
