namespace DevServer.Backend;

/// <summary>
/// The local backend's limits on what a client can ask for again and again ("limits" in content/match/menu.json).
/// They mirror what the client itself allows: every limited request follows a whole rewarded advertisement, and the
/// desktop one counts down 3 s (content/ads.json), so a player who watches each one is never refused. A day is a UTC
/// calendar day of the backend's clock.
/// </summary>
public sealed record MetaLimits
{
    /// <summary>Milliseconds between two paid "Main/GetAdReward" requests of one player (default 2000).</summary>
    public int AdRewardCooldownMs { get; init; } = 2000;

    /// <summary>Paid "Main/GetAdReward" requests per player and day (default 20).</summary>
    public int AdRewardsPerDay { get; init; } = 20;

    /// <summary>
    /// Advertisement boxes per player and day (default 24); the wait between two is the "AdLootBoxIntervalMs"
    /// parameter, the one the client's timer counts down.
    /// </summary>
    public int AdBoxesPerDay { get; init; } = 24;

    /// <summary>Milliseconds between two multiplications of a box's result by one player (default 2000).</summary>
    public int MultiplyCooldownMs { get; init; } = 2000;

    /// <summary>Box multiplications per player and day (default 30).</summary>
    public int MultipliesPerDay { get; init; } = 30;

    /// <summary>The largest match-reward multiplier: the pendulum's best sector (default 5). A room's reward multiplies once.</summary>
    public int MaxRewardMultiplier { get; init; } = 5;

    public void Validate()
    {
        if (AdRewardCooldownMs < 0 || AdRewardsPerDay < 0 || AdBoxesPerDay < 0 || MultiplyCooldownMs < 0 || MultipliesPerDay < 0 || MaxRewardMultiplier < 1)
            throw new InvalidDataException("limits: cool-downs and daily caps are 0 or more, the largest multiplier at least 1");
    }
}
