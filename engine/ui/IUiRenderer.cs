using System.Numerics;
using Engine.Sprites;
using Engine.Text;

namespace Engine.Ui;

/// <summary>
/// What the UI draws with. The window path draws with the native library; tests and benchmarks use
/// <see cref="RecordingRenderer"/>. Coordinates are screen pixels, y down; angles are degrees
/// clockwise from 12 o'clock.
/// </summary>
public interface IUiRenderer
{
    void FillRect(UiRect rect, Rgba color, float radius = 0);
    void StrokeRect(UiRect rect, Rgba color, float thickness, float radius = 0);
    void FillCircle(Vector2 center, float radius, Rgba color);
    /// <summary>A ring (or pie when <paramref name="inner"/> is 0) from one angle to another.</summary>
    void FillSector(Vector2 center, float inner, float outer, float startDegrees, float endDegrees, Rgba color);
    /// <summary>The part <paramref name="source"/> (sprite pixels) of a sprite stretched over <paramref name="dest"/>.</summary>
    void DrawSprite(Sprite sprite, UiRect dest, UiRect source, Rgba tint);
    /// <summary>A sprite revealed clockwise from 12 o'clock up to <paramref name="fill"/> of a turn.</summary>
    void DrawSpriteRadial(Sprite sprite, UiRect dest, float fill, Rgba tint);
    /// <summary>
    /// A sprite (or, without one, a filled rectangle) over <paramref name="dest"/> as laid out, turned clockwise by
    /// <paramref name="degrees"/> about <paramref name="pivot"/> (screen pixels).
    /// </summary>
    void DrawRotated(Sprite? sprite, UiRect dest, Vector2 pivot, float degrees, Rgba tint);
    /// <summary>One line of null-terminated UTF-8 text with its top-left corner at <paramref name="position"/>.</summary>
    void DrawText(FontFace font, ReadOnlySpan<byte> utf8WithTerminator, Vector2 position, float pixelSize, Rgba color);
    void PushClip(UiRect rect);
    void PopClip();
}
