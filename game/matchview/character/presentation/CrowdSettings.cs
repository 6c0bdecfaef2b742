using Code.App.Services;
using Engine;

namespace Code.MatchView.Characters.Presentation;

/// <summary>
/// content/crowd.json: how a crowd stays readable. Name labels grow with nearness between two caps, hide beyond a
/// range, behind the HUD and under a nearer label; whatever stands between the camera and the own character fades, and
/// the camera stays above the ground.
/// </summary>
public sealed record CrowdSettings
{
    public const string Path = "crowd.json";

    /// <summary>Height of a label's line in the world, units, while it is between the two caps.</summary>
    public float LabelWorldHeight { get; init; } = 0.3f;

    /// <summary>Smallest line height on screen, pixels of a 1080-pixel-high view (scaled with the view).</summary>
    public float LabelMinPixels { get; init; } = 20;

    /// <summary>Largest line height on screen, pixels of a 1080-pixel-high view: a label next to the camera stays this size.</summary>
    public float LabelMaxPixels { get; init; } = 34;

    /// <summary>Labels farther from the camera than this are hidden, units.</summary>
    public float LabelRange { get; init; } = 20;

    /// <summary>Share of a label's area that nearer labels may cover before it is hidden, 0 to 1.</summary>
    public float LabelMaxOverlap { get; init; } = 0.15f;

    /// <summary>Opacity of the dark plate behind each label, 0 to 1, so that a name reads over any background.</summary>
    public float LabelBacking { get; init; } = 0.45f;

    /// <summary>A UI image at least this opaque (0 to 1) counts as a HUD panel that labels keep off.</summary>
    public float HudMinOpacity { get; init; } = 0.5f;

    /// <summary>A UI image covering more than this share of the view is a backdrop, not a HUD panel, 0 to 1.</summary>
    public float HudMaxViewShare { get; init; } = 0.3f;

    /// <summary>Opacity of a character or object standing between the camera and the own character, 0 to 1.</summary>
    public float FadeAlpha { get; init; } = 0.3f;

    /// <summary>How fast a faded thing changes its opacity, per second.</summary>
    public float FadeSpeed { get; init; } = 6;

    /// <summary>Widens the sight line to the own character: a body this close to it is in the way, units.</summary>
    public float FadeMargin { get; init; } = 0.15f;

    /// <summary>How far in front of the ground the follow camera stops when looking up swings it down, units.</summary>
    public float CameraClearance { get; init; } = 0.3f;

    public static CrowdSettings Load(IResources resources) => Check(ContentFile.Load<CrowdSettings>(resources, Path));

    public static CrowdSettings Check(CrowdSettings s)
    {
        if (!(s.LabelWorldHeight > 0)) throw Bad("labelWorldHeight must be above 0");
        if (!(s.LabelMinPixels > 0) || !(s.LabelMaxPixels >= s.LabelMinPixels)) throw Bad("labelMinPixels must be above 0 and at most labelMaxPixels");
        if (!(s.LabelRange > 0)) throw Bad("labelRange must be above 0");
        if (!(s.LabelMaxOverlap is >= 0 and <= 1)) throw Bad("labelMaxOverlap must be from 0 to 1");
        if (!(s.LabelBacking is >= 0 and <= 1)) throw Bad("labelBacking must be from 0 to 1");
        if (!(s.HudMinOpacity is >= 0 and <= 1)) throw Bad("hudMinOpacity must be from 0 to 1");
        if (!(s.HudMaxViewShare is > 0 and <= 1)) throw Bad("hudMaxViewShare must be above 0 and at most 1");
        if (!(s.FadeAlpha is >= 0 and <= 1)) throw Bad("fadeAlpha must be from 0 to 1");
        if (!(s.FadeSpeed > 0)) throw Bad("fadeSpeed must be above 0");
        if (!(s.FadeMargin >= 0)) throw Bad("fadeMargin must be 0 or more");
        if (!(s.CameraClearance >= 0)) throw Bad("cameraClearance must be 0 or more");
        return s;
    }

    private static InvalidDataException Bad(string what) => new($"content/{Path}: {what}");
}
