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

    // Latin (basic, Latin-1, extended A to E, IPA, additional), Greek, Cyrillic (with supplement and
    // extensions), Armenian, Georgian, combining marks, and the punctuation, currency, number, arrow,
    // maths, technical, shape and symbol blocks. Right-to-left scripts are left out: drawing them
    // needs shaping and reordering the renderer does not do.
    private static readonly (int First, int Last)[] Ranges =
    [
        (0x20, 0x7E), (0xA0, 0x24F), (0x250, 0x2FF), (0x300, 0x36F), (0x370, 0x3FF), (0x400, 0x52F),
        (0x530, 0x58F), (0x10A0, 0x10FF), (0x1D00, 0x1DBF), (0x1E00, 0x1EFF), (0x1F00, 0x1FFF),
        (0x2000, 0x206F), (0x2070, 0x209F), (0x20A0, 0x20CF), (0x2100, 0x214F), (0x2150, 0x218F),
        (0x2190, 0x21FF), (0x2200, 0x22FF), (0x2300, 0x23FF), (0x2460, 0x24FF), (0x2500, 0x259F),
        (0x25A0, 0x25FF), (0x2600, 0x26FF), (0x2700, 0x27BF), (0x2C60, 0x2C7F), (0x2DE0, 0x2DFF),
        (0xA640, 0xA69F), (0xA720, 0xA7FF), (0xFB00, 0xFB06), (0xFFFD, 0xFFFD),
    ];

    // Atlases above this size hold only the core set (Latin, Greek, Cyrillic, punctuation, symbols),
    // which keeps the big atlases to a sane texture size; big texts are titles and numbers.
    private const int FullSetMaxSize = 48;

    private static bool IsCore(int c) => c <= 0x24F || c is >= 0x370 and <= 0x52F
        || c is >= 0x2000 and <= 0x20CF || c is >= 0x2190 and <= 0x21FF || c is >= 0x25A0 and <= 0x27BF || c == 0xFFFD;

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
    /// <summary>The code points loaded into the atlases up to 48 px, ascending.</summary>
    public int[] Codepoints { get; }
    /// <summary>The smaller set loaded into the larger atlases.</summary>
    public int[] CoreCodepoints { get; }

    /// <summary>The code points of the atlas at <paramref name="atlasIndex"/>.</summary>
    public int[] CodepointsOf(int atlasIndex) => AtlasSizes[atlasIndex] <= FullSetMaxSize ? Codepoints : CoreCodepoints;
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
        CoreCodepoints = Array.FindAll(Codepoints, IsCore);
        for (var i = 0; i < Codepoints.Length; i++) _indexOf[Codepoints[i]] = i;
        _fallbackIndex = _indexOf.GetValueOrDefault(Fallback, 0);
        // The rasteriser keeps whole-pixel advances at the atlas size (truncated); a glyph an atlas
        // lacks is drawn as '?'.
        _advances = new int[AtlasSizes.Length][];
        for (var a = 0; a < AtlasSizes.Length; a++)
        {
            var scale = AtlasSizes[a] * _unitsToPixelHeight;
            var full = AtlasSizes[a] <= FullSetMaxSize;
            var fallback = (int)(_info.AdvanceUnits(Fallback) * scale);
            var row = _advances[a] = new int[Codepoints.Length];
            for (var i = 0; i < row.Length; i++)
                row[i] = full || IsCore(Codepoints[i]) ? (int)(_info.AdvanceUnits(Codepoints[i]) * scale) : fallback;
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
