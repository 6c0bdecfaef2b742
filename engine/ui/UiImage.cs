using System.Numerics;
using Engine.Sprites;

namespace Engine.Ui;

public enum FillMethod
{
    /// <summary>The whole image.</summary>
    None,
    /// <summary>Revealed from the left edge to <see cref="UiImage.FillAmount"/> of the width.</summary>
    Horizontal,
    /// <summary>Revealed clockwise from 12 o'clock.</summary>
    Radial,
}

/// <summary>
/// A sprite (loaded or generated) tinted by its colour, or, without a sprite, a filled rectangle with
/// an optional corner radius. Sprites with borders stretch as nine slices.
/// </summary>
public sealed class UiImage : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    /// <summary>Corner radius in canvas units when no sprite is set.</summary>
    public float CornerRadius { get; set; }
    public FillMethod FillMethod { get; set; }
    public bool PreserveAspect { get; set; }

    /// <summary>Draw turned by the object's z angle (counter-clockwise, degrees) about the rectangle's pivot; fills and slices are not used then.</summary>
    public bool RotateWithObject { get; set; }

    /// <summary>How much of the image shows, 0 to 1 (with a fill method).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }

    protected internal override void Render(IUiRenderer renderer, UiRect rect, float scale)
    {
        var color = DrawColor;
        if (color.A == 0) return;
        if (PreserveAspect && Sprite != null) rect = FitAspect(rect, Sprite.Width, Sprite.Height);
        if (RotateWithObject)
        {
            var pivot = RectTransform.Pivot;
            var at = new Vector2(rect.X + pivot.X * rect.Width, rect.Y + pivot.Y * rect.Height);
            renderer.DrawRotated(Sprite, rect, at, -Transform.LocalEulerAngles.Z, color);
            return;
        }
        switch (FillMethod)
        {
            case FillMethod.Radial:
                if (_fillAmount <= 0) return;
                if (Sprite != null) renderer.DrawSpriteRadial(Sprite, rect, _fillAmount, color);
                else renderer.FillSector(rect.Center, 0, MathF.Min(rect.Width, rect.Height) * 0.5f, 0, 360 * _fillAmount, color);
                return;
            case FillMethod.Horizontal:
                if (_fillAmount <= 0) return;
                if (Sprite != null)
                {
                    renderer.DrawSprite(Sprite, rect with { Width = rect.Width * _fillAmount },
                        new UiRect(0, 0, Sprite.Width * _fillAmount, Sprite.Height), color);
                }
                else
                {
                    renderer.FillRect(rect with { Width = rect.Width * _fillAmount }, color, CornerRadius * scale);
                }
                return;
        }
        if (Sprite == null) renderer.FillRect(rect, color, CornerRadius * scale);
        else if (Sprite.Border == default) renderer.DrawSprite(Sprite, rect, new UiRect(0, 0, Sprite.Width, Sprite.Height), color);
        else DrawSliced(renderer, Sprite, rect, color, scale);
    }

    private static UiRect FitAspect(UiRect rect, int w, int h)
    {
        var k = MathF.Min(rect.Width / w, rect.Height / h);
        var size = new Vector2(w * k, h * k);
        return new UiRect(rect.X + (rect.Width - size.X) / 2, rect.Y + (rect.Height - size.Y) / 2, size.X, size.Y);
    }

    // Corners keep their size (scaled with the canvas, capped by the rectangle), edges and centre stretch.
    private static void DrawSliced(IUiRenderer renderer, Sprite sprite, UiRect rect, Rgba color, float scale)
    {
        var (l, t, r, b) = sprite.Border;
        var k = MathF.Min(scale, MathF.Min(rect.Width / MathF.Max(1, l + r), rect.Height / MathF.Max(1, t + b)));
        float dl = l * k, dt = t * k, dr = r * k, db = b * k;
        Span<float> dx = [rect.X, rect.X + dl, rect.Right - dr, rect.Right];
        Span<float> dy = [rect.Y, rect.Y + dt, rect.Bottom - db, rect.Bottom];
        Span<float> sx = [0, l, sprite.Width - r, sprite.Width];
        Span<float> sy = [0, t, sprite.Height - b, sprite.Height];
        for (var row = 0; row < 3; row++)
        for (var col = 0; col < 3; col++)
        {
            var dw = dx[col + 1] - dx[col];
            var dh = dy[row + 1] - dy[row];
            if (dw <= 0 || dh <= 0) continue;
            renderer.DrawSprite(sprite, new UiRect(dx[col], dy[row], dw, dh),
                new UiRect(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]), color);
        }
    }
}
