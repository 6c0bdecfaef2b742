using System.Numerics;

namespace Engine.Ui;

public enum LayoutAxis
{
    Vertical,
    Horizontal,
}

/// <summary>
/// Stacks the active children one after another (top to bottom or left to right) with spacing and
/// padding; children keep their own length along the axis and fill the cross axis. With
/// <see cref="FitContent"/> the object grows to hold them, as a scroll view's content does.
/// </summary>
public sealed class StackLayout : Component
{
    public LayoutAxis Axis { get; set; } = LayoutAxis.Vertical;
    public float Spacing { get; set; }
    public float PaddingLeft { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingRight { get; set; }
    public float PaddingBottom { get; set; }
    public bool FitContent { get; set; }

    public float Padding
    {
        set => PaddingLeft = PaddingTop = PaddingRight = PaddingBottom = value;
    }

    /// <summary>Positions the children; returns the content length along the axis in canvas units.</summary>
    internal float Arrange()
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
