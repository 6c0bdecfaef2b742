/*
 * Checks how paying off a debt unlocks characters, by running CharactersProgressProvider and
 * DebtManager against in-memory doubles of the player, server, advertisements and preferences. A
 * test builds a Rig, sets what the player has paid, holds and owns, then calls Actualize so that
 * the object under test recomputes from that state. The amount paid is held nowhere: it is the
 * full debt of 1000 less what is left in currency 2. Tests that pay or claim also script a server
 * answer, which changes the held player before the reply returns, and then check the requests,
 * advertisements, events and stored preference.
 */
using Code.App.Services;
using Code.Menu.Progress;
using Engine;
using Game.Tests.Match;
using Plix.Shared.Data.DTO.Requests;
using Plix.Shared.Data.DTO.Responses;
using Plix.Shared.Data.Entity;
using Talvex.Serialization.Messages;

namespace Game.Tests.Menu;

public sealed class DebtProgressTests
{
    /// <summary>
    /// The rig publishes this as the DefaultCurrency2Value parameter and also subtracts payments
    /// from it, so both sides of the paid amount agree.
    /// </summary>
    private const long FullDebt = 1000;

    /// <summary>
    /// Holds the doubles for the whole test, while Relaunch replaces only the two objects under
    /// test. State kept in Preferences, Player or Storage therefore outlives a simulated restart.
    /// </summary>
    private sealed class Rig
    {
        public readonly InMemoryPreferences Preferences = new();
        public readonly ScriptedMeta Meta = new();
        public readonly ScriptedAds Ads = new();
        public readonly HeldPlayer Player = new();
        public readonly RecordingAnalytics Analytics = new();
        public readonly CapturingLogSink Log = new();
        public readonly NamedPanels Panels = new("MainPanel");
        public readonly HeldSelection Selection;
        public readonly FixedStorage Storage;
        public CharactersProgressProvider Progress = null!;
        public DebtManager Debt = null!;
        /// <summary>
        /// Collects every id announced as available. The list is shared by all providers the rig
        /// creates, so an announcement repeated after a relaunch would show up as a second entry.
        /// </summary>
        public List<int> Available { get; } = [];

        /// <summary>
        /// Character ids follow the order of the thresholds, starting at 1: with 300, 0, 200, 100,
        /// character 4 is the one that costs 100.
        /// </summary>
        public Rig(int selected, params long[] thresholds)
        {
            var storage = MenuStorage.Characters(thresholds);
            storage.Parameters!.Add(new GlobalParameter { Id = 1, Name = "DefaultCurrency2Value", LongValue = FullDebt, StringValue = "" });
            Storage = new FixedStorage(storage);
            Selection = new HeldSelection(selected);
            Relaunch();
        }

        /// <summary>
        /// Builds a new provider and manager over the same doubles, as a restart of the game would.
        /// The handler is attached before Initialize so that an announcement made during
        /// initialisation is not missed.
        /// </summary>
        public void Relaunch()
        {
            var log = new EngineLog(Log);
            var images = new Code.Menu.Progress.CharacterImageProvider(new Code.App.Looks.CharacterLooks(), log);
            var characters = new StorageCharacterProvider(Storage, log);
            Progress = new CharactersProgressProvider(Player, images, Selection, characters, new GlobalParameterProvider(Storage), Preferences, log);
            Progress.AvailableToGetCharacterEvent += Available.Add;
            Progress.Initialize();
            Debt = new DebtManager(Player, Meta, Ads, Analytics, Panels, characters, Progress, log);
        }

        /// <summary>
        /// Writes the remaining debt, not the payment: Paid(250) leaves 1000 - 250 = 750 in
        /// currency 2. Without this call the rig sets no debt entry, which is a case of its own.
        /// </summary>
        public Rig Paid(long paid)
        {
            Player.Wallet(2, FullDebt - paid);
            return this;
        }
    }

    [Fact]
    public void Characters_unlock_in_threshold_order_and_only_the_first_paid_one_is_claimable()
    {
        // Character 2 (threshold 0) is owned and selected.
        var rig = new Rig(2, 300, 0, 200, 100).Paid(250);
        rig.Player.Owns(2);
        rig.Progress.Actualize();

        // The infos come back sorted by threshold, so the ids behind them are 2, 4, 3, 1. The
        // remainder is threshold less paid, negative once covered: 100 - 250 = -150. Character 3
        // is covered too (200 - 250 = -50) but stays Locked, because character 4 comes before it
        // and is still unclaimed.
        var infos = rig.Progress.GetCharactersInfo();
        Assert.Equal([0L, 100, 200, 300], infos.Select(i => i.moneyToClaim));
        Assert.Equal([CharacterUnlockProgressStatus.Selected, CharacterUnlockProgressStatus.AvailableToGet, CharacterUnlockProgressStatus.Locked,
            CharacterUnlockProgressStatus.Locked], infos.Select(i => i.status));
        Assert.Equal([-250L, -150, -50, 50], infos.Select(i => i.moneyToClaimRemain));
        Assert.True(rig.Progress.TryGetAvailableToReceiveCharacterId(out var id));
        Assert.Equal(4, id);
        Assert.Equal(4, rig.Preferences.GetInt(CharactersProgressProvider.LAST_AVAILABLE_CHARACTER_KEY));
        Assert.Equal([4], rig.Available);

        // Neither a second pass nor a restart may announce character 4 again. The new provider has
        // no memory of its own, so only the id in the preferences can tell it that the
        // announcement was made.
        rig.Progress.Actualize();
        rig.Relaunch();
        rig.Progress.Actualize();
        Assert.Equal([4], rig.Available);
    }

    [Fact]
    public void The_next_character_after_an_owned_one_shows_its_share_of_the_gap()
    {
        var rig = new Rig(1, 0, 100, 300).Paid(200);
        rig.Player.Owns(1, 2);
        rig.Progress.Actualize();
        // Progress counts from the previous threshold, not from zero: (200 - 100) / (300 - 100) =
        // 0.5, where 200 / 300 would give about 0.67.
        Assert.True(rig.Progress.TryGetCharacterProgressInfo(3, out var info));
        Assert.Equal(CharacterUnlockProgressStatus.InProgress, info.status);
        Assert.Equal(0.5f, info.progress);
        Assert.Equal(100, info.moneyToClaimRemain);
        Assert.False(rig.Progress.HasAvailableToGetCharacter);
        // The fallback of 7 shows that -1 was really written, since a missing key would return 7.
        Assert.Equal(-1, rig.Preferences.GetInt(CharactersProgressProvider.LAST_AVAILABLE_CHARACTER_KEY, 7));
    }

    [Fact]
    public void A_short_catalogue_and_a_missing_debt_entry_do_not_break_the_pass()
    {
        var rig = new Rig(1, 0, 50, 80);
        // Two passes run without a debt entry, yet the log must hold one line about it, so the
        // warning may not repeat on each pass. The absent entry counts as nothing paid, which
        // gives the next character a progress of 0.
        rig.Progress.Actualize();
        rig.Progress.Actualize();
        var infos = rig.Progress.GetCharactersInfo();
        Assert.Equal(3, infos.Count);
        Assert.Equal(CharacterUnlockProgressStatus.InProgress, infos[1].status);
        Assert.Equal(0, infos[1].progress);
        Assert.Single(rig.Log.Lines, l => l.Message.Contains("No debt wallet entry", StringComparison.Ordinal));
    }

    [Fact]
    public void Eight_characters_track_the_seven_cheapest()
    {
        var rig = new Rig(1, 70, 0, 10, 20, 30, 40, 50, 60).Paid(0);
        rig.Progress.Actualize();
        // Character 1 costs 70 and is the one dropped, although it is selected and comes first in
        // the catalogue: the cut is made after sorting by threshold.
        Assert.Equal([0L, 10, 20, 30, 40, 50, 60], rig.Progress.GetCharactersInfo().Select(i => i.moneyToClaim));
    }

    [Fact]
    public void Initialising_twice_subscribes_once()
    {
        var rig = new Rig(1, 0, 100);
        // The rig's constructor has already called Initialize, so these are the second and third
        // calls. One Dispose must still bring the count back to zero.
        rig.Progress.Initialize();
        rig.Progress.Initialize();
        Assert.Equal(1, rig.Selection.Subscribers);
        rig.Progress.Dispose();
        Assert.Equal(0, rig.Selection.Subscribers);
    }

    /// <summary>
    /// Each row breaks one condition for paying: no soft currency entry, a zero balance, no
    /// character left to earn, no advertisement ready. A lack of money or advertisements must not
    /// make the debt look finished.
    /// </summary>
    [Theory]
    [InlineData(null, false, true)]
    [InlineData(0L, false, true)]
    [InlineData(40L, true, true)]
    [InlineData(40L, false, false)]
    public void Paying_needs_soft_currency_an_advertisement_and_a_character_left(long? soft, bool allOwned, bool adReady)
    {
        var rig = new Rig(1, 0, 100).Paid(0);
        if (soft is { } s) rig.Player.Wallet(1, s);
        if (allOwned) rig.Player.Owns(1, 2);
        rig.Ads.Ready = adReady;
        rig.Debt.Actualize();
        Assert.False(rig.Debt.CanPayDebt);
        Assert.Equal(allOwned, rig.Debt.DebtFinished);
    }

    [Fact]
    public void The_debt_is_finished_only_when_every_catalogue_character_is_owned()
    {
        var rig = new Rig(1, 0, 100).Paid(0);
        // The player owns two characters and the catalogue has two, but 9 is not in it and 2 is
        // missing. Comparing counts instead of ids would wrongly report the debt as finished.
        rig.Player.Owns(1, 9);
        rig.Debt.Actualize();
        Assert.False(rig.Debt.DebtFinished);
    }

    [Fact]
    public async Task A_cancelled_advertisement_sends_nothing_and_a_payment_reports_the_soft_currency_spent()
    {
        var rig = new Rig(1, 0, 100).Paid(0);
        rig.Player.Wallet(1, 40);
        rig.Progress.Actualize();
        rig.Debt.Actualize();
        var paid = 0;
        rig.Debt.PayDebtEvent += () =>
        {
            paid++;
            return Task.CompletedTask;
        };
        rig.Ads.Outcome = Code.App.Services.Advertisements.AppLovinVideoShowResult.CanceledByUser;
        Assert.False(await rig.Debt.TryPayDebt());
        Assert.Empty(rig.Meta.Sent);

        rig.Ads.Outcome = Code.App.Services.Advertisements.AppLovinVideoShowResult.SuccessfullyFinished;
        rig.Meta.Answer(_ =>
        {
            // The session merges the answered profile before the caller resumes.
            rig.Player.Player!.WalletItems[1]!.Quantity = 0;
            // 900 still owed means 100 paid, exactly the threshold of character 2. The test does
            // not call Actualize after this, so the payment itself has to refresh the progress for
            // 2 to be announced.
            rig.Player.Player!.WalletItems[2]!.Quantity = FullDebt - 100;
            return new PayDebtResponse();
        });
        Assert.True(await rig.Debt.TryPayDebt());
        Assert.IsType<PayDebtRequest>(Assert.Single(rig.Meta.Sent));
        // The cancelled attempt also asked for an advertisement, hence two placements but a single
        // request.
        Assert.Equal(["debt_pay", "debt_pay"], rig.Ads.Placements);
        var e = Assert.Single(rig.Analytics.Events);
        Assert.Equal("soft_currency", e.Name);
        Assert.Equal("debt", e.Parameters["item_id"]);
        Assert.Equal("MainPanel", e.Parameters["screen"]);
        // The reply carries no amount, so the 40 spent has to come from the wallet, which held 40
        // before the request and 0 after it. Spending is reported as a negative value.
        Assert.Equal(-40, e.Parameters["value"]);
        Assert.Equal(1, paid);
        Assert.Equal([2], rig.Available);
        Assert.False(rig.Debt.CanPayDebt);
    }

    [Fact]
    public async Task A_payer_pays_without_an_advertisement_and_a_refusal_is_logged()
    {
        var rig = new Rig(1, 0, 100).Paid(0);
        rig.Player.Wallet(1, 40);
        rig.Player.Player!.IsPayer = true;
        rig.Debt.Actualize();
        // An answer with an error code must give false and put the server's message in the error
        // log, without throwing.
        rig.Meta.Answer(new PayDebtResponse { ResultCode = ResultCode.RequestProcessingError, Message = "nothing owed" });
        Assert.False(await rig.Debt.TryPayDebt());
        Assert.Empty(rig.Ads.Placements);
        Assert.Contains("[DebtManager] PayDebtResponse error: nothing owed", rig.Log.Errors);
    }

    [Fact]
    public async Task Claiming_a_character_sends_its_id_and_announces_it()
    {
        var rig = new Rig(1, 0, 100).Paid(150);
        rig.Progress.Actualize();
        var received = new List<int>();
        rig.Debt.CharacterReceivedEvent += id =>
        {
            received.Add(id);
            return Task.CompletedTask;
        };
        rig.Meta.Answer(_ =>
        {
            rig.Player.Owns(2);
            return new ClaimCharacterResponse();
        });
        Assert.True(await rig.Debt.TryReceiveCharacter(2));
        Assert.Equal(2, Assert.IsType<ClaimCharacterRequest>(Assert.Single(rig.Meta.Sent)).CharacterId);
        Assert.Equal(["get_character"], rig.Ads.Placements);
        Assert.Equal([2], received);
        // Once character 2 is owned nothing else is claimable, so the stored id goes back to -1.
        Assert.Equal(-1, rig.Preferences.GetInt(CharactersProgressProvider.LAST_AVAILABLE_CHARACTER_KEY));
    }
}
