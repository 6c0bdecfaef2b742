/*
 * Carries the strings under which popups are looked up, with defaults that a product can override
 * field by field before handing the record to PopupNames.SetNames. PopupService uses these strings
 * to find the template, to name the created object and as keys of its active map, so a changed
 * value must match a name in the popup settings. Keep each field non-null, since a null dictionary
 * key throws. The value, not the field name, is what counts, and the two differ in several places.
 */
namespace Zun.Services.UI;

/// <summary>The popup names a product uses, one field per popup; a new record carries the defaults.</summary>
public sealed class PopupNamesData
{
    public string dialogPopup = "";
    public string battlePassLevelUp = "";
    public string battlePassGetLevels = "";
    /// <summary>
    /// The value has no final "d", unlike the field, so a template registered as
    /// "CollectionCompleted" would not match it.
    /// </summary>
    public string collectionCompleted = "CollectionComplete";
    public string needUpdate = "NeedUpdate";
    /// <summary>
    /// The value differs from the field name: search the settings for "PolicyAccepted", not
    /// "PolicyPrivacy".
    /// </summary>
    public string policyPrivacy = "PolicyAccepted";
    public string permissionWarning = "Permission";
    /// <summary>
    /// Shares its beginning with permissionWarning's "Permission", but PopupService's active map
    /// compares whole names, so the two are separate popups.
    /// </summary>
    public string permissionDenied = "PermissionGoToOptions";
    public string authorization = "Authorization";
    /// <summary>
    /// Spelled without "Pass", unlike the season-end and last-day names below.
    /// </summary>
    public string battlePassSeasonStarted = "BattleNewSeason";
    public string battlePassSeasonFinished = "BattlePassEndSeason";
    public string battlePassSeasonLastDay = "BattlePassSeasonLastDay";
    public string playerLevelUp = "PlayerLevelUp";
    public string playerBattleRewards = "PlayerBattleRewards";
    public string purchaseConfirmation = "PurchaseConfirmation";
    public string itemReceived = "ItemReceived";
    public string sellConfirmation = "SellConfirmation";
    public string itemInfo = "ItemInfo";
    public string buyBattlePass = "BuyBattlePass";
    public string leftMenu = "LeftMenu";
    public string postBattleWeaponsUpgradeProgress = "PostBattleWeaponsUpgradeProgress";
    public string playerRankProgress = "PlayerRankProgress";
    public string couponActivated = "CouponActivated";
    public string isOnService = "IsOnService";
    public string rateUs = "RateUs";
    /// <summary>
    /// The value talks of experience while the field talks of weapon tokens; renaming one does not
    /// rename the other.
    /// </summary>
    public string weaponTokenExchange = "ExperienceExchange";
    public string packagePreview = "PackagePreview";
    /// <summary>
    /// Another value that does not follow its field: the hints popup is looked up as "ToolTips".
    /// </summary>
    public string hints = "ToolTips";
    public string whatIsNew = "WhatIsNew";
    public string dailyRewardsLevelUp = "DailyRewardsLevelUp";
    public string dailyReward = "DailyReward";
    public string notEnoughCurrencyOffer = "NotEnoughCurrencyOffer";
    public string needBePayer = "NeedBePayer";
    public string alternativeOffer = "AlternativeOffer";
    public string dailyRewardLevels = "DailyRewardLevels";
    public string support = "Support";
    public string chooseDifficult = "ChooseDifficult";
    public string celebration = "Celebration";
    public string welcomeAds = "WelcomeAds";
    public string contentUnlock = "ContentUnlock";
    public string gameTaskProgress = "GameTaskProgress";
    public string celebrationCalendar = "CelebrationCalendar";
    public string featureLockDialog = "FeatureLockDialog";
    public string presetSelecting = "PresetSelecting";
    public string lootBoxTimedRewards = "LootBoxTimedRewards";
    public string congratulationsOnAchievement = "CongratulationsOnAchievement";
    public string readyToGatherSuppliesPopup = "ReadyToGatherSuppliesPopup";
    public string battlePassOfferPopup = "BattlePassOfferPopup";
    public string linkedProfileInfoPopup = "LinkedProfileInfoPopup";
}
