/*
 * Poses as a renderer: Of runs a normal UiSystem.Render pass with this object as the target, and
 * each draw call feeds its arguments into one running hash instead of drawing. The hash depends on
 * order, so the same shapes drawn in another order give another signature. Group fades count too,
 * because colours arrive here already faded.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Sprites;
using Engine.Text;

namespace Engine.Ui;

/// <summary>
/// A hash of everything one UI pass draws (shapes, rectangles, colours, sprites, text), so the window can tell a frame
/// that would look like the last one drawn and skip drawing it. Allocates nothing.
/// </summary>
public sealed class UiSignature : IUiRenderer
{
    /// <summary>
    /// HashCode is a struct that Add changes in place, so this field must not be readonly, or each
    /// Add would work on a lost copy.
    /// </summary>
    private HashCode _hash;

    /// <summary>The signature of what <paramref name="ui"/> draws now.</summary>
    public int Of(UiSystem ui)
    {
        // Starts afresh on each call. HashCode is seeded at random per process, so compare
        // signatures only within one run and never store them.
        _hash = default;
        ui.Render(this);
        return _hash.ToHashCode();
    }

    public void FillRect(UiRect rect, Rgba color, float radius = 0) => Add(1, rect, color, radius);

    public void StrokeRect(UiRect rect, Rgba color, float thickness, float radius = 0)
    {
        Add(2, rect, color, thickness);
        _hash.Add(radius);
    }

    /// <summary>
    /// Centre and radius travel in the rectangle's slots; the leading number, different for each
    /// kind of call, keeps this apart from a rectangle with the same values.
    /// </summary>
    public void FillCircle(Vector2 center, float radius, Rgba color) => Add(3, new UiRect(center.X, center.Y, radius, 0), color, 0);

    public void FillSector(Vector2 center, float inner, float outer, float startDegrees, float endDegrees, Rgba color)
    {
        Add(4, new UiRect(center.X, center.Y, inner, outer), color, startDegrees);
        _hash.Add(endDegrees);
    }

    public void DrawSprite(Sprite sprite, UiRect dest, UiRect source, Rgba tint)
    {
        Add(5, dest, tint, 0);
        // Sprites and fonts count by object identity, so no pixel or glyph data is read.
        _hash.Add(RuntimeHelpers.GetHashCode(sprite));
        Add(source);
    }

    public void DrawSpriteRadial(Sprite sprite, UiRect dest, float fill, Rgba tint)
    {
        Add(6, dest, tint, fill);
        _hash.Add(RuntimeHelpers.GetHashCode(sprite));
    }

    public void DrawRotated(Sprite? sprite, UiRect dest, Vector2 pivot, float degrees, Rgba tint)
    {
        Add(7, dest, tint, degrees);
        _hash.Add(sprite == null ? 0 : RuntimeHelpers.GetHashCode(sprite));
        _hash.Add(pivot);
    }

    public void DrawText(FontFace font, ReadOnlySpan<byte> utf8WithTerminator, Vector2 position, float pixelSize, Rgba color)
    {
        Add(8, new UiRect(position.X, position.Y, pixelSize, 0), color, 0);
        _hash.Add(RuntimeHelpers.GetHashCode(font));
        _hash.AddBytes(utf8WithTerminator);
    }

    public void PushClip(UiRect rect) => Add(9, rect, default, 0);

    /// <summary>
    /// Marks where the clip ends, so moving a shape in or out of it changes the hash.
    /// </summary>
    public void PopClip() => _hash.Add(10);

    private void Add(int kind, UiRect rect, Rgba color, float amount)
    {
        _hash.Add(kind);
        Add(rect);
        // Packs the four channels into one int: R 1, G 2, B 3, A 4 gives 0x04030201.
        _hash.Add(color.R | color.G << 8 | color.B << 16 | color.A << 24);
        _hash.Add(amount);
    }

    private void Add(UiRect rect)
    {
        _hash.Add(rect.X);
        _hash.Add(rect.Y);
        _hash.Add(rect.Width);
        _hash.Add(rect.Height);
    }
}
