using System.Numerics;
using Engine.Text;

namespace Engine.Ui;

public enum HorizontalAlign { Left, Center, Right }
public enum VerticalAlign { Top, Middle, Bottom }

public enum TextOverflow
{
    /// <summary>Lines that do not fit are drawn outside the rectangle.</summary>
    Visible,
    /// <summary>Clipped to the rectangle.</summary>
    Clip,
    /// <summary>Only the lines that fit; the last one ends in "…" when text was cut.</summary>
    Ellipsis,
}

/// <summary>A text in one font, size and colour, aligned and optionally wrapped inside its rectangle.</summary>
public sealed class UiText : Graphic
{
    private readonly TextLayout _layout = new();
    private string _text = string.Empty;

    public UiText() => RaycastTarget = false;

    public string Text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    public FontFace? Font { get; set; }
    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 28;
    public HorizontalAlign Align { get; set; } = HorizontalAlign.Left;
    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;
    public bool Wrap { get; set; } = true;
    public TextOverflow Overflow { get; set; } = TextOverflow.Visible;
    /// <summary>A drop shadow under the text (transparent: none), for texts over the scene.</summary>
    public Rgba ShadowColor { get; set; } = Rgba.Transparent;
    /// <summary>Shadow offset in canvas units.</summary>
    public Vector2 ShadowOffset { get; set; } = new(0, 2);

    /// <summary>The layout of the last draw (or measure).</summary>
    public TextLayout Layout => _layout;

    /// <summary>Lays the text out for a width in pixels at a canvas scale, as drawing would.</summary>
    public TextLayout Measure(float widthPixels, float scale)
    {
        var px = FontSize * scale;
        var font = Font ?? FontFace.Default;
        var maxLines = 0;
        if (Overflow == TextOverflow.Ellipsis)
        {
            var lineHeight = font.LineSpacing * px;
            maxLines = Math.Max(1, (int)((RectTransform.Rect.Height + 0.5f) / lineHeight));
        }
        _layout.Update(_text, font, px, widthPixels, Wrap, maxLines);
        return _layout;
    }

    protected internal override void Render(IUiRenderer renderer, UiRect rect, float scale)
    {
        var color = DrawColor;
        if (color.A == 0 || _text.Length == 0) return;
        var font = Font ?? FontFace.Default;
        var px = FontSize * scale;
        var layout = Measure(rect.Width, scale);
        var y = VerticalAlign switch
        {
            VerticalAlign.Top => rect.Y,
            VerticalAlign.Bottom => rect.Bottom - layout.Height,
            _ => rect.Y + (rect.Height - layout.Height) * 0.5f,
        };
        var clip = Overflow == TextOverflow.Clip;
        if (clip) renderer.PushClip(RectTransform.Clip.Intersect(rect));
        for (var i = 0; i < layout.LineCount; i++)
        {
            ref readonly var line = ref layout.GetLine(i);
            var x = Align switch
            {
                HorizontalAlign.Center => rect.X + (rect.Width - line.Width) * 0.5f,
                HorizontalAlign.Right => rect.Right - line.Width,
                _ => rect.X,
            };
            if (line.Utf8Length > 0)
            {
                var at = new Vector2(MathF.Round(x), MathF.Round(y));
                if (ShadowColor.A > 0)
                    renderer.DrawText(font, layout.Utf8WithTerminator(i), at + ShadowOffset * scale, px,
                        ShadowColor.FadeAlpha(color.A / 255f));
                renderer.DrawText(font, layout.Utf8WithTerminator(i), at, px, color);
            }
            y += layout.LineHeight;
        }
        if (clip) renderer.PopClip();
    }
}
