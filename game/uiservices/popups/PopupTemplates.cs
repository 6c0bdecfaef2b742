/*
 * Builds the default popup visuals in code: a canvas that PopupService instantiates once in
 * Initialize, and a dialog laid out on it. Each method returns a Template whose callback adds
 * components to the given root. The dialog's callback creates the widgets first and then hands
 * them to UiDialogPopup, so a widget added to the layout must also be assigned there to be
 * reachable through it.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.Ui;

namespace Zun.Services.UI.Popups;

/// <summary>The shipped templates: the popups' canvas and the dialog popup.</summary>
public static class PopupTemplates
{
    /// <summary>Above the screens' canvases, so popups draw and take pointer hits first.</summary>
    public const int CanvasSortOrder = 100;

    /// <summary>
    /// The root needs a Canvas component on itself or a child, or PopupService.Initialize fails.
    /// </summary>
    public static Template Canvas(string name = "PopupCanvas") => new(name, root =>
    {
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = CanvasSortOrder;
        // Halfway between matching the width (0) and the height (1), so neither screen dimension
        // alone sets the scale.
        canvas.MatchWidthOrHeight = 0.5f;
    });

    /// <summary>A dimmed screen with a centred panel: title, icon, message and a row of four buttons.</summary>
    public static Template Dialog(string name = "DialogPopup") => new(name, root =>
    {
        root.AddComponent<RectTransform>().Stretch();
        var dim = root.AddComponent<UiImage>();
        // Black at 150 of 255, about 59 percent opaque, so the screen behind stays visible.
        dim.Color = new Rgba(0, 0, 0, 150);
        var dialog = root.AddComponent<UiDialogPopup>();

        var panel = UiFactory.Panel(root, "Panel");
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100, 560));
        var title = UiFactory.Label(panel.GameObject, "", UiTheme.TitleFontSize, UiTheme.Text, HorizontalAlign.Center, "Title");
        title.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 36), new Vector2(1000, 64), new Vector2(0.5f, 0f));
        var icon = UiFactory.Image(panel.GameObject, "Icon", UiTheme.Text);
        icon.PreserveAspect = true;
        icon.RectTransform.Place(new Vector2(0f, 0f), new Vector2(50, 140), new Vector2(160, 160));
        var message = UiFactory.Label(panel.GameObject, "", UiTheme.FontSize, UiTheme.TextMuted, HorizontalAlign.Center, "Message");
        message.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(760, 220), new Vector2(0.5f, 0f));

        var row = UiFactory.Group(panel.GameObject, "Buttons");
        row.Place(new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(1040, 72), new Vector2(0.5f, 1f));
        var layout = row.GameObject.AddComponent<StackLayout>();
        layout.Axis = LayoutAxis.Horizontal;
        layout.Spacing = UiTheme.Spacing;
        // The row takes the width of the buttons shown, so they stay centred.
        layout.FitContent = true;
        // Four entries to match the DialogButton values 0 to 3; a larger array would cast to
        // numbers the enum does not name.
        var buttons = new PopupButtonInfo[4];
        for (var i = 0; i < buttons.Length; i++)
        {
            // Only the first button starts with a text and the accent colour. Object names count
            // from 1, so index 0 is "Button_1", like its enum value.
            var button = UiFactory.Button(row.GameObject, i == 0 ? "OK" : "", i == 0 ? UiTheme.Accent : UiTheme.SurfaceRaised, $"Button_{i + 1}");
            // Four buttons of 248 take 992 of the row's initial 1040, which leaves 48 for the
            // three gaps; widen the row and check the panel's 1100 before enlarging them.
            button.GetComponent<RectTransform>()!.SizeDelta = new Vector2(248, 72);
            buttons[i] = new PopupButtonInfo { buttonName = (DialogButton)i, button = button };
        }
        // The component was added before its widgets existed, so it receives the references only
        // here, at the end of the build.
        dialog.ButtonsInfo = buttons;
        dialog.TitleText = title;
        dialog.MessageText = message;
        dialog.Icon = icon;
    });
}
