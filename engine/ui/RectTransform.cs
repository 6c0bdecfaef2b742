using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// The rectangle of a UI object, laid out each frame from its parent's: anchors (fractions of the
/// parent, 0,0 = top-left), pivot (fraction of itself), anchored position and size delta (canvas
/// units). <see cref="Rect"/> and <see cref="Clip"/> hold the result in screen pixels.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    /// <summary>Children are clipped to this rectangle, for drawing and for hits.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>Laid-out rectangle in screen pixels.</summary>
    public UiRect Rect { get; internal set; }
    /// <summary>The clip area this object is drawn and hit in.</summary>
    public UiRect Clip { get; internal set; }
    /// <summary>Scale factor of the canvas this object was last laid out in.</summary>
    public float Scale { get; internal set; } = 1f;

    /// <summary>Fixed size around an anchor point (both anchors at <paramref name="anchor"/>).</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent, inset by the given margins (canvas units).</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>Moves the pivot onto a screen point, given in pixels.</summary>
    public void SetScreenPosition(Vector2 screen)
    {
        var parent = ParentRect();
        // An object hidden since it was made was never laid out: its own scale is not the canvas's yet.
        if (GameObject.Parent?.GetComponent<RectTransform>() is { } parentRt) Scale = parentRt.Scale;
        var a0 = new Vector2(parent.X + parent.Width * AnchorMin.X, parent.Y + parent.Height * AnchorMin.Y);
        var a1 = new Vector2(parent.X + parent.Width * AnchorMax.X, parent.Y + parent.Height * AnchorMax.Y);
        var anchorPivot = a0 + (a1 - a0) * Pivot;
        AnchoredPosition = (screen - anchorPivot) / Scale;
        Rect = LayoutMath.Place(parent, AnchorMin, AnchorMax, Pivot, AnchoredPosition, SizeDelta, Scale);
    }

    /// <summary>Converts a screen point to this rectangle's local units (canvas units from its pivot).</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var pivotAt = new Vector2(Rect.X + Rect.Width * Pivot.X, Rect.Y + Rect.Height * Pivot.Y);
        return (screen - pivotAt) / Scale;
    }

    private UiRect ParentRect()
    {
        var parent = GameObject.Parent?.GetComponent<RectTransform>();
        return parent?.Rect ?? Rect;
    }

    internal void Layout(UiRect parent, UiRect clip, float scale)
    {
        Scale = scale;
        Rect = LayoutMath.Place(parent, AnchorMin, AnchorMax, Pivot, AnchoredPosition, SizeDelta, scale);
        Clip = clip;
    }
}
