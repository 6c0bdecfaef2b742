/*
 * Tests CharacterShopService and the offer choice in CharacterOffers without a menu, over
 * in-memory collaborators. Rig builds the service and feeds the progress passes and the service's
 * events into one list, so their order can be checked. A test sets wallet, ownership and offers,
 * scripts the answer before it calls BuyCharacter, then reads the stored key, the status, the
 * analytics and the log. Ownership sits in the player and the purchase step in the preferences; a
 * character's status comes from both together.
 */
using Code.App.Services.Advertisements;
using Code.Menu.Lootbox;
using Code.Menu.Shop;
using Engine;
using Game.Tests.Match;
using Plix.Shared.Data.DTO.Requests;
using Plix.Shared.Data.DTO.Responses;
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Entity.Currency;
using Plix.Shared.Data.Entity.Shopping;
using Plix.Shared.Exceptions;
using Talvex.Serialization.Messages;

namespace Game.Tests.Menu;

/// <summary>The shop's offers, a list the test fills.</summary>
internal sealed class HeldShopItems : IShopItemProvider
{
    /// <summary>
    /// Open to the tests, which also add offers directly when they need one that Offer can't make,
    /// such as an offer without a price.
    /// </summary>
    public List<ShopItem> Items { get; } = [];
    public bool Initialized => true;
    /// <summary>
    /// Filters anew on each call and returns a copy, so offers added later show up in the next call
    /// and not in a collection already handed out.
    /// </summary>
    public IReadOnlyCollection<ShopItem> Get(GameItemType type) => [.. Items.Where(i => i.ItemType == type)];
    public Task<Zun.Core.Result> Initialize() => Task.FromResult(Zun.Core.Result.Success());

    /// <summary>
    /// Adds a character offer and returns the same instance, so a test can buy it or compare it by
    /// reference. Ids aren't checked for duplicates; the caller keeps them apart.
    /// </summary>
    public ShopItem Offer(int id, int characterId, int currencyId, float price)
    {
        var item = new ShopItem { Id = id, ItemType = GameItemType.Character, ItemId = characterId, Price = new PriceInfo { CurrencyId = currencyId, Price = price } };
        Items.Add(item);
        return item;
    }
}

/// <summary>A progress provider that only records its passes, into the shop rig's list of raised events.</summary>
internal sealed class RecordingProgress(List<string> raised) : Code.Menu.Progress.ICharactersProgressProvider
{
    /// <summary>
    /// Empty accessors satisfy the interface: a subscription is accepted and dropped, and the event
    /// is never raised.
    /// </summary>
    public event Action<int>? AvailableToGetCharacterEvent { add { } remove { } }
    public bool HasAvailableToGetCharacter => false;
    public void Initialize() { }
    /// <summary>
    /// Writes to the same list as the rig's event handlers, which makes the pass's place among the
    /// events visible.
    /// </summary>
    public void Actualize() => raised.Add("actualize");
    public List<Code.Menu.Progress.CharacterProgressInfo> GetCharactersInfo() => [];

    public bool TryGetAvailableToReceiveCharacterId(out int characterId)
    {
        characterId = -1;
        return false;
    }

    public bool TryGetCharacterProgressInfo(int characterId, out Code.Menu.Progress.CharacterProgressInfo res)
    {
        // The null is covered by the false result: a caller may read res after true alone.
        res = null!;
        return false;
    }
}

public sealed class ShopServiceTests
{
    /// <summary>
    /// Currency ids that the rig registers in its storage. Shard5 is the shard currency that
    /// belongs to character 5.
    /// </summary>
    internal const int Soft = 1, Debt = 2, Ad = 7, Shard5 = 105;

    /// <summary>The service over scripted stand-ins: currencies 1, 2, 7 and character 5's shards, characters 1-6.</summary>
    internal sealed class Rig
    {
        public readonly InMemoryPreferences Preferences = new();
        public readonly ScriptedMeta Meta = new();
        public readonly ScriptedAds Ads = new();
        public readonly HeldPlayer Player = new();
        public readonly RecordingAnalytics Analytics = new();
        public readonly CapturingLogSink Log = new();
        public readonly HeldShopItems Offers = new();
        public readonly FixedStorage Storage;
        public readonly CharacterShopService Shop;
        /// <summary>
        /// One list for progress passes and service events, in the order they happen. Field
        /// initialisers run before the constructor body, so the list exists when it is handed to
        /// RecordingProgress.
        /// </summary>
        public readonly List<string> Raised = [];

        public Rig()
        {
            // Six values give characters 1 to 6, and the analytics tests rely on their names, such
            // as c3 and c5. The currencies are replaced as a whole, so the four added below are
            // all there are.
            var storage = MenuStorage.Characters(0, 10, 20, 30, 40, 50);
            storage.Currencies = [];
            storage.Currencies.Add(new Currency { Id = Soft, Type = CurrencyType.Currency1, Name = "Coins" });
            storage.Currencies.Add(new Currency { Id = Debt, Type = CurrencyType.Currency2, Name = "Debt" });
            storage.Currencies.Add(new Currency { Id = Ad, Type = CurrencyType.Ad, Name = "Tickets" });
            // RelatedObjectId ties the currency to character 5; the shard analytics name that
            // character as their "type".
            storage.Currencies.Add(new Currency { Id = Shard5, Type = CurrencyType.Shard, Name = "c5 shards", RelatedObjectId = 5 });
            Storage = new FixedStorage(storage);
            Shop = new CharacterShopService(Meta, Player, Ads, Offers, Storage, Analytics, Preferences, new RecordingProgress(Raised), new EngineLog(Log));
            // This event's handlers return a task, so the handler hands back a completed one and
            // the purchase carries on at once.
            Shop.PaymentSuccessEvent += () =>
            {
                Raised.Add("payment");
                return Task.CompletedTask;
            };
            Shop.BoughtEvent += () => Raised.Add("bought");
            Shop.UnlockedEvent += () => Raised.Add("unlocked");
        }

        /// <summary>
        /// Scripts a successful purchase. The callback runs when the request is answered, so the
        /// character is not owned until then; a test that passes no receipt gets a successful one.
        /// </summary>
        public void AnswerBought(int characterId, Receipt? receipt = null) => Meta.Answer(_ =>
        {
            // The session merges the answered profile before the caller resumes.
            Player.Owns(characterId);
            return new BuyResponse { Receipt = receipt ?? new Receipt { Success = true } };
        });

        public string[] EventNames => [.. Analytics.Events.Select(e => e.Name)];
    }

    /// <summary>
    /// Passing true asks for the advertisement step, so the purchase stores 0 and the status stays
    /// short of available. The test also fixes the request's content and both analytics events.
    /// </summary>
    [Fact]
    public async Task A_purchase_that_needs_its_advertisement_stores_0_renews_the_progress_and_raises_payment_before_bought()
    {
        var rig = new Rig();
        rig.Player.Wallet(Soft, 500);
        var offer = rig.Offers.Offer(11, 3, Soft, 100);
        rig.Offers.Offer(12, 3, Ad, 1);
        rig.AnswerBought(3);

        Assert.True(await rig.Shop.BuyCharacter(offer, true));

        var sent = Assert.IsType<BuyRequest>(Assert.Single(rig.Meta.Sent));
        Assert.Equal((11, 1), (sent.ShopItemId, sent.Quantity));
        // The default of -5 is a value that is not expected to be stored, so the 0 must come from
        // the purchase and not from a missing key.
        Assert.Equal(0, rig.Preferences.GetInt("available_select_character_3", -5));
        Assert.Equal(CharacterStatus.BoughtAndNotAvailable, rig.Shop.GetStatusCharacter(3));
        // The progress pass comes first, so the lists that the events refresh see the character owned.
        Assert.Equal(["actualize", "payment", "bought"], rig.Raised);
        Assert.Equal(["soft_currency", "skin_unlock"], rig.EventNames);
        // Spending is reported as a negative value, -100, while the unlock event below gives the
        // price as a positive 100.
        Assert.Equal(new Dictionary<string, object> { ["item_id"] = "Character_c3", ["screen"] = "character_shop_view", ["value"] = -100 }, rig.Analytics.Events[0].Parameters);
        Assert.Equal(new Dictionary<string, object> { ["skin_name"] = "c3", ["source"] = "shop", ["price"] = 100f, ["currency"] = "Currency1" }, rig.Analytics.Events[1].Parameters);
        // Owned, though still waiting for its advertisement: never offered for sale again.
        Assert.Empty(rig.Shop.GetAvailablePurchaseCharacterIds());
    }

    /// <summary>
    /// Passing false skips the advertisement step, so the character is available straight after the
    /// purchase. No wallet entry is set up: the backend's answer decides whether the purchase
    /// succeeds, not the local balance.
    /// </summary>
    [Fact]
    public async Task A_purchase_without_the_advertisement_step_makes_the_character_available_and_shards_name_it()
    {
        var rig = new Rig();
        var offer = rig.Offers.Offer(11, 5, Shard5, 30);
        rig.AnswerBought(5);

        Assert.True(await rig.Shop.BuyCharacter(offer, false));

        Assert.Equal(CharacterStatus.Available, rig.Shop.GetStatusCharacter(5));
        Assert.Equal(["shards_currency", "skin_unlock"], rig.EventNames);
        // 30 shards spent give -30, and the extra "type" entry names the character the shards
        // belong to, a key the coin event doesn't have.
        Assert.Equal(new Dictionary<string, object> { ["item_id"] = "Character_c5", ["screen"] = "character_shop_view", ["value"] = -30, ["type"] = "c5" },
            rig.Analytics.Events[0].Parameters);
        Assert.Equal("Shard", rig.Analytics.Events[1].Parameters["currency"]);
    }

    /// <summary>
    /// Coins and shards have a spending event of their own; for these two currencies the purchase
    /// reports the unlock alone.
    /// </summary>
    [Theory]
    [InlineData(Ad)]
    [InlineData(Debt)]
    public async Task Buy_analytics_in_ad_or_second_currency_send_nothing_but_the_unlock(int currency)
    {
        var rig = new Rig();
        var offer = rig.Offers.Offer(11, 4, currency, 5);
        rig.AnswerBought(4);
        Assert.True(await rig.Shop.BuyCharacter(offer, true));
        Assert.Equal(["skin_unlock"], rig.EventNames);
    }

    /// <summary>
    /// A purchase can fail at two levels: the request is refused as a whole, or it goes through and
    /// its receipt reports the failure. The string names the row in a failed assertion.
    /// </summary>
    public static TheoryData<string, BuyResponse> Failures => new()
    {
        { "refused", new BuyResponse { ResultCode = ResultCode.RequestProcessingError, Message = "short" } },
        { "receipt failed", new BuyResponse { Receipt = new Receipt { Success = false, ErrorCode = StoreOperationResultCode.NotEnoughCurrency } } },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_refused_purchase_or_a_failed_receipt_writes_no_key_and_raises_nothing(string why, BuyResponse answer)
    {
        var rig = new Rig();
        var offer = rig.Offers.Offer(11, 3, Soft, 100);
        rig.Meta.Answer(answer);

        Assert.False(await rig.Shop.BuyCharacter(offer, true), why);

        // Checks that the key is absent and not just its value: a leftover 0 would make the
        // character wait for an advertisement if it were won or claimed later.
        Assert.False(rig.Preferences.HasKey("available_select_character_3"));
        Assert.Empty(rig.Raised);
        Assert.Empty(rig.Analytics.Events);
        // Matches the start of the message alone, since the text after it may differ between the
        // two failures.
        Assert.Contains(rig.Log.Lines, l => l.Message.StartsWith("[CharacterShopService] Request BuyRequest failed! ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The item type is checked before anything is sent, so an offer for a loot box ends with false
    /// and a log line that names the type.
    /// </summary>
    [Fact]
    public async Task A_non_character_offer_is_refused_without_a_request()
    {
        var rig = new Rig();
        Assert.False(await rig.Shop.BuyCharacter(new ShopItem { Id = 1, ItemType = GameItemType.LootBox, Price = new PriceInfo { CurrencyId = Soft, Price = 1 } }, true));
        Assert.Empty(rig.Meta.Sent);
        Assert.Contains(rig.Log.Lines, l => l.Message == "[CharacterShopService] Not character type! 'LootBox'");
    }

    /// <summary>
    /// The step runs for an owned character whose advertisement is due; these rows fall outside
    /// that. A key of -1 means here that nothing is stored, so the third row is an owned character
    /// without a key.
    /// </summary>
    [Theory]
    [InlineData(false, -1, "[CharacterShopService] Character not bought!")]
    [InlineData(true, 1, "[CharacterShopService] Character already available!")]
    [InlineData(true, -1, "[CharacterShopService] Character already available!")] // owned another way: nothing to unlock
    public async Task The_advertisement_step_on_a_character_not_bought_or_available_shows_nothing(bool owned, int key, string line)
    {
        var rig = new Rig();
        if (owned) rig.Player.Owns(3);
        if (key >= 0) rig.Preferences.SetInt(CharacterShopService.Key(3), key);

        Assert.False(await rig.Shop.GetCharacter(3));
        Assert.Empty(rig.Ads.Placements);
        Assert.Contains(rig.Log.Lines, l => l.Message == line);
    }

    /// <summary>
    /// The outcome of the show decides: watched, the status becomes available and the unlocked
    /// event is raised; cancelled, the status stays as it was, so the step can be tried again. The
    /// placement is shown once in both rows.
    /// </summary>
    [Theory]
    [InlineData(AppLovinVideoShowResult.SuccessfullyFinished, true, CharacterStatus.Available)]
    [InlineData(AppLovinVideoShowResult.CanceledByUser, false, CharacterStatus.BoughtAndNotAvailable)]
    public async Task The_advertisement_step_makes_an_owned_character_available_only_when_watched(AppLovinVideoShowResult outcome, bool result, CharacterStatus status)
    {
        var rig = new Rig();
        // Bought in the shop, its advertisement still due.
        rig.Player.Owns(1);
        rig.Preferences.SetInt(CharacterShopService.Key(1), 0);
        rig.Ads.Outcome = outcome;
        Assert.Equal(result, await rig.Shop.GetCharacter(1));
        Assert.Equal(["get_character_in_shop"], rig.Ads.Placements);
        Assert.Equal(status, rig.Shop.GetStatusCharacter(1));
        Assert.Equal(result ? ["unlocked"] : [], rig.Raised);
    }

    /// <summary>
    /// Unlike in the refusal theory above, -1 is really stored here and waits just as 0 does; null
    /// leaves the key absent. Ownership comes first: a stored 0 on a character not owned doesn't
    /// wait.
    /// </summary>
    [Theory]
    [InlineData(false, 0, false)]
    [InlineData(true, null, false)]
    [InlineData(true, 0, true)]
    [InlineData(true, -1, true)]
    [InlineData(true, 1, false)]
    public void Only_an_owned_character_stored_as_bought_without_its_advertisement_waits_for_it(bool owned, int? stored, bool waits)
    {
        // No stored step: the starting character or a claimed one, which stay selectable.
        var rig = new Rig();
        if (owned) rig.Player.Owns(3);
        if (stored is { } value) rig.Preferences.SetInt(CharacterShopService.Key(3), value);
        Assert.Equal(waits, rig.Shop.WaitsForAdvertisement(3));
    }

    [Fact]
    public void The_affordable_set_needs_the_wallet_entry_skips_owned_characters_and_priceless_offers()
    {
        var rig = new Rig();
        // 6 bought and unlocked, 7 bought with its advertisement due, 8 won or claimed: all owned, none for sale.
        rig.Player.Wallet(Soft, 100).Wallet(Shard5, 10).Owns(6).Owns(7).Owns(8);
        rig.Preferences.SetInt(CharacterShopService.Key(6), 1);
        rig.Preferences.SetInt(CharacterShopService.Key(7), 0);
        rig.Offers.Offer(8, 7, Soft, 1);
        rig.Offers.Offer(9, 8, Soft, 1);
        // With 100 coins and 10 shards: character 2 at 100 fits exactly, 3 at 101 is one short, 4
        // costs 0 but its currency has no wallet entry, and 5 is affordable through both its
        // offers yet is listed once.
        rig.Offers.Offer(1, 2, Soft, 100);
        rig.Offers.Offer(2, 3, Soft, 101);
        rig.Offers.Offer(3, 4, Ad, 0);
        rig.Offers.Offer(4, 5, Shard5, 10);
        rig.Offers.Offer(5, 5, Soft, 1);
        rig.Offers.Offer(6, 6, Soft, 1);
        // An offer without a price is skipped with a log line and must not stop the others from
        // being examined.
        rig.Offers.Items.Add(new ShopItem { Id = 7, ItemType = GameItemType.Character, ItemId = 3 });

        // Sorted before comparing, so the test doesn't depend on the order in which the ids come
        // back.
        Assert.Equal([2, 5], rig.Shop.GetAvailablePurchaseCharacterIds().Order());
        // A second call, so that Assert.Single shows the missing price is logged once per service
        // and not on each call.
        rig.Shop.GetAvailablePurchaseCharacterIds();
        Assert.Single(rig.Log.Lines, l => l.Message.Contains("Offer 7 of character 3 has no price", StringComparison.Ordinal));
    }

    /// <summary>
    /// Leaves Id and ItemId at their defaults, since the choice is checked by reference and not by
    /// id.
    /// </summary>
    private static ShopItem Offer(int currency, float price) => new() { ItemType = GameItemType.Character, Price = new PriceInfo { CurrencyId = currency, Price = price } };

    /// <summary>
    /// The expected slots follow from comparing price with quantity. In the last row 10 shards
    /// don't cover 20 and 4 tickets don't cover 5, so nothing is active and the ad offer, examined
    /// last, is shown. At a price of 0 the currencies differ: a soft offer still needs a wallet
    /// entry, a shard offer doesn't.
    /// </summary>
    public static TheoryData<string, ShopItem?, ShopItem?, ShopItem?, (int, long)[], int, int> Choices => new()
    {
        // name, shard, ad, soft, wallet, active slot (0 shard, 1 ad, 2 soft, -1 none), shown slot
        { "unaffordable shard, affordable soft", Offer(Shard5, 20), null, Offer(Soft, 50), [(Shard5, 10), (Soft, 50)], 2, 2 },
        { "both affordable", Offer(Shard5, 10), null, Offer(Soft, 50), [(Shard5, 10), (Soft, 50)], 0, 0 },
        { "ad before soft", null, Offer(Ad, 3), Offer(Soft, 50), [(Ad, 3), (Soft, 50)], 1, 1 },
        { "no soft entry, even at 0", null, null, Offer(Soft, 0), [(Ad, 3)], -1, 2 },
        { "shard at 0 without an entry", Offer(Shard5, 0), null, null, [], 0, 0 },
        { "none affordable shows the last examined", Offer(Shard5, 20), Offer(Ad, 5), null, [(Ad, 4)], -1, 1 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_card_picks_shard_then_ad_then_soft_and_shows_the_last_examined_when_none_is_affordable(
        string name, ShopItem? shard, ShopItem? ad, ShopItem? soft, (int, long)[] wallet, int active, int shown)
    {
        var player = new HeldPlayer();
        foreach (var (currency, quantity) in wallet) player.Wallet(currency, quantity);
        // The order must match the slot numbers used in the rows: 0 shard, 1 ad, 2 soft.
        ShopItem?[] slots = [shard, ad, soft];
        var choice = CharacterOffers.Choose(shard, ad, soft, player.Player!.WalletItems);
        // Compares references, because the choice must hand back the very offer it was given; -1
        // expects null. The row's name is the message, so a failure tells which case broke.
        Assert.True(ReferenceEquals(active < 0 ? null : slots[active], choice.Active), name);
        Assert.True(ReferenceEquals(slots[shown], choice.Shown), name);
    }

    /// <summary>
    /// The two rules differ on a missing shard entry: the card counts it as 0 held, which covers a
    /// price of 0, while the purchasable set, which feeds the badge, asks for an entry first.
    /// </summary>
    [Fact]
    public void A_shard_offer_at_0_is_affordable_on_the_card_but_not_in_the_set_without_a_wallet_entry()
    {
        var rig = new Rig();
        var offer = rig.Offers.Offer(1, 5, Shard5, 0);
        Assert.Same(offer, CharacterOffers.Choose(offer, null, null, rig.Player.Player!.WalletItems).Active);
        Assert.Empty(rig.Shop.GetAvailablePurchaseCharacterIds());
    }
}
