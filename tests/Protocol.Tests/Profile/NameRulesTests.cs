/*
 * Checks how NameHelpers.GetChangeNameResult classifies player names. The rows fix the accepted
 * length at 4 to 20 UTF-16 units and show that forbidden content is reported ahead of a wrong
 * length: "a.b" is too short and the 27-character name ending in "!" is too long, yet both give
 * IllegalCharacters. The lowercase "bot_" start is refused while "Bot_" passes, so that check is
 * case-sensitive.
 */
using Plix.Shared.Data.DTO.Responses;
using Plix.Shared.Helpers;

namespace Protocol.Tests.Profile;

public class NameRulesTests
{
    [Theory]
    [InlineData("", ChangeNameResult.TooShort)]
    [InlineData("abc", ChangeNameResult.TooShort)]
    [InlineData("abcd", ChangeNameResult.Ok)]
    [InlineData("abcdefghijklmnopqrst", ChangeNameResult.Ok)]
    [InlineData("abcdefghijklmnopqrstu", ChangeNameResult.TooLong)]
    [InlineData("bot_player", ChangeNameResult.IllegalCharacters)]
    [InlineData("Bot_player", ChangeNameResult.Ok)]
    [InlineData("two words", ChangeNameResult.IllegalCharacters)]
    [InlineData(" lead", ChangeNameResult.IllegalCharacters)]
    [InlineData("trail ", ChangeNameResult.IllegalCharacters)]
    [InlineData("a.b", ChangeNameResult.IllegalCharacters)]
    [InlineData("Max-i_9", ChangeNameResult.Ok)]
    [InlineData("Игрок", ChangeNameResult.Ok)]
    [InlineData("abcdefghijklmnopqrstuvwxyz!", ChangeNameResult.IllegalCharacters)]
    // Lengths are UTF-16 units: one astral character counts as two.
    [InlineData("ab\U0001F600", ChangeNameResult.Ok)]
    [InlineData("a\U0001F600", ChangeNameResult.TooShort)]
    [InlineData("abcdefghijklmnopqrs\U0001F600", ChangeNameResult.TooLong)]
    public void Classifies_names(string name, ChangeNameResult expected) =>
        Assert.Equal(expected, NameHelpers.GetChangeNameResult(name));

    [Fact]
    public void Every_denied_character_is_refused_anywhere_in_a_name()
    {
        // Pinning the count makes a changed list fail here, and keeps the loop from passing on an
        // empty one.
        Assert.Equal(25, NameHelpers.DeniedChars.Count);
        foreach (var denied in NameHelpers.DeniedChars)
        {
            // The surrounding letters keep the length within limits, so only the denied character
            // can cause the refusal.
            Assert.Equal(ChangeNameResult.IllegalCharacters, NameHelpers.GetChangeNameResult("ab" + denied + "cd"));
        }
    }
}
