using Engine.Injection;

namespace Code.Menu.Lootbox;

/// <summary>The hub's loot-box badge: the boxes the player can open now.</summary>
public sealed class LootboxNotification : CountBadge
{
    [Inject] private ILootboxOpener _lootboxOpener = null!;

    protected override int Current() => _lootboxOpener.GetAvailableLootboxCount();
}
