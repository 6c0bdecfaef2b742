using Code.App.Texts;
using Engine;

namespace Code.App.Services.Platform;

/// <summary>The desktop advertisement card's own words, from content/Loc.csv; a missing key shows as itself.</summary>
public sealed record AdCardTexts(string Badge, string Title, string Rewarded, string Interstitial)
{
    public static AdCardTexts Load(IResources resources) => From(GameTexts.Load(resources));

    public static AdCardTexts From(GameTexts texts) =>
        new(texts["ad_card_badge"], texts["ad_card_title"], texts["ad_card_rewarded"], texts["ad_card_interstitial"]);
}
