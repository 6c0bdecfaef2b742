/*
 * Walks from a character index through its dead record and its player to that player's card, and
 * stops at the first link that is missing.
 */
using Code.Match.Roster;
using Code.Network.Repositories;
using Engine;

namespace Code.MatchView.Lobby;

/// <summary>A died character's card: its dead record, its player and that player's card info, each logged when missing.</summary>
internal static class DeadCards
{
    public static bool TryFind(int characterIndex, IRepositoryContainer repositories, ICharacterManager characters,
        IPlayerCardManager cards, EngineLoop loop, out PlayerCardInfo info)
    {
        // Assigned up front because the early returns need it; callers may read it only after a
        // true result.
        info = null!;
        var record = repositories.DeadCharacterRepository.Get(characterIndex);
        // No record ends the search without a log entry, unlike the two lookups below.
        if (record == null) return false;
        if (!characters.TryGetPlayerIndexByCharacterIndex(record.Index, out var playerIndex))
        {
            loop.Log.Error($"Died character has no player! Character index: {characterIndex}");
            return false;
        }
        if (!cards.TryGetCardInfoByPlayerIndex(playerIndex, out info))
        {
            loop.Log.Error($"Died character's player has no card! Player index: {playerIndex}");
            return false;
        }
        return true;
    }
}
