using Engine.Ui;

namespace Code.MatchView.Characters.Presentation;

/// <summary>How big a name label shows and which labels show at all, so that a crowd's names stay apart and off the HUD.</summary>
public static class NameLabelRules
{
    /// <summary>View height the pixel caps of <see cref="CrowdSettings"/> are given for.</summary>
    public const float ReferenceViewHeight = 1080;

    // Cached: sorting a span with it allocates nothing.
    private static readonly Comparison<NameLabelPlacement> NearestFirst = static (a, b) =>
        a.Own != b.Own ? (a.Own ? -1 : 1) : a.Distance.CompareTo(b.Distance);

    /// <summary>
    /// Line height on screen of a label at <paramref name="depth"/> along the view and <paramref name="distance"/> from
    /// the camera: its world height seen from there, kept between the caps; 0 beyond the range or behind the camera.
    /// <paramref name="pixelsPerUnit"/> is how many pixels one unit covers at depth 1.
    /// </summary>
    public static float PixelHeight(float depth, float distance, float pixelsPerUnit, float viewHeight, CrowdSettings settings)
    {
        if (!(depth > 1e-3f) || !(distance <= settings.LabelRange) || !(viewHeight > 0)) return 0;
        var scale = viewHeight / ReferenceViewHeight;
        return Math.Clamp(settings.LabelWorldHeight * pixelsPerUnit / depth, settings.LabelMinPixels * scale, settings.LabelMaxPixels * scale);
    }

    /// <summary>
    /// Decides which labels show, the own one first, then the nearest: a label shows unless it is out of range,
    /// touches a HUD panel, or the labels already shown cover more than the allowed share of it. Sorts the span.
    /// </summary>
    public static void Declutter(Span<NameLabelPlacement> labels, ReadOnlySpan<UiRect> hud, float maxOverlap)
    {
        labels.Sort(NearestFirst);
        for (var i = 0; i < labels.Length; i++)
        {
            ref var label = ref labels[i];
            label.Shown = label.Pixels > 0 && Area(label.Rect) > 0 && !Touches(label.Rect, hud) && Covered(labels[..i], label.Rect) <= maxOverlap * Area(label.Rect);
        }
    }

    private static bool Touches(UiRect rect, ReadOnlySpan<UiRect> hud)
    {
        foreach (var panel in hud)
            if (Area(rect.Intersect(panel)) > 0)
                return true;
        return false;
    }

    private static float Covered(ReadOnlySpan<NameLabelPlacement> before, UiRect rect)
    {
        var covered = 0f;
        foreach (var other in before)
            if (other.Shown)
                covered += Area(rect.Intersect(other.Rect));
        return covered;
    }

    public static float Area(UiRect rect) => rect.Width * rect.Height;
}
