using Code.App.Looks;
using Code.Match.Roster;
using Code.Network.Repositories;
using Engine;

namespace Code.MatchView.Lobby;

/// <summary>The look of the character a card's player plays, read from the room's character records.</summary>
internal static class CardLooks
{
    /// <summary>
    /// The look of the player's latest character (records stay after a death); the own card falls back to the selected
    /// character before the first spawn. Null when the table or the records are missing.
    /// </summary>
    public static CharacterLook? For(PlayerCardInfo card, CharacterLooks? looks, IRepositoryContainer? repositories,
        IPlayerCardManager cards, int? selectedCharacterId, ILog log)
    {
        if (looks == null) return null;
        int? characterId = null;
        var latest = int.MinValue;
        if (repositories != null)
        {
            foreach (var record in repositories.LiveCharacterRepository.GetAll().Values)
            {
                if (record.Index < latest || !cards.TryGetCardInfoByPlayerIndex(record.PlayerIndex, out var owner) || owner.CardIndex != card.CardIndex)
                    continue;
                latest = record.Index;
                characterId = record.CharacterId;
            }
        }
        if (characterId == null && card.IsMyCard) characterId = selectedCharacterId;
        return characterId is { } id ? looks.For(id, log) : null;
    }
}
