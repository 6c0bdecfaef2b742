namespace Talvex.Serialization;

/// <summary>
/// Bounds on what bytes from a peer may make this side hold. The defaults sit far above real traffic
/// (the whole static-data storage is a few KB) and far below what would hurt the process.
/// </summary>
public sealed record WireLimits
{
    public static WireLimits Default { get; } = new();

    /// <summary>Most records one storage dictionary may declare.</summary>
    public int MaxRecordsPerDictionary { get; init; } = 10_000;

    /// <summary>Most records all storage dictionaries together may declare.</summary>
    public int MaxStorageRecords { get; init; } = 50_000;

    /// <summary>Largest inflated gzip body accepted (the storage blob); bigger is refused as malformed.</summary>
    public int MaxDecompressedBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>Most characters of server-sent text kept for logs and screens; the rest is cut off.</summary>
    public int MaxServerTextLength { get; init; } = 512;

    /// <summary>Server-sent text fit for a log line or a screen: control characters dropped, cut to <see cref="MaxServerTextLength"/>.</summary>
    public string CleanServerText(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var clean = new System.Text.StringBuilder(Math.Min(text.Length, MaxServerTextLength));
        foreach (var c in text)
        {
            if (clean.Length == MaxServerTextLength)
            {
                break;
            }

            if (!char.IsControl(c))
            {
                clean.Append(c);
            }
        }

        // A cut must not leave half of a surrogate pair behind.
        if (clean.Length > 0 && char.IsHighSurrogate(clean[^1]))
        {
            clean.Length--;
        }

        return clean.ToString();
    }

    /// <summary>Fails on a value no reader could work with.</summary>
    public WireLimits Validated()
    {
        if (MaxRecordsPerDictionary < 1 || MaxStorageRecords < 1 || MaxDecompressedBytes < 1 || MaxServerTextLength < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(WireLimits), "Every wire limit must be at least 1.");
        }

        return this;
    }
}
