/*
 * Breaks a text into lines and keeps, for each, its range of code points, its width and its
 * encoded bytes. Update is the entry point: it returns early when no input changed, otherwise
 * decodes a changed text and lets Break find line ends, shorten lines with an ellipsis where
 * needed and store them through AddLine. The arrays are reused and only grow, so spans and line
 * references obtained earlier should not be kept across an Update that returns true. Nothing is
 * locked, so an instance belongs to one thread at a time.
 */
using System.Text;

namespace Engine.Text;

/// <summary>
/// Lines of one text for one font, size and width. Recomputed only when an input changes; the UTF-8
/// bytes of each line (null-terminated, for the native drawer) are kept, so drawing an unchanged text
/// allocates nothing.
/// </summary>
public sealed class TextLayout
{
    /// <summary>
    /// Start and Length leave out the line's newline and any ellipsis. The ellipsis appears only in
    /// the UTF-8 bytes and in Width, so a cut line has more characters in its bytes than Length
    /// says.
    /// </summary>
    public struct Line
    {
        public int Start;       // first code point
        public int Length;      // code points
        public int Utf8Offset;  // into Utf8, null-terminated
        public int Utf8Length;  // without the terminator
        public float Width;
    }

    private const int Ellipsis = 0x2026;

    /// <summary>
    /// Null until the first Update, so even an empty text counts as changed then and gets its one
    /// empty line.
    /// </summary>
    private string? _source;
    private int[] _codepoints = new int[16];
    private int _count;
    private Line[] _lines = new Line[2];
    private byte[] _utf8 = new byte[32];
    private FontFace? _font;
    private float _size = -1, _maxWidth = -1;
    private bool _wrap;
    private int _maxLines;

    public int LineCount { get; private set; }
    /// <summary>
    /// The widest line. It can exceed the maximum width, for example when neither wrapping nor a
    /// line limit applies.
    /// </summary>
    public float Width { get; private set; }
    public float LineHeight { get; private set; }
    public float Height => LineCount * LineHeight;
    /// <summary>Bumped on every recomputation; lets callers cache derived values.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// The index must be below LineCount; entries after that are spare or left from an earlier
    /// layout.
    /// </summary>
    public ref readonly Line GetLine(int index) => ref _lines[index];

    /// <summary>The line's UTF-8 bytes followed by the terminating zero.</summary>
    public ReadOnlySpan<byte> Utf8WithTerminator(int index)
    {
        ref readonly var line = ref _lines[index];
        return _utf8.AsSpan(line.Utf8Offset, line.Utf8Length + 1);
    }

    /// <summary>
    /// Line.Start indexes this span, not the string: "a\r\nb" has four chars but three code points
    /// here, and a surrogate pair counts as one.
    /// </summary>
    public ReadOnlySpan<int> Codepoints => _codepoints.AsSpan(0, _count);

    /// <summary>
    /// Lays the text out; <paramref name="maxWidth"/> applies when wrapping or when
    /// <paramref name="maxLines"/> &gt; 0 (then the last kept line ends in an ellipsis when cut).
    /// Returns true when the layout changed.
    /// </summary>
    public bool Update(string? text, FontFace font, float pixelSize, float maxWidth, bool wrap, int maxLines = 0)
    {
        text ??= string.Empty;
        var textChanged = !ReferenceEquals(text, _source) && text != _source;
        // Sizes are compared exactly, so the smallest change in width lays the text out again, and
        // a NaN does so on every call.
        if (!textChanged && font == _font && pixelSize == _size && maxWidth == _maxWidth && wrap == _wrap && maxLines == _maxLines)
            return false;
        // Code points depend on the text alone, so a new font, size or width reuses them.
        if (textChanged) Decode(text);
        _source = text;
        _font = font;
        _size = pixelSize;
        _maxWidth = maxWidth;
        _wrap = wrap;
        _maxLines = maxLines;
        LineHeight = font.LineSpacing * pixelSize;
        Break(font, pixelSize, maxWidth, wrap, maxLines);
        Version++;
        return true;
    }

    private void Decode(string text)
    {
        _count = 0;
        // EnumerateRunes yields U+FFFD for a lone surrogate, so each stored value is a valid
        // scalar that Append can encode.
        foreach (var rune in text.EnumerateRunes())
        {
            var c = rune.Value;
            // Carriage returns (CSV line ends) and other controls have no glyph; a tab is a space.
            if (c == '\t') c = ' ';
            else if (c < 0x20 && c != '\n' || c == 0x7F) continue;
            if (_count == _codepoints.Length) Array.Resize(ref _codepoints, _count * 2);
            _codepoints[_count++] = c;
        }
    }

    /// <summary>
    /// Adds at least one line, even for an empty text. A trailing newline opens a last empty line:
    /// without a line limit, "a\n" gives two lines.
    /// </summary>
    private void Break(FontFace font, float size, float maxWidth, bool wrap, int maxLines)
    {
        LineCount = 0;
        Width = 0;
        var utf8Length = 0;
        var start = 0;
        while (true)
        {
            // end is exclusive and next is where the following line starts; what lies between
            // them, a newline or spaces, belongs to no line. next is past start whenever text
            // remains, which lets the loop finish.
            var (end, next, width) = wrap ? NextWrapped(font, size, start, maxWidth) : NextHard(font, size, start);
            var last = maxLines > 0 && LineCount == maxLines - 1;
            // Text left after the last allowed line means the ellipsis is needed. "a\n" with a
            // limit of one line has nothing after the newline, so it is not cut.
            var cut = last && next < _count;
            // Without wrapping, any line that is too wide is shortened, not just the last. next is
            // unchanged, so the following line still starts after the newline.
            if (!wrap && maxLines > 0 && width > maxWidth) cut = true;
            if (cut) (end, width) = FitWithEllipsis(font, size, start, end, maxWidth);
            AddLine(start, end - start, width, cut, ref utf8Length);
            var newline = end < _count && _codepoints[end] == '\n';
            if (last || next >= _count && !newline) break;
            start = next;
        }
    }

    private (int End, int Next, float Width) NextHard(FontFace font, float size, int start)
    {
        var width = 0f;
        for (var i = start; i < _count; i++)
        {
            if (_codepoints[i] == '\n') return (i, i + 1, width);
            width += font.Advance(_codepoints[i], size);
        }
        return (_count, _count, width);
    }

    /// <summary>
    /// Breaks at the latest space before the code point that overflows, or inside the word when
    /// there is none. With advances of 10 and a width of 45, "abc de" overflows at d (50) and
    /// returns (3, 4, 30): "abc", then "de".
    /// </summary>
    private (int End, int Next, float Width) NextWrapped(FontFace font, float size, int start, float maxWidth)
    {
        var width = 0f;
        int breakEnd = -1, breakNext = -1;
        var breakWidth = 0f;
        for (var i = start; i < _count; i++)
        {
            var c = _codepoints[i];
            if (c == '\n') return (i, i + 1, width);
            var adv = font.Advance(c, size);
            if (c == ' ')
            {
                // Records where the line could end. A space itself never forces a break, so it may
                // hang past the width.
                breakEnd = i;
                breakWidth = width;
                var j = i;
                while (j < _count && _codepoints[j] == ' ') j++;
                // Past the whole run of spaces, so the next line starts with a word.
                breakNext = j;
            }
            else if (width + adv > maxWidth && i > start)
            {
                // A break exactly at start would give an empty line, so the word is split at i
                // instead. Requiring i > start above keeps one code point per line even if it is
                // wider than maxWidth.
                return breakEnd > start ? (breakEnd, breakNext, breakWidth) : (i, i, width);
            }
            width += adv;
        }
        return (_count, _count, width);
    }

    private (int End, float Width) FitWithEllipsis(FontFace font, float size, int start, int end, float maxWidth)
    {
        // The ellipsis gets its room first. With advances of 10 and a width of 45, 35 remain, so
        // "abcdef" keeps "abc" and measures 40. If the room is negative no text is kept and the
        // ellipsis stands alone, even if too wide. Spaces just before it are dropped along with
        // their advance.
        var room = maxWidth - font.Advance(Ellipsis, size);
        var width = 0f;
        var i = start;
        for (; i < end; i++)
        {
            var adv = font.Advance(_codepoints[i], size);
            if (width + adv > room) break;
            width += adv;
        }
        while (i > start && _codepoints[i - 1] == ' ') width -= font.Advance(_codepoints[--i], size);
        return (i, width + font.Advance(Ellipsis, size));
    }

    /// <summary>
    /// Lines are encoded back to back in one buffer, with utf8Length as the write position carried
    /// from line to line.
    /// </summary>
    private void AddLine(int start, int length, float width, bool ellipsis, ref int utf8Length)
    {
        if (LineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        var offset = utf8Length;
        for (var i = start; i < start + length; i++) Append(_codepoints[i], ref utf8Length);
        if (ellipsis) Append(Ellipsis, ref utf8Length);
        // Append reserves space only for code points, so the terminator needs its own, also on an
        // empty line.
        Ensure(utf8Length + 1);
        _utf8[utf8Length] = 0;
        _lines[LineCount++] = new Line
        {
            Start = start, Length = length, Utf8Offset = offset, Utf8Length = utf8Length - offset, Width = width,
        };
        // Steps over the zero, or the next line would overwrite it.
        utf8Length++;
        Width = MathF.Max(Width, width);
    }

    private void Append(int codepoint, ref int at)
    {
        // A code point takes at most four bytes in UTF-8. This must come before the span is taken,
        // because growing replaces the array.
        Ensure(at + 4);
        at += new Rune(codepoint).EncodeToUtf8(_utf8.AsSpan(at));
    }

    private void Ensure(int size)
    {
        // Resizing keeps the lines already written, and at least doubling makes repeated growth
        // rare.
        if (_utf8.Length < size) Array.Resize(ref _utf8, Math.Max(size, _utf8.Length * 2));
    }

    /// <summary>Width of a piece of text on one line.</summary>
    public static float Measure(FontFace font, ReadOnlySpan<char> text, float pixelSize)
    {
        var width = 0f;
        // The text does not pass through Decode, so tabs and newlines count here too, each with
        // the advance of '?', the face's fallback.
        foreach (var rune in text.EnumerateRunes()) width += font.Advance(rune.Value, pixelSize);
        return width;
    }
}
