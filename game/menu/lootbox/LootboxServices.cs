using Code.App.FrameLoop;
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Entity.Gacha;
using Plix.Shared.Data.Entity.Shopping;
using Zun.Core;

namespace Code.Menu.Lootbox;

/// <summary>Opens and multiplies loot boxes through the backend and announces each result.</summary>
public interface ILootboxOpener
{
    event Action<LootBoxOpenResult>? LootboxOpenEvent;

    event Action<LootBoxOpenResult>? LootboxMultiplyEvent;

    Task<LootBoxOpenResult?> OpenEverydayLootbox();

    Task<LootBoxOpenResult?> OpenAdsLootbox();

    Task<LootBoxOpenResult?> MultiplyLootbox(Guid multiplyToken);

    Task<LootBoxOpenResult?> OpenWinStreakLootBox();

    Task<LootBoxOpenResult?> BuyLootBox(ShopItem shopItem);

    int GetAvailableLootboxCount();
}

/// <summary>Whether the daily chest can be claimed now.</summary>
public interface IEveryDayRewardService
{
    bool CanClaim();

    void OverwriteDate();
}

/// <summary>The cool-down before the next advertisement loot box.</summary>
public interface IAdsLootboxTimer : IInitializable
{
    ISecondTickTimer Timer { get; }

    void ResetTimer();
}

/// <summary>The shop items of the static data by item type.</summary>
public interface IShopItemProvider : IInitializable
{
    IReadOnlyCollection<ShopItem> Get(GameItemType type);
}

/// <summary>Stand-in until the loot-box services exist: nothing to open, so no event is ever raised.</summary>
public sealed class NoLootboxOpener : ILootboxOpener
{
    public event Action<LootBoxOpenResult>? LootboxOpenEvent { add { } remove { } }

    public event Action<LootBoxOpenResult>? LootboxMultiplyEvent { add { } remove { } }

    public Task<LootBoxOpenResult?> OpenEverydayLootbox() => Task.FromResult<LootBoxOpenResult?>(null);

    public Task<LootBoxOpenResult?> OpenAdsLootbox() => Task.FromResult<LootBoxOpenResult?>(null);

    public Task<LootBoxOpenResult?> MultiplyLootbox(Guid multiplyToken) => Task.FromResult<LootBoxOpenResult?>(null);

    public Task<LootBoxOpenResult?> OpenWinStreakLootBox() => Task.FromResult<LootBoxOpenResult?>(null);

    public Task<LootBoxOpenResult?> BuyLootBox(ShopItem shopItem) => Task.FromResult<LootBoxOpenResult?>(null);

    public int GetAvailableLootboxCount() => 0;
}

/// <summary>Stand-in: the daily chest is never claimable.</summary>
public sealed class NoEveryDayReward : IEveryDayRewardService
{
    public bool CanClaim() => false;

    public void OverwriteDate()
    {
    }
}

/// <summary>Stand-in: a timer that never runs.</summary>
public sealed class IdleAdsLootboxTimer : IAdsLootboxTimer
{
    public ISecondTickTimer Timer { get; } = new SecondTickTimer();

    public bool Initialized { get; private set; }

    public Task<Result> Initialize()
    {
        Initialized = true;
        return Task.FromResult(Result.Success());
    }

    public void ResetTimer()
    {
    }
}

/// <summary>Stand-in: an empty shop.</summary>
public sealed class EmptyShopItemProvider : IShopItemProvider
{
    public bool Initialized { get; private set; }

    public IReadOnlyCollection<ShopItem> Get(GameItemType type) => [];

    public Task<Result> Initialize()
    {
        Initialized = true;
        return Task.FromResult(Result.Success());
    }
}
