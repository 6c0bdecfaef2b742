namespace Engine.Text;

/// <summary>
/// One TrueType face with the glyph set the UI uses. The window renderer rasterises it at a few fixed
/// pixel sizes (<see cref="AtlasSizes"/>) and scales the nearest larger atlas, so text stays sharp when
/// the canvas scales. Advances are computed the way the rasteriser rounds them, so measuring headless
/// matches what is drawn.
/// </summary>
public sealed class FontFace
{
    /// <summary>Pixel sizes of the glyph atlases, smallest first.</summary>
    public static readonly int[] AtlasSizes = [14, 18, 22, 28, 36, 48, 64, 96];

    // Latin, Latin-1, Latin extended A/B and additional, Greek, Cyrillic and supplement, and the
    // punctuation, currency, arrow and symbol blocks UI texts reach for.
    private static readonly (int First, int Last)[] Ranges =
    [
        (0x20, 0x7E), (0xA0, 0x24F), (0x370, 0x3FF), (0x400, 0x52F), (0x1E00, 0x1EFF),
        (0x2000, 0x206F), (0x20A0, 0x20CF), (0x2100, 0x214F), (0x2190, 0x21FF), (0x2200, 0x22FF),
        (0x2300, 0x23FF), (0x25A0, 0x25FF), (0x2600, 0x26FF), (0x2700, 0x27BF),
    ];

    private const int Fallback = '?';
    private static FontFace? _default;
    private static readonly object DefaultLock = new();

    private readonly TrueTypeInfo _info;
    private readonly float _unitsToPixelHeight;
    // Filled once in the constructor and only read afterwards, so any thread may measure.
    private readonly Dictionary<int, int> _indexOf = new();
    private readonly int[][] _advances;
    private readonly int _fallbackIndex;

    public string Name { get; }
    public byte[] Data { get; }
    /// <summary>The code points loaded into the atlases, ascending.</summary>
    public int[] Codepoints { get; }
    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; }
    /// <summary>Renderer-owned cache of native atlases; engine-internal.</summary>
    internal object? RendererState { get; set; }

    public FontFace(string name, byte[] data)
    {
        Name = name;
        Data = data;
        _info = new TrueTypeInfo(data);
        _unitsToPixelHeight = 1f / (_info.Ascent - _info.Descent);
        LineSpacing = (_info.Ascent - _info.Descent + _info.LineGap) * _unitsToPixelHeight;
        var list = new List<int>();
        foreach (var (first, last) in Ranges)
            for (var c = first; c <= last; c++)
                if (_info.HasGlyph(c) || c == ' ') list.Add(c);
        Codepoints = list.ToArray();
        for (var i = 0; i < Codepoints.Length; i++) _indexOf[Codepoints[i]] = i;
        _fallbackIndex = _indexOf.GetValueOrDefault(Fallback, 0);
        // The rasteriser keeps whole-pixel advances at the atlas size (truncated).
        _advances = new int[AtlasSizes.Length][];
        for (var a = 0; a < AtlasSizes.Length; a++)
        {
            var scale = AtlasSizes[a] * _unitsToPixelHeight;
            var row = _advances[a] = new int[Codepoints.Length];
            for (var i = 0; i < row.Length; i++) row[i] = (int)(_info.AdvanceUnits(Codepoints[i]) * scale);
        }
    }

    public static FontFace Load(string path) => new(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));

    /// <summary>The shipped DejaVu Sans, loaded once.</summary>
    public static FontFace Default
    {
        get
        {
            if (_default != null) return _default;
            lock (DefaultLock)
                return _default ??= Load(ContentFiles.Find("fonts/DejaVuSans.ttf"));
        }
    }

    public bool Has(int codepoint) => _indexOf.ContainsKey(codepoint);

    /// <summary>Index into <see cref="AtlasSizes"/> of the atlas used for text of <paramref name="pixelSize"/>.</summary>
    public static int AtlasIndex(float pixelSize)
    {
        for (var i = 0; i < AtlasSizes.Length; i++)
            if (AtlasSizes[i] >= pixelSize - 0.01f) return i;
        return AtlasSizes.Length - 1;
    }

    /// <summary>Horizontal advance of one code point at <paramref name="pixelSize"/>; a missing one measures as '?'.</summary>
    public float Advance(int codepoint, float pixelSize)
    {
        var atlas = AtlasIndex(pixelSize);
        var index = _indexOf.TryGetValue(codepoint, out var i) ? i : _fallbackIndex;
        return _advances[atlas][index] * pixelSize / AtlasSizes[atlas];
    }
}

/// <summary>Finds shipped files under content/, next to the binaries or up the directory tree.</summary>
public static class ContentFiles
{
    public static string Find(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", relative);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"content/{relative} not found", relative);
    }
}
