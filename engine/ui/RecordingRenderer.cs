/*
 * Turns each draw call into one DrawCommand appended to a shared list, in call order, and paints
 * nothing. Sizes and positions are stored as rectangles, and the one number that matters most for
 * a kind goes into Amount. Push and pop calls are recorded too and also move a running depth, so a
 * caller can check that clips balance.
 */
using System.Numerics;
using System.Text;
using Engine.Sprites;
using Engine.Text;

namespace Engine.Ui;

public enum DrawKind { FillRect, StrokeRect, FillCircle, FillSector, Sprite, SpriteRadial, Rotated, Text, PushClip, PopClip }

/// <summary>
/// The meaning of Amount depends on Kind: corner radius for FillRect, thickness for StrokeRect,
/// radius for FillCircle, sweep in degrees for FillSector, source width for Sprite, fill for
/// SpriteRadial, angle for Rotated, pixel size for Text, and 0 for clips.
/// </summary>
public readonly record struct DrawCommand(DrawKind Kind, UiRect Rect, Rgba Color, float Amount, string? Text);

/// <summary>
/// A renderer that only records what was drawn: headless tests and benchmarks. Text is kept as a
/// string only with <see cref="CaptureText"/>, so recording stays allocation-free otherwise.
/// Call <see cref="Clear"/> between frames.
/// </summary>
public sealed class RecordingRenderer : IUiRenderer
{
    private readonly List<DrawCommand> _commands = [];
    private int _depth;

    public bool CaptureText { get; set; }
    public IReadOnlyList<DrawCommand> Commands => _commands;
    public int ClipDepth => _depth;

    /// <summary>
    /// Empties the commands only; the clip depth and LastPivot carry over into the next frame.
    /// </summary>
    public void Clear() => _commands.Clear();

    /// <summary>
    /// Evaluated lazily over the live list, so read it before Clear. Text drawn without CaptureText
    /// shows up as an empty string.
    /// </summary>
    public IEnumerable<string> Texts => _commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text ?? "");

    public void FillRect(UiRect rect, Rgba color, float radius = 0) => _commands.Add(new(DrawKind.FillRect, rect, color, radius, null));
    public void StrokeRect(UiRect rect, Rgba color, float thickness, float radius = 0) => _commands.Add(new(DrawKind.StrokeRect, rect, color, thickness, null));

    /// <summary>
    /// Stored as the bounding square: centre (10, 10) with radius 4 becomes X 6, Y 6, width 8,
    /// height 8.
    /// </summary>
    public void FillCircle(Vector2 center, float radius, Rgba color) =>
        _commands.Add(new(DrawKind.FillCircle, new UiRect(center.X - radius, center.Y - radius, 2 * radius, 2 * radius), color, radius, null));

    public void FillSector(Vector2 center, float inner, float outer, float startDegrees, float endDegrees, Rgba color) =>
        _commands.Add(new(DrawKind.FillSector, new UiRect(center.X - outer, center.Y - outer, 2 * outer, 2 * outer), color, endDegrees - startDegrees, null));

    public void DrawSprite(Sprite sprite, UiRect dest, UiRect source, Rgba tint) => _commands.Add(new(DrawKind.Sprite, dest, tint, source.Width, null));
    public void DrawSpriteRadial(Sprite sprite, UiRect dest, float fill, Rgba tint) => _commands.Add(new(DrawKind.SpriteRadial, dest, tint, fill, null));

    /// <summary>Records the laid-out rectangle, the clockwise angle as the amount and the pivot as <see cref="LastPivot"/>.</summary>
    public void DrawRotated(Sprite? sprite, UiRect dest, Vector2 pivot, float degrees, Rgba tint)
    {
        LastPivot = pivot;
        _commands.Add(new(DrawKind.Rotated, dest, tint, degrees, null));
    }

    public Vector2 LastPivot { get; private set; }

    public void DrawText(FontFace font, ReadOnlySpan<byte> utf8WithTerminator, Vector2 position, float pixelSize, Rgba color)
    {
        // The span ends with a terminator byte, which the slice drops; an empty span would throw
        // here when capturing.
        var text = CaptureText ? Encoding.UTF8.GetString(utf8WithTerminator[..^1]) : null;
        _commands.Add(new(DrawKind.Text, new UiRect(position.X, position.Y, 0, pixelSize), color, pixelSize, text));
    }

    public void PushClip(UiRect rect)
    {
        _depth++;
        _commands.Add(new(DrawKind.PushClip, rect, default, 0, null));
    }

    public void PopClip()
    {
        _depth--;
        _commands.Add(new(DrawKind.PopClip, default, default, 0, null));
    }
}
