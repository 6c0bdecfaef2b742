using Engine;

namespace Zun.Services.Localization;

/// <summary>
/// Settings of the machine translation, from content/uiservices/translation.json.
/// <see cref="BaseAddress"/> is the web endpoint's scheme and host (https, or http on a loopback
/// address); none is shipped, and without one texts are handed back untranslated.
/// </summary>
public sealed record TranslationSettings
{
    public const string ResourcePath = "uiservices/translation";

    public string? BaseAddress { get; init; }

    /// <summary>Largest reply body read, in bytes; a longer one counts as no answer.</summary>
    public int MaxReplyBytes { get; init; } = 256 * 1024;

    /// <summary>The settings file; a missing or malformed one is a start-up error naming it.</summary>
    public static TranslationSettings Load(IResources resources) =>
        resources.Load<TranslationSettings>(ResourcePath)
        ?? throw new InvalidDataException($"Translation settings '{ResourcePath}.json' are missing or malformed");
}
