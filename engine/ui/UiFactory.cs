/*
 * Builds each widget in the same order: a GameObject, its RectTransform, the component that draws
 * or reacts, then the starting values. Canvas makes its root object through the loop, while the
 * other builders hang theirs under a given parent; Panel reuses Image, and Button reuses both
 * Image and Label. UiSystem draws and hit-tests graphics only on objects that have a
 * RectTransform, which is why it is added every time. The class holds no state, so a widget can be
 * changed freely after it is returned.
 */
using System.Numerics;
using Engine.Text;

namespace Engine.Ui;

/// <summary>
/// Builds ready-styled widgets as object trees, in the theme's palette. Each method makes a new
/// object under <c>parent</c> and returns its main component; place it through its RectTransform.
/// </summary>
public static class UiFactory
{
    /// <summary>
    /// A Vector2 or Rgba default cannot be a compile-time constant, so null stands for the usual
    /// value here and in the colour parameters below; here it gives 1920 by 1080.
    /// </summary>
    public static Canvas Canvas(EngineLoop loop, string name = "Canvas", int sortOrder = 0, Vector2? referenceResolution = null,
        float matchWidthOrHeight = 0.5f)
    {
        var go = loop.CreateObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.ReferenceResolution = referenceResolution ?? new Vector2(1920, 1080);
        canvas.MatchWidthOrHeight = matchWidthOrHeight;
        return canvas;
    }

    /// <summary>An empty object with a rectangle, for grouping.</summary>
    public static RectTransform Group(GameObject parent, string name = "Group")
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>
    /// The radius is in canvas units: UiImage multiplies it by the canvas scale when drawing, and
    /// uses it only while no sprite is set.
    /// </summary>
    public static UiImage Image(GameObject parent, string name, Rgba color, float cornerRadius = 0)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        var image = go.AddComponent<UiImage>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    public static UiImage Panel(GameObject parent, string name = "Panel", Rgba? color = null) =>
        Image(parent, name, color ?? UiTheme.Panel, UiTheme.Radius * 1.5f);

    public static UiText Label(GameObject parent, string text, float fontSize = UiTheme.FontSize, Rgba? color = null,
        HorizontalAlign align = HorizontalAlign.Left, string name = "Label")
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        var label = go.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color ?? UiTheme.Text;
        label.Align = align;
        return label;
    }

    /// <summary>A rounded button with a centred label (its first child).</summary>
    public static Button Button(GameObject parent, string text, Rgba? color = null, string name = "Button")
    {
        var image = Image(parent, name, color ?? UiTheme.Accent, UiTheme.Radius);
        // Sits on the image's own object. UiSystem looks for handlers from the hit object up
        // through its parents, so a press that lands on the label still finds this component.
        var button = image.GameObject.AddComponent<Button>();
        var label = Label(image.GameObject, text, UiTheme.FontSize, UiTheme.Text, HorizontalAlign.Center);
        // The label is held to one line, so text too long for the button is shortened instead of
        // spilling over its edge.
        label.Wrap = false;
        label.Overflow = TextOverflow.Ellipsis;
        // The label is tied to the button's rectangle, so resizing the button later resizes the
        // label area too, less the inset of 12.
        label.RectTransform.Stretch(12, 0, 12, 0);
        image.RectTransform.SizeDelta = new Vector2(260, 72);
        return button;
    }

    public static Slider Slider(GameObject parent, float min = 0, float max = 1, float value = 0, string name = "Slider")
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(360, 40);
        var slider = go.AddComponent<Slider>();
        // Both limits go in before the value, so the value is applied with the final range in
        // place.
        slider.Min = min;
        slider.Max = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    public static Toggle Toggle(GameObject parent, bool isOn = false, string name = "Toggle")
    {
        var go = new GameObject(name, parent);
        // At scale 1 this size is filled by the track: Toggle.Render takes a height of min(48, 86
        // * 0.6 = 51.6) = 48 and a width of min(86, 48 * 1.8 = 86.4) = 86.
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(86, 48);
        var toggle = go.AddComponent<Toggle>();
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    public static TextInput TextInput(GameObject parent, string placeholder = "", int maxLength = 0, string name = "TextInput")
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(420, 64);
        var input = go.AddComponent<TextInput>();
        input.Placeholder = placeholder;
        input.MaxLength = maxLength;
        return input;
    }

    /// <summary>A clipped scroll view whose content stacks its children and grows to fit them.</summary>
    public static ScrollView ScrollView(GameObject parent, bool vertical = true, float spacing = 8, string name = "ScrollView")
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(420, 300);
        var view = go.AddComponent<ScrollView>();
        view.Color = UiTheme.Surface;
        view.CornerRadius = UiTheme.Radius;
        view.Vertical = vertical;
        // Exactly one axis scrolls, and the content's anchors and stack axis below must agree with
        // it.
        view.Horizontal = !vertical;
        var content = new GameObject("Content", go);
        var rt = content.AddComponent<RectTransform>();
        if (vertical)
        {
            // Across the scroll axis the anchors span the whole view and a size delta of 0 adds
            // nothing, so the content is as wide as the view. Along it both anchors meet at the
            // top edge, so the size delta is the height itself and growth goes downwards from the
            // pivot.
            rt.AnchorMin = new Vector2(0, 0);
            rt.AnchorMax = new Vector2(1, 0);
            rt.Pivot = new Vector2(0.5f, 0);
            rt.SizeDelta = new Vector2(0, 0);
        }
        else
        {
            // The same scheme turned sideways: full height, pinned to the left edge, growing to
            // the right.
            rt.AnchorMin = new Vector2(0, 0);
            rt.AnchorMax = new Vector2(0, 1);
            rt.Pivot = new Vector2(0, 0.5f);
            rt.SizeDelta = new Vector2(0, 0);
        }
        var stack = content.AddComponent<StackLayout>();
        stack.Axis = vertical ? LayoutAxis.Vertical : LayoutAxis.Horizontal;
        stack.Spacing = spacing;
        stack.Padding = spacing;
        // With this on, UiSystem.LayoutNode writes the arranged length into the size delta and
        // lays the rectangle out again, so the zero size above is only a start. A vertical stack
        // 640 long turns (0, 0) into (0, 640).
        stack.FitContent = true;
        view.Content = rt;
        return view;
    }

    public static VirtualJoystick Joystick(GameObject parent, float size = 240, string name = "Joystick")
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(size, size);
        var stick = go.AddComponent<VirtualJoystick>();
        // The range follows the size: the default 240 gives 96.
        stick.Range = size * 0.4f;
        return stick;
    }

    /// <summary>A font face other than the default, for labels that need one.</summary>
    public static UiText WithFont(this UiText text, FontFace font)
    {
        // Changes the label in place and returns the same one, so the call can be chained onto
        // Label.
        text.Font = font;
        return text;
    }
}
