using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// A screen-space root of UI: its subtree is laid out over the whole window and drawn in hierarchy
/// order. Canvases draw by ascending <see cref="SortOrder"/>, so an overlay canvas with a higher order
/// sits above the rest and takes pointer hits first.
/// </summary>
public sealed class Canvas : Component
{
    private int _sortOrder;

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    /// <summary>The window size the layout is designed for.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);
    public ScreenMatchMode MatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 matches the width, 1 the height, in between blends.</summary>
    public float MatchWidthOrHeight { get; set; }
    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScale { get; set; } = 1f;

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            if (IsActiveAndEnabled) Ui.MarkOrderDirty();
        }
    }

    /// <summary>Pixels per canvas unit, from the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>Canvas size in canvas units (the window size divided by the scale factor).</summary>
    public Vector2 Size { get; internal set; }

    public UiSystem Ui => UiSystem.Of(Loop);

    internal int RegistrationIndex;

    internal float ComputeScale(Vector2 screen) => ScaleMode == CanvasScaleMode.ConstantPixelSize
        ? ConstantScale
        : LayoutMath.ScaleFactor(screen, ReferenceResolution, MatchMode, MatchWidthOrHeight);

    protected override void OnEnable() => Ui.Register(this);
    protected override void OnDisable() => Ui.Unregister(this);

    // The first running canvas drives the UI once per frame; the others only register.
    protected override void Update()
    {
        if (Ui.Driver == this) Ui.DriveUpdate(Loop.Time.FrameCount, Loop.Time.UnscaledDeltaTime);
    }
}
