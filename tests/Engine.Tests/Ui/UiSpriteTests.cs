/*
 * Checks sprites that come from PNG data and sprites generated in code. The first test writes a
 * small PNG to a temporary file, loads it through SpriteLoader and compares size and bytes; the
 * second samples pixels of SpriteFactory shapes. Both rely on Sprite.Pixels holding four bytes per
 * pixel, row by row from the top.
 */
using Engine.Sprites;
using Engine.Ui;

namespace Engine.Tests.Ui;

public class UiSpriteTests
{
    // A 2x2 RGBA PNG: red, half-transparent green / blue, transparent white.
    private const string Png2X2 = "89504E470D0A1A0A0000000D494844520000000200000002080600000072B60D2400000015494441"
        + "5478DA63F8CFC0F01F081B1880340830000043D3087978CE21CC0000000049454E44AE426082";

    [Fact]
    public async Task A_png_decodes_off_the_main_thread_into_rgba_pixels()
    {
        var path = Path.Combine(Path.GetTempPath(), $"sprite-{Guid.NewGuid():N}.png");
        await File.WriteAllBytesAsync(path, Convert.FromHexString(Png2X2));
        try
        {
            var sprite = await SpriteLoader.LoadAsync(path);

            Assert.NotNull(sprite);
            Assert.Equal((2, 2), (sprite.Width, sprite.Height));
            // Colours are not multiplied by alpha: the fully transparent white pixel keeps FFFFFF
            // in front of its zero alpha.
            Assert.Equal("FF0000FF00FF00800000FFFFFFFFFF00", Convert.ToHexString(sprite.Pixels));
        }
        finally
        {
            File.Delete(path);
        }
        Assert.Null(SpriteLoader.Decode("junk", [1, 2, 3, 4]));
        // The file has just been deleted, so this covers a missing file: the answer is null, as
        // for undecodable bytes, and not an exception.
        Assert.Null(SpriteLoader.Load(path));
    }

    [Fact]
    public void Generated_shapes_are_anti_aliased_and_rounded_rectangles_carry_nine_slice_borders()
    {
        var circle = SpriteFactory.Circle(32);
        Assert.Equal(255, Alpha(circle, 16, 16));
        Assert.Equal(0, Alpha(circle, 0, 0));
        Assert.Contains(Enumerable.Range(0, 32), x => Alpha(circle, x, 16) is > 0 and < 255); // soft edge

        var rounded = SpriteFactory.RoundedRect(64, 40, 12.4f, UiTheme.Accent);
        // The radius 12.4 gives a border of 13 whole pixels on each side.
        Assert.Equal((13, 13, 13, 13), rounded.Border);
        Assert.Equal(UiTheme.Accent.R, rounded.Pixels[(20 * 64 + 32) * 4]);
        Assert.Equal(0, Alpha(rounded, 0, 0));
    }

    /// <summary>
    /// Alpha is the fourth byte of a pixel: (16, 16) in a sprite 32 wide is at (16 * 32 + 16) * 4 +
    /// 3 = 2115.
    /// </summary>
    private static byte Alpha(Sprite s, int x, int y) => s.Pixels[(y * s.Width + x) * 4 + 3];
}
