using System.Numerics;
using Engine.Sprites;
using Engine.Text;

namespace Engine.Ui;

/// <summary>
/// Settings for a whole subtree: an alpha that fades everything in it (popups fading in and out),
/// whether it takes pointer hits at all, and whether its widgets react.
/// </summary>
public sealed class UiGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }

    /// <summary>When off, pointers pass through the whole subtree.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When off, the subtree still blocks pointers but no handler in it gets events.</summary>
    public bool Interactable { get; set; } = true;
}

/// <summary>Forwards drawing with every colour's alpha multiplied, for faded groups.</summary>
internal sealed class FadingRenderer : IUiRenderer
{
    public IUiRenderer Inner = null!;
    public float Alpha = 1f;

    private Rgba F(Rgba c) => c.FadeAlpha(Alpha);

    public void FillRect(UiRect rect, Rgba color, float radius = 0) => Inner.FillRect(rect, F(color), radius);
    public void StrokeRect(UiRect rect, Rgba color, float thickness, float radius = 0) => Inner.StrokeRect(rect, F(color), thickness, radius);
    public void FillCircle(Vector2 center, float radius, Rgba color) => Inner.FillCircle(center, radius, F(color));
    public void FillSector(Vector2 center, float inner, float outer, float startDegrees, float endDegrees, Rgba color) =>
        Inner.FillSector(center, inner, outer, startDegrees, endDegrees, F(color));
    public void DrawSprite(Sprite sprite, UiRect dest, UiRect source, Rgba tint) => Inner.DrawSprite(sprite, dest, source, F(tint));
    public void DrawSpriteRadial(Sprite sprite, UiRect dest, float fill, Rgba tint) => Inner.DrawSpriteRadial(sprite, dest, fill, F(tint));
    public void DrawRotated(Sprite? sprite, UiRect dest, Vector2 pivot, float degrees, Rgba tint) => Inner.DrawRotated(sprite, dest, pivot, degrees, F(tint));
    public void DrawText(FontFace font, ReadOnlySpan<byte> utf8WithTerminator, Vector2 position, float pixelSize, Rgba color) =>
        Inner.DrawText(font, utf8WithTerminator, position, pixelSize, F(color));
    public void PushClip(UiRect rect) => Inner.PushClip(rect);
    public void PopClip() => Inner.PopClip();
}
