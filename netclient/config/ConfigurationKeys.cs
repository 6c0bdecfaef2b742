using System.Text.Json;

namespace Code.Configuration;

/// <summary>Rejects a key of a configuration object that nothing reads, so a misspelt key stops the start instead of passing unnoticed.</summary>
internal static class ConfigurationKeys
{
    /// <summary>Fails naming the first key of <paramref name="section"/> that is not in <paramref name="known"/>; <paramref name="what"/> says what a key is here.</summary>
    public static void RequireKnown(JsonElement section, string what, IReadOnlySet<string> known)
    {
        foreach (var entry in section.EnumerateObject())
        {
            if (!known.Contains(entry.Name))
                throw new InvalidDataException($"Network configuration: unknown {what} '{entry.Name}'");
        }
    }
}
