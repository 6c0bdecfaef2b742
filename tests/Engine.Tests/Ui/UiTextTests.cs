/*
 * Checks the default font face and the layout of text into lines. FontFace answers which
 * characters it has and how far each one advances at a given size; TextLayout.Update uses such a
 * face to split a text into lines, which are then read by index. The layout tests go through the
 * Line helper, which turns a line's stored UTF-8 bytes back into a string.
 */
using Engine.Text;

namespace Engine.Tests.Ui;

public class UiTextTests
{
    [Theory]
    [InlineData('A', true)]
    [InlineData('ß', true)]          // Latin-1
    [InlineData('ő', true)]          // Latin extended-A
    [InlineData('ș', true)]          // Latin extended-B
    [InlineData('Ж', true)]          // Cyrillic
    [InlineData('ё', true)]
    [InlineData('€', true)]          // currency
    [InlineData('…', true)]          // punctuation, used for cut texts
    [InlineData('Ω', true)]          // Greek
    [InlineData('ა', true)]          // Georgian
    [InlineData('中', false)]        // not in the face
    [InlineData('א', false)]         // right-to-left scripts are not drawn
    public void The_shipped_face_loads_latin_extended_and_cyrillic_glyphs(char c, bool expected) =>
        Assert.Equal(expected, FontFace.Default.Has(c));

    [Fact]
    public void Advances_are_whole_pixels_at_an_atlas_size_and_scale_from_the_next_larger_atlas()
    {
        var font = FontFace.Default;
        foreach (var c in "AWiЖ ?")
        {
            var at22 = font.Advance(c, 22);
            Assert.True(at22 > 0);
            Assert.Equal(MathF.Floor(at22), at22);
            // 20 has no atlas of its own, so its advance is scaled down from 22: an advance of 11
            // at size 22 gives 10 at size 20.
            Assert.Equal(at22 * 20 / 22, font.Advance(c, 20), 4);
        }
        Assert.Equal(font.Advance('?', 32), font.Advance('中', 32)); // missing glyphs draw as '?'
        // At 48 the Georgian letter has a glyph of its own, while at 64 it falls back to '?', so
        // which characters are covered depends on the size.
        Assert.NotEqual(font.Advance('?', 48), font.Advance('ა', 48));
        Assert.Equal(font.Advance('?', 64), font.Advance('ა', 64));  // the big atlases hold the core set only
        Assert.Equal(font.Advance('Ж', 64) * 60 / 64, font.Advance('Ж', 60), 4);
    }

    [Fact]
    public void Lines_wrap_at_spaces_break_long_words_and_keep_hard_breaks()
    {
        var font = FontFace.Default;
        var layout = new TextLayout();
        var size = 24f;
        // Just wide enough for "hello world", so "again" has to move to the next line.
        var width = TextLayout.Measure(font, "hello world", size) + 1;

        layout.Update("hello world again\nx " + new string('m', 60), font, size, width, wrap: true);

        var lines = Enumerable.Range(0, layout.LineCount).Select(i => Line(layout, i)).ToList();
        Assert.Equal("hello world", lines[0]);
        Assert.Equal("again", lines[1]);
        // The long word does not start behind "x": it begins on a new line and is broken from
        // there. The space at each wrap belongs to neither line.
        Assert.Equal("x", lines[2]);
        Assert.True(lines.Count > 4); // the long word is broken
        // Joining the pieces gives all 60 letters, so breaking the word loses and repeats nothing.
        Assert.Equal(new string('m', 60), string.Concat(lines.Skip(3)));
        for (var i = 0; i < layout.LineCount; i++) Assert.True(layout.GetLine(i).Width <= width);
        Assert.Equal(layout.LineCount * layout.LineHeight, layout.Height);
    }

    [Fact]
    public void A_cut_text_ends_in_an_ellipsis_within_the_width()
    {
        var font = FontFace.Default;
        var layout = new TextLayout();
        // The width fits "Player name" exactly, and the ellipsis has to fit into it too, so the
        // cut must come before the end of those words.
        var width = TextLayout.Measure(font, "Player name", 28);

        layout.Update("Player name that is long", font, 28, width, wrap: false, maxLines: 1);

        Assert.Equal(1, layout.LineCount);
        Assert.EndsWith("…", Line(layout, 0));
        Assert.True(layout.GetLine(0).Width <= width + 0.01f);
    }

    [Fact]
    public void Each_line_keeps_null_terminated_utf8_and_an_unchanged_text_is_not_laid_out_again()
    {
        var layout = new TextLayout();
        var text = "Жё\nok";

        Assert.True(layout.Update(text, FontFace.Default, 32, 1000, wrap: false));
        var version = layout.Version;
        // A new string with equal characters makes sure the texts are compared by content and not
        // by reference. Update returns false when it kept the old layout.
        Assert.False(layout.Update(new string(text.AsSpan()), FontFace.Default, 32, 1000, wrap: false));

        Assert.Equal(version, layout.Version);
        Assert.Equal("D096D19100", Convert.ToHexString(layout.Utf8WithTerminator(0)));
        Assert.Equal("6F6B00", Convert.ToHexString(layout.Utf8WithTerminator(1)));
        // A new size alone forces a new layout, even with the same text.
        Assert.True(layout.Update(text, FontFace.Default, 48, 1000, wrap: false));
    }

    [Fact]
    public void An_empty_text_has_one_line_a_trailing_break_adds_one_and_carriage_returns_vanish()
    {
        var layout = new TextLayout();
        layout.Update("", FontFace.Default, 20, 100, wrap: true);
        Assert.Equal(1, layout.LineCount);
        layout.Update("a\n", FontFace.Default, 20, 100, wrap: true);
        Assert.Equal(2, layout.LineCount);
        Assert.Equal("", Line(layout, 1));
        // The carriage return is dropped and the tab becomes a single space.
        layout.Update("a\r\nb\tc", FontFace.Default, 20, 100, wrap: true); // CSV line ends and tabs
        Assert.Equal(["a", "b c"], new[] { Line(layout, 0), Line(layout, 1) });
    }

    /// <summary>
    /// Cuts off the terminating zero byte, which would otherwise show up as a character in the
    /// decoded string.
    /// </summary>
    private static string Line(TextLayout layout, int i) =>
        System.Text.Encoding.UTF8.GetString(layout.Utf8WithTerminator(i)[..^1]);
}
