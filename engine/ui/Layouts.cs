using System.Numerics;

namespace Engine.Ui;

public enum LayoutAxis
{
    Vertical,
    Horizontal,
}

/// <summary>Positions the children of its object at each layout.</summary>
public abstract class LayoutGroup : Component
{
    /// <summary>Grow the object along <see cref="GrowAxis"/> to hold the children (a scroll view's content).</summary>
    public bool FitContent { get; set; }

    internal abstract LayoutAxis GrowAxis { get; }

    /// <summary>Positions the children inside <paramref name="size"/> (canvas units); returns the content length along the grow axis.</summary>
    internal abstract float Arrange(Vector2 size);
}

/// <summary>
/// Places the active children in cells of one size, row by row (or column by column when growing
/// horizontally); with no fixed count, as many columns as fit the width.
/// </summary>
public sealed class GridLayout : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(200, 200);
    public Vector2 Spacing { get; set; } = new(16, 16);
    public float Padding { get; set; }
    /// <summary>Cells per row (per column when growing horizontally); 0 fits as many as there is room for.</summary>
    public int Count { get; set; }
    public LayoutAxis Grow { get; set; } = LayoutAxis.Vertical;

    internal override LayoutAxis GrowAxis => Grow;

    internal override float Arrange(Vector2 size)
    {
        var vertical = Grow == LayoutAxis.Vertical;
        var room = (vertical ? size.X : size.Y) - 2 * Padding;
        var cell = vertical ? CellSize.X : CellSize.Y;
        var gap = vertical ? Spacing.X : Spacing.Y;
        var perLine = Count > 0 ? Count : Math.Max(1, (int)((room + gap) / (cell + gap)));
        var n = 0;
        var children = GameObject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.GetComponent<RectTransform>() is not { } rt) continue;
            int line = n / perLine, slot = n % perLine;
            n++;
            var x = Padding + (vertical ? slot : line) * (CellSize.X + Spacing.X);
            var y = Padding + (vertical ? line : slot) * (CellSize.Y + Spacing.Y);
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.AnchoredPosition = new Vector2(x, y);
            rt.SizeDelta = CellSize;
        }
        var lines = (n + perLine - 1) / perLine;
        var along = vertical ? CellSize.Y + Spacing.Y : CellSize.X + Spacing.X;
        return lines == 0 ? 2 * Padding : 2 * Padding + lines * along - (vertical ? Spacing.Y : Spacing.X);
    }
}

/// <summary>
/// Stacks the active children one after another (top to bottom or left to right) with spacing and
/// padding; children keep their own length along the axis and fill the cross axis. With
/// <see cref="LayoutGroup.FitContent"/> the object grows to hold them, as a scroll view's content does.
/// </summary>
public sealed class StackLayout : LayoutGroup
{
    public LayoutAxis Axis { get; set; } = LayoutAxis.Vertical;

    internal override LayoutAxis GrowAxis => Axis;
    public float Spacing { get; set; }
    public float PaddingLeft { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingRight { get; set; }
    public float PaddingBottom { get; set; }
    public float Padding
    {
        set => PaddingLeft = PaddingTop = PaddingRight = PaddingBottom = value;
    }

    internal override float Arrange(Vector2 size)
    {
        var vertical = Axis == LayoutAxis.Vertical;
        var cursor = vertical ? PaddingTop : PaddingLeft;
        var any = false;
        var children = GameObject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf) continue;
            var rt = child.GetComponent<RectTransform>();
            if (rt == null) continue;
            if (any) cursor += Spacing;
            any = true;
            if (vertical)
            {
                var h = rt.SizeDelta.Y;
                rt.AnchorMin = new Vector2(0, 0);
                rt.AnchorMax = new Vector2(1, 0);
                rt.Pivot = new Vector2(0.5f, 0);
                rt.SizeDelta = new Vector2(-(PaddingLeft + PaddingRight), h);
                rt.AnchoredPosition = new Vector2((PaddingLeft - PaddingRight) * 0.5f, cursor);
                cursor += h;
            }
            else
            {
                var w = rt.SizeDelta.X;
                rt.AnchorMin = new Vector2(0, 0);
                rt.AnchorMax = new Vector2(0, 1);
                rt.Pivot = new Vector2(0, 0.5f);
                rt.SizeDelta = new Vector2(w, -(PaddingTop + PaddingBottom));
                rt.AnchoredPosition = new Vector2(cursor, (PaddingTop - PaddingBottom) * 0.5f);
                cursor += w;
            }
        }
        return cursor + (vertical ? PaddingBottom : PaddingRight);
    }
}
