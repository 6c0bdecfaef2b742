using Engine;
using Engine.Ui;
using Raylib_cs;

namespace Game.Tests.Ui;

/// <summary>Layout checks on laid-out rectangles (screen pixels) and on the pixels of a saved picture.</summary>
internal static class LayoutAssert
{
    /// <summary>The laid-out rectangle of a widget, in screen pixels.</summary>
    public static UiRect RectOf(Component widget) => widget.GameObject.GetComponent<RectTransform>()!.Rect;

    public static (string Name, UiRect Rect) Named(string name, Component widget) => (name, RectOf(widget));

    public static (string Name, UiRect Rect) Named(string name, GameObject widget) => (name, widget.GetComponent<RectTransform>()!.Rect);

    /// <summary>No two of the boxes share more than a hair (half a pixel either way) of area.</summary>
    public static void Apart(params (string Name, UiRect Rect)[] boxes)
    {
        for (var i = 0; i < boxes.Length; i++)
        for (var j = i + 1; j < boxes.Length; j++)
        {
            var overlap = boxes[i].Rect.Intersect(boxes[j].Rect);
            Assert.False(overlap.Width > 0.5f && overlap.Height > 0.5f,
                $"{boxes[i].Name} {boxes[i].Rect} overlaps {boxes[j].Name} {boxes[j].Rect} by {overlap}");
        }
    }

    /// <summary>The box lies wholly inside the frame, to half a pixel.</summary>
    public static void Inside(string name, UiRect box, UiRect frame) =>
        Assert.True(box.X >= frame.X - 0.5f && box.Y >= frame.Y - 0.5f && box.Right <= frame.Right + 0.5f && box.Bottom <= frame.Bottom + 0.5f,
            $"{name} {box} is not inside {frame}");

    /// <summary>The row of boxes, taken as one, has its horizontal centre within the tolerance of x.</summary>
    public static void CentredAt(float x, float tolerance, params (string Name, UiRect Rect)[] row)
    {
        var left = row.Min(b => b.Rect.X);
        var right = row.Max(b => b.Rect.Right);
        var centre = (left + right) / 2;
        Assert.True(Math.Abs(centre - x) <= tolerance,
            $"the row {string.Join(", ", row.Select(b => b.Name))} spans {left:0.#}..{right:0.#}, centred at {centre:0.#}, not {x:0.#} (±{tolerance})");
    }

    /// <summary>The left- and rightmost columns of a band of the picture whose pixels match, or null when none does.</summary>
    public static (int Left, int Right)? Extent(Image image, int top, int bottom, int left, int right, Func<Color, bool> match)
    {
        int? first = null, last = null;
        for (var x = left; x < right; x++)
        for (var y = top; y < bottom; y++)
        {
            if (!match(Raylib.GetImageColor(image, x, y))) continue;
            first ??= x;
            last = x;
            break;
        }
        return first is { } f ? (f, last!.Value) : null;
    }
}
