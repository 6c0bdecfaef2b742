using System.Text;

namespace Engine.Text;

/// <summary>
/// What typed and pasted text may contain: no control characters (C0, DEL, C1, line and paragraph
/// separators) and no bidirectional marks, embeddings, overrides or isolates, which could make a name
/// display differently from what it is.
/// </summary>
public static class TextFilter
{
    public static bool IsAllowed(int codepoint) => codepoint switch
    {
        < 0x20 or (>= 0x7F and <= 0x9F) => false,
        0x061C or 0x200E or 0x200F => false,        // arabic letter mark, LRM, RLM
        >= 0x202A and <= 0x202E => false,           // LRE, RLE, PDF, LRO, RLO
        >= 0x2066 and <= 0x2069 => false,           // LRI, RLI, FSI, PDI
        0x2028 or 0x2029 => false,                  // line and paragraph separators
        >= 0xD800 and <= 0xDFFF => false,           // lone surrogates
        > 0x10FFFF or < 0 => false,
        _ => true,
    };

    /// <summary>The text without the characters <see cref="IsAllowed"/> refuses.</summary>
    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        var clean = true;
        foreach (var rune in text.EnumerateRunes())
            if (!IsAllowed(rune.Value) || rune == Rune.ReplacementChar && HasLoneSurrogate(text)) { clean = false; break; }
        if (clean) return text;
        var sb = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                var cp = char.ConvertToUtf32(text[i], text[i + 1]);
                if (IsAllowed(cp)) sb.Append(text, i, 2);
                i++;
            }
            else if (!char.IsSurrogate(text[i]) && IsAllowed(text[i]))
            {
                sb.Append(text[i]);
            }
        }
        return sb.ToString();
    }

    private static bool HasLoneSurrogate(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            if (char.IsSurrogate(text[i])) return true;
        }
        return false;
    }
}
