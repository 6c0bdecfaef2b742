using Engine.Sprites;

namespace Code.Match.Roster;

/// <summary>Card slots of the room's players: one per player from a fixed set, marked dead with their character.</summary>
public interface IPlayerCardManager
{
    event Action<PlayerCardInfo>? CardAddedEvent;

    event Action<PlayerCardInfo>? CardRemovedEvent;

    /// <summary>The sprite pair of card slot <paramref name="playerIndex"/> (callers pass a card index); null outside the set.</summary>
    Sprite? GetCardSprite(int playerIndex, bool premium);

    IReadOnlyCollection<PlayerCardInfo> GetAllCards();

    bool TryGetCardInfoByPlayerIndex(int playerIndex, out PlayerCardInfo cardInfo);
}
