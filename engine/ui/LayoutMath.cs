using System.Numerics;

namespace Engine.Ui;

/// <summary>How a canvas turns the window size into its scale factor.</summary>
public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ConstantScale"/> pixels.</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution is fitted to the window by <see cref="ScreenMatchMode"/>.</summary>
    ScaleWithScreenSize,
}

public enum ScreenMatchMode
{
    /// <summary>Blends between matching the width (0) and the height (1), in log space.</summary>
    MatchWidthOrHeight,
    /// <summary>The whole reference area stays visible (the smaller ratio).</summary>
    Expand,
    /// <summary>The reference area fills the window (the larger ratio).</summary>
    Shrink,
}

/// <summary>Pure layout arithmetic; units are canvas units times the scale factor.</summary>
public static class LayoutMath
{
    /// <summary>
    /// The rectangle of a child inside <paramref name="parent"/> (pixels). Anchors are fractions of the
    /// parent (0,0 top-left); the pivot is a fraction of the child; position and size delta are in canvas
    /// units and multiplied by <paramref name="scale"/>.
    /// </summary>
    public static UiRect Place(UiRect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 anchoredPosition, Vector2 sizeDelta, float scale)
    {
        var (x, w) = Axis(parent.X, parent.Width, anchorMin.X, anchorMax.X, pivot.X, anchoredPosition.X, sizeDelta.X, scale);
        var (y, h) = Axis(parent.Y, parent.Height, anchorMin.Y, anchorMax.Y, pivot.Y, anchoredPosition.Y, sizeDelta.Y, scale);
        return new UiRect(x, y, w, h);
    }

    private static (float Start, float Length) Axis(float origin, float length, float aMin, float aMax,
        float pivot, float pos, float delta, float scale)
    {
        var a0 = origin + length * aMin;
        var a1 = origin + length * aMax;
        var size = a1 - a0 + delta * scale;
        var pivotAt = a0 + (a1 - a0) * pivot + pos * scale;
        return (pivotAt - size * pivot, size);
    }

    /// <summary>The scale factor of a canvas for a window of <paramref name="screen"/> pixels.</summary>
    public static float ScaleFactor(Vector2 screen, Vector2 reference, ScreenMatchMode mode, float match)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        var rx = screen.X / reference.X;
        var ry = screen.Y / reference.Y;
        return mode switch
        {
            ScreenMatchMode.Expand => MathF.Min(rx, ry),
            ScreenMatchMode.Shrink => MathF.Max(rx, ry),
            _ => MathF.Pow(2, float.Lerp(MathF.Log2(rx), MathF.Log2(ry), Math.Clamp(match, 0, 1))),
        };
    }
}
