/*
 * Limits the daily chest to one claim per UTC day by storing the day of the last claim as text and
 * comparing it with today's.
 */
using System.Globalization;
using Engine;

namespace Code.Menu.Lootbox;

public sealed class EveryDayRewardService : IEveryDayRewardService
{
    public const string LAST_CLAIM_DAY_KEY = "last_dayly_reward_claim_day";
    public const string DATE_FORMAT = "yyyy-MM-dd";

    private readonly IPreferences _preferences;
    private readonly TimeProvider _clock;

    public EveryDayRewardService(IPreferences preferences, TimeProvider clock)
    {
        _preferences = preferences;
        _clock = clock;
    }

    public bool CanClaim()
    {
        var stored = _preferences.GetString(LAST_CLAIM_DAY_KEY, string.Empty);
        // Nothing stored means no claim yet; otherwise only today's own text blocks, so the chest
        // frees up at UTC midnight, not 24 hours after the claim.
        return stored.Length == 0 || stored != Today();
    }

    public void OverwriteDate() => _preferences.SetString(LAST_CLAIM_DAY_KEY, Today());

    private string Today() => _clock.GetUtcNow().UtcDateTime.ToString(DATE_FORMAT, CultureInfo.InvariantCulture);
}
