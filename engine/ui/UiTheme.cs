/*
 * Supplies shared colours and sizes to UI code. The colours are mutable static fields, so a new
 * value reaches only code that reads the field afterwards, while the metrics are constants copied
 * into calling code when it is compiled.
 */
namespace Engine.Ui;

/// <summary>The default palette and metrics the widgets and <see cref="UiFactory"/> use.</summary>
public static class UiTheme
{
    public static Rgba Backdrop = Rgba.Hex(0x141826);
    public static Rgba Panel = Rgba.Hex(0x1F2436);
    public static Rgba Surface = Rgba.Hex(0x2A3048);
    public static Rgba SurfaceRaised = Rgba.Hex(0x363D5A);
    public static Rgba Accent = Rgba.Hex(0x4C8DFF);
    public static Rgba AccentSoft = Rgba.Hex(0x2F4A86);
    public static Rgba Success = Rgba.Hex(0x38C98B);
    public static Rgba Danger = Rgba.Hex(0xF0566A);
    public static Rgba Warning = Rgba.Hex(0xF5B83D);
    public static Rgba Text = Rgba.Hex(0xF2F4FA);
    public static Rgba TextMuted = Rgba.Hex(0x9AA3BF);
    public static Rgba Track = Rgba.Hex(0x3A4262);
    public static Rgba Knob = Rgba.Hex(0xFFFFFF);

    public static Rgba PressedTint = new(200, 200, 210);
    public static Rgba HoverTint = new(232, 234, 242);
    /// <summary>
    /// The fourth argument is alpha: 140 of 255, about 55 percent, so this tint carries
    /// translucency as well as grey.
    /// </summary>
    public static Rgba DisabledTint = new(150, 150, 160, 140);

    public const float Radius = 14;
    public const float Spacing = 16;
    public const float FontSize = 28;
    public const float SmallFontSize = 22;
    public const float TitleFontSize = 44;
}
