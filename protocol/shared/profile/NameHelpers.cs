using Plix.Shared.Data.DTO.Responses;

namespace Plix.Shared.Helpers;

/// <summary>Client-side nickname rules; the backend still has the last word (duplicates).</summary>
public static class NameHelpers
{
    public const int NameLengthMin = 4;
    public const int NameLengthMax = 20;

    private const string BotPrefix = "bot_";

    /// <summary>The quotation mark is listed twice on purpose: the list is kept as the backend has it.</summary>
    public static readonly IReadOnlyList<string> DeniedChars =
    [
        "\\", "\"", " ", ",", ".", "/", "!", "@", "#", "$", "%", "^", "&", "*", "'", "\"", ";", "+", "(", ")", ":", "|",
        "[", "]", "`",
    ];

    private static readonly System.Buffers.SearchValues<char> DeniedSet =
        System.Buffers.SearchValues.Create(string.Concat(DeniedChars));

    /// <summary>First match wins: characters before lengths, lengths in UTF-16 code units.</summary>
    public static ChangeNameResult GetChangeNameResult(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.AsSpan().IndexOfAny(DeniedSet) >= 0
            || name.StartsWith(BotPrefix, StringComparison.Ordinal)
            || name.StartsWith(' ')
            || name.EndsWith(' '))
        {
            return ChangeNameResult.IllegalCharacters;
        }

        if (name.Length > NameLengthMax)
        {
            return ChangeNameResult.TooLong;
        }

        return name.Length < NameLengthMin ? ChangeNameResult.TooShort : ChangeNameResult.Ok;
    }
}
