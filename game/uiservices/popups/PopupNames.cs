/*
 * Gives the whole program one place to ask for a popup's name, so that callers and PopupService
 * agree on the string. The properties read through to a single static PopupNamesData, which
 * SetNames swaps as a whole and Reset puts back to defaults. Nothing is cached here, so a swap
 * shows at the next read, but strings read earlier keep their old value. Names should therefore be
 * set before the first popup is shown or queued.
 */
namespace Zun.Services.UI;

/// <summary>
/// The current popup names. It starts with the defaults, so reading a name before
/// <see cref="SetNames"/> gives the default instead of failing.
/// </summary>
public static class PopupNames
{
    /// <summary>
    /// Shared by the whole process and never null: it starts with a default record, and SetNames
    /// refuses null.
    /// </summary>
    private static PopupNamesData _data = new();

    /// <summary>
    /// This is the live record, not a copy: writing to one of its fields changes what the
    /// properties below return.
    /// </summary>
    public static PopupNamesData Data => _data;

    /// <summary>
    /// Null throws before the assignment, so the current names stay in force. A popup already up
    /// stays registered under its old name, so hiding it by a renamed property would miss it.
    /// </summary>
    public static void SetNames(PopupNamesData data) => _data = data ?? throw new ArgumentNullException(nameof(data));

    /// <summary>
    /// PopupService compares against this name to find an open dialog, and DialogService uses it
    /// both to show its dialogs and to recognise their hide event.
    /// </summary>
    public static string DialogPopup => _data.dialogPopup;
    public static string BattlePassLevelUp => _data.battlePassLevelUp;
    public static string BattlePassGetLevels => _data.battlePassGetLevels;
    public static string CollectionCompleted => _data.collectionCompleted;
    public static string NeedUpdate => _data.needUpdate;
    public static string PolicyPrivacy => _data.policyPrivacy;
    public static string PermissionWarning => _data.permissionWarning;
    public static string PermissionDenied => _data.permissionDenied;
    public static string Authorization => _data.authorization;
    public static string BattlePassSeasonStarted => _data.battlePassSeasonStarted;
    public static string BattlePassSeasonFinished => _data.battlePassSeasonFinished;
    public static string BattlePassSeasonLastDay => _data.battlePassSeasonLastDay;
    public static string PlayerLevelUp => _data.playerLevelUp;
    public static string PlayerBattleRewards => _data.playerBattleRewards;
    public static string PurchaseConfirmation => _data.purchaseConfirmation;
    public static string ItemReceived => _data.itemReceived;
    public static string SellConfirmation => _data.sellConfirmation;
    public static string ItemInfo => _data.itemInfo;
    public static string BuyBattlePass => _data.buyBattlePass;
    public static string LeftMenu => _data.leftMenu;
    public static string PostBattleWeaponsUpgradeProgress => _data.postBattleWeaponsUpgradeProgress;
    public static string PlayerRankProgress => _data.playerRankProgress;
    public static string CouponActivated => _data.couponActivated;
    public static string IsOnService => _data.isOnService;
    public static string RateUs => _data.rateUs;
    public static string WeaponTokenExchange => _data.weaponTokenExchange;
    public static string PackagePreview => _data.packagePreview;
    public static string Hints => _data.hints;
    public static string WhatIsNew => _data.whatIsNew;
    public static string DailyRewardsLevelUp => _data.dailyRewardsLevelUp;
    public static string DailyReward => _data.dailyReward;
    /// <summary>
    /// PopupService treats this name and AlternativeOffer specially: showing either one closes an
    /// open dialog first.
    /// </summary>
    public static string NotEnoughCurrencyOffer => _data.notEnoughCurrencyOffer;
    public static string NeedBePayer => _data.needBePayer;
    public static string AlternativeOffer => _data.alternativeOffer;
    public static string DailyRewardLevels => _data.dailyRewardLevels;
    public static string Support => _data.support;
    public static string ChooseDifficult => _data.chooseDifficult;
    public static string Celebration => _data.celebration;
    public static string WelcomeAds => _data.welcomeAds;
    public static string ContentUnlock => _data.contentUnlock;
    public static string GameTaskProgress => _data.gameTaskProgress;
    public static string CelebrationCalendar => _data.celebrationCalendar;
    public static string FeatureLockDialog => _data.featureLockDialog;
    public static string PresetSelecting => _data.presetSelecting;
    public static string LootBoxTimedRewards => _data.lootBoxTimedRewards;
    public static string CongratulationsOnAchievement => _data.congratulationsOnAchievement;
    public static string ReadyToGatherSuppliesPopup => _data.readyToGatherSuppliesPopup;
    public static string BattlePassOfferPopup => _data.battlePassOfferPopup;
    public static string LinkedProfileInfoPopup => _data.linkedProfileInfoPopup;

    /// <summary>
    /// Installs a fresh record instead of restoring fields, so a reference taken from Data earlier
    /// still points at the old one.
    /// </summary>
    internal static void Reset() => _data = new PopupNamesData();
}
