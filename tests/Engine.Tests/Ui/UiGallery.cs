/*
 * Builds one fixed settings-style panel out of factory-made widgets, with no listeners attached,
 * to give layout and drawing a realistic load. Build works from the outside in: backdrop, panel, a
 * left column of stacked rows made through Row, then the list, timer, joystick and hint placed by
 * hand. Positions are in canvas units relative to the parent. The first argument of Place acts as
 * both anchor and pivot, so negative offsets pull inwards from the right or bottom edge. Nothing
 * is kept in static fields, but Build does change the loop's current selection.
 */
using System.Numerics;
using Engine.Sprites;

namespace Engine.Ui;

/// <summary>
/// A settings-like panel holding one of each widget: for checking the look on screen and as the
/// workload of the UI benchmark.
/// </summary>
public static class UiGallery
{
    /// <summary>
    /// Returns the panel, whose parent is the backdrop, so removing the returned object alone would
    /// leave the backdrop behind.
    /// </summary>
    public static UiImage Build(GameObject parent)
    {
        var backdrop = UiFactory.Image(parent, "Backdrop", UiTheme.Backdrop);
        backdrop.RectTransform.Stretch();
        // The backdrop covers the whole parent, so as a raycast target it would take the pointer
        // everywhere outside the panel.
        backdrop.RaycastTarget = false;

        var panel = UiFactory.Panel(backdrop.GameObject, "Panel");
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1500, 860));

        var title = UiFactory.Label(panel.GameObject, "Settings", UiTheme.TitleFontSize, UiTheme.Text);
        title.RectTransform.Place(Vector2.Zero, new Vector2(56, 40), new Vector2(800, 60));
        var close = UiFactory.Button(panel.GameObject, "", UiTheme.SurfaceRaised, "Close");
        close.RectTransform.Place(new Vector2(1, 0), new Vector2(-40, 40), new Vector2(64, 64));
        var cross = UiFactory.Image(close.GameObject, "Cross", UiTheme.Text);
        cross.Sprite = SpriteFactory.Cross(64);
        cross.RaycastTarget = false;
        // Insets of 14 leave a 36-unit cross in the 64-unit button; it is no raycast target, so
        // presses land on the button.
        cross.RectTransform.Stretch(14, 14, 14, 14);

        // Left column: labelled rows of controls.
        var left = UiFactory.Group(panel.GameObject, "Controls");
        // Five 72-unit rows, the 76-unit button row and five gaps of 22 add up to 546, so the
        // content ends at 130 + 546 = 676. The hint at the bottom starts at 860 - 40 - 110 = 710,
        // so one more row (94 with its gap) would run into it.
        left.Place(Vector2.Zero, new Vector2(56, 130), new Vector2(760, 680));
        var stack = left.GameObject.AddComponent<StackLayout>();
        stack.Spacing = 22;

        var music = Row(left.GameObject, "Music", SpriteFactory.Speaker(48, on: true));
        // Anchored to the middle of the row's right edge. In a row 760 wide the slider starts at
        // 380, just clear of the label, which ends at 60 + 300 = 360.
        UiFactory.Slider(music, 0, 1, 0.7f).GameObject.GetComponent<RectTransform>()!
            .Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(380, 40));
        var sound = Row(left.GameObject, "Sound", SpriteFactory.Speaker(48, on: false));
        UiFactory.Slider(sound, 0, 1, 0f).GameObject.GetComponent<RectTransform>()!
            .Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(380, 40));
        var vibration = Row(left.GameObject, "Vibration", null);
        UiFactory.Toggle(vibration, true).GameObject.GetComponent<RectTransform>()!
            .Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(86, 48));
        var name = Row(left.GameObject, "Nickname", null);
        var input = UiFactory.TextInput(name, "Enter a name", 20);
        input.Text = "Игрок_42";
        input.RectTransform.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(380, 64));
        // Focused with part of the name selected, to show the caret and selection look.
        UiSystem.Of(parent.Loop).Select(input.GameObject);
        // Covers the first five characters, "Игрок", and leaves "_42" unselected; the text has to
        // be set before this range means anything.
        input.SetSelection(0, 5);

        var health = Row(left.GameObject, "Health", null);
        // A slider doubles as the health bar: display-only, recoloured and 22 units high instead
        // of 40.
        var bar = UiFactory.Slider(health, 0, 1, 0.739f);
        bar.DisplayOnly = true;
        bar.FillColor = UiTheme.Danger;
        bar.RectTransform.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(380, 22));

        var buttons = UiFactory.Group(left.GameObject, "Buttons");
        buttons.SizeDelta = new Vector2(0, 76);
        var row = buttons.GameObject.AddComponent<StackLayout>();
        row.Axis = LayoutAxis.Horizontal;
        row.Spacing = 20;
        // Three buttons of 230 and two gaps of 20 need 730 of the column's 760 units.
        UiFactory.Button(buttons.GameObject, "Rename").RectTransform.SizeDelta = new Vector2(230, 0);
        UiFactory.Button(buttons.GameObject, "Support", UiTheme.SurfaceRaised).RectTransform.SizeDelta = new Vector2(230, 0);
        var disabled = UiFactory.Button(buttons.GameObject, "Rate us", UiTheme.Success);
        disabled.RectTransform.SizeDelta = new Vector2(230, 0);
        disabled.Interactable = false;

        // Right column: a leaderboard list, a radial timer and a joystick.
        var list = UiFactory.ScrollView(panel.GameObject, spacing: 8);
        list.RectTransform.Place(new Vector2(1, 0), new Vector2(-56, 130), new Vector2(560, 420));
        // Twelve rows of 56 with gaps of 8 need 760 units against a view height of 420, so the
        // list overflows and can be scrolled.
        for (var i = 1; i <= 12; i++)
        {
            // Row 4 stands for the local player; the same test picks its name below, so change
            // both together.
            var entry = UiFactory.Image(list.Content!.GameObject, $"Row{i}", i == 4 ? UiTheme.AccentSoft : UiTheme.SurfaceRaised, 10);
            entry.RectTransform.SizeDelta = new Vector2(0, 56);
            var place = UiFactory.Label(entry.GameObject, i.ToString(), UiTheme.SmallFontSize, UiTheme.TextMuted);
            place.RectTransform.Stretch(18, 0, 0, 0);
            var who = UiFactory.Label(entry.GameObject, i == 4 ? "You — Игрок_42" : $"Player {i * 7}", UiTheme.SmallFontSize);
            // The insets keep the name clear of the place number on the left and the score on the
            // right; a longer name ends in an ellipsis instead of wrapping.
            who.RectTransform.Stretch(70, 0, 120, 0);
            who.Overflow = TextOverflow.Ellipsis;
            who.Wrap = false;
            // Scores fall from 4679 in row 1 to 1148 in row 12, so they agree with the places
            // shown.
            var score = UiFactory.Label(entry.GameObject, (5000 - i * 321).ToString(), UiTheme.SmallFontSize, UiTheme.Warning,
                HorizontalAlign.Right);
            score.RectTransform.Stretch(0, 0, 18, 0);
        }

        // The ring is built from layers: a full track circle, a radial fill of 0.65 (234 degrees)
        // at the same spot, and a panel-coloured disc on top that hides the middle. Insets of 22
        // make that disc 156 wide and the ring 22 thick. The disc must keep the panel's colour to
        // pass for a hole.
        var timerBack = UiFactory.Image(panel.GameObject, "TimerBack", UiTheme.Track);
        timerBack.Sprite = SpriteFactory.Circle(128);
        timerBack.RectTransform.Place(new Vector2(1, 1), new Vector2(-420, -40), new Vector2(200, 200));
        var timer = UiFactory.Image(panel.GameObject, "Timer", UiTheme.Warning);
        timer.Sprite = SpriteFactory.Circle(128);
        timer.FillMethod = FillMethod.Radial;
        timer.FillAmount = 0.65f;
        timer.RectTransform.Place(new Vector2(1, 1), new Vector2(-420, -40), new Vector2(200, 200));
        var hole = UiFactory.Image(timer.GameObject, "Hole", UiTheme.Panel);
        hole.Sprite = SpriteFactory.Circle(128);
        hole.RectTransform.Stretch(22, 22, 22, 22);
        var star = UiFactory.Image(hole.GameObject, "Star", UiTheme.Warning);
        star.Sprite = SpriteFactory.Star(96);
        star.RectTransform.Stretch(36, 36, 36, 36);

        var stick = UiFactory.Joystick(panel.GameObject, 200);
        stick.RectTransform.Place(new Vector2(1, 1), new Vector2(-56, -40), new Vector2(200, 200));
        // Shows the stick pushed off-centre without any pointer input.
        stick.SetOffset(new Vector2(30, -30));

        // Mixes Latin, Cyrillic, Greek, Georgian and Armenian in one wrapped text, so a script
        // that the font setup can't draw shows up at once.
        var hint = UiFactory.Label(panel.GameObject,
            "Drag the stick, scroll the list and type a name. Texts wrap inside their box: Съешь же ещё этих мягких французских булок · Ελληνικά · ქართული · Հայերեն.",
            UiTheme.SmallFontSize, UiTheme.TextMuted);
        hint.VerticalAlign = VerticalAlign.Top;
        hint.RectTransform.Place(new Vector2(0, 1), new Vector2(56, -40), new Vector2(760, 110));
        return panel;
    }

    /// <summary>
    /// Makes one 72-unit row for the stack, with an optional icon and a label on the left, and
    /// returns its object so the caller can add a control on the right. The text is also the
    /// object's name. The width stays 0 because the stack sets it.
    /// </summary>
    private static GameObject Row(GameObject parent, string text, Sprite? icon)
    {
        var row = UiFactory.Group(parent, text);
        row.SizeDelta = new Vector2(0, 72);
        var x = 0f;
        if (icon != null)
        {
            var image = UiFactory.Image(row.GameObject, "Icon", UiTheme.TextMuted);
            image.Sprite = icon;
            image.RaycastTarget = false;
            image.RectTransform.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(44, 44));
        }
        // Added with or without an icon, so the labels of all rows line up.
        x += 60;
        var label = UiFactory.Label(row.GameObject, text, UiTheme.FontSize);
        label.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(300, 60));
        return row.GameObject;
    }
}
