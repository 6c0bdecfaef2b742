/*
 * Builds the consent card in code and wires its two buttons by different routes. Accept is handed
 * to the panel component, which subscribes to it whenever it is enabled, while "Not now" is bound
 * here straight to the panel's Close. The finished card is returned inactive.
 */
using System.Numerics;
using Engine;
using Engine.Ui;

namespace Code.App.Startup;

/// <summary>The consent panel's look: a card with the question, Accept and Not now.</summary>
public static class GdprPanelView
{
    public const string Question = "We and our advertising partners use your data to show you advertisements. Do you agree?";

    public static GdprPanel Build(GameObject root)
    {
        var card = UiFactory.Panel(root, nameof(GdprPanel));
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 520));
        UiFactory.Label(card.GameObject, "Your data", UiTheme.TitleFontSize, align: HorizontalAlign.Center, name: "Title")
            .RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(900, 70));
        UiFactory.Label(card.GameObject, Question, UiTheme.FontSize, UiTheme.TextMuted, HorizontalAlign.Center, "Question")
            .RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(860, 160));
        var accept = UiFactory.Button(card.GameObject, "Accept", UiTheme.Success, "Accept");
        // The two buttons sit at offsets 150 and -150, so they are 300 apart; at 260 wide each, a
        // gap of 40 remains between them.
        accept.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(150, -80), new Vector2(260, 72));
        var later = UiFactory.Button(card.GameObject, "Not now", UiTheme.Surface, "NotNow");
        later.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(-150, -80), new Vector2(260, 72));
        var panel = card.GameObject.AddComponent<GdprPanel>();
        // Needed before the panel is enabled, since its OnEnable uses AcceptButton at once.
        panel.AcceptButton = accept;
        // A plain close never sets the accepted flag, so the panel's OnDisable treats it as a
        // refusal and stores 0.
        later.OnClick.AddListener(panel.Close);
        card.GameObject.SetActive(false);
        return panel;
    }
}
