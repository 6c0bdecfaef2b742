/*
 * Checks the stats provider, which keeps counters in the preferences and mirrors them as default
 * analytics parameters, and the round analytics that read from it. Building a second provider over
 * the same preferences plays the part of an app restart, which separates stored values from cached
 * ones. The analytics tests first fill the provider, then send an event and compare its name and
 * parameters, mostly in order. Fixed ping, frame rate, character, projectile and rating sources
 * keep the rest of the input constant.
 */
using Code.App.Services;
using Code.Match.GameFlow;
using Code.Menu.Progress;
using Code.Network;
using Engine;
using Plix.Shared.Data.DTO.Responses;
using Plix.Shared.Data.Entity.Games;
using Talvex.Serialization.Messages.Http;

namespace Game.Tests.Match;

public sealed class GameStatsTests : IDisposable
{
    private readonly Rig _rig = new();
    private readonly InMemoryPreferences _prefs = new();
    private readonly RecordingAnalytics _analytics = new();
    /// <summary>
    /// Static data with two games, so a game id can be resolved to its type, round time and
    /// projectile setting.
    /// </summary>
    private readonly FixedStorage _storage = new(StorageBuilder.Standard().AddGame(GameType.Lobby).AddGame(GameType.RedGreen).Build());

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Each call gives a provider with an empty cache over the same stored preferences.
    /// </summary>
    private GameStatsProvider NewStats() => new(_storage, _analytics, _prefs, _rig.Time);

    [Fact]
    public void A_fresh_install_reads_one_round_and_no_cycles_and_the_first_booked_round_stores_two()
    {
        var stats = NewStats();

        // With nothing stored, the round counter reads 1 while the cycle counters read 0. The
        // first booking therefore stores 1 + 1 = 2.
        Assert.Equal((1, 0, 0, ""), (stats.GetTotalRoundsPlayed(), stats.GetGameCycleCount(), stats.GetWinGameCycleCount(), stats.GetLastGameCycleId()));
        stats.SetTotalRoundsPlayed(stats.GetTotalRoundsPlayed() + 1);

        Assert.Equal(2, _prefs.GetInt("total_rounds"));
        // Setting the counter also updates the analytics default, so events sent with defaults
        // carry the new number.
        Assert.Equal(2, _analytics.Defaults["rounds"]);
        Assert.Equal(2, NewStats().GetTotalRoundsPlayed());
    }

    /// <summary>
    /// The two numbers are the expected increases of cycles and wins. The total round count goes
    /// from 9 to 10 in all three cases.
    /// </summary>
    [Theory]
    [InlineData(GameEndResult.Win, 1, 1)]
    [InlineData(GameEndResult.Lose, 1, 0)]
    [InlineData(GameEndResult.NextRound, 0, 0)]
    public void A_booked_result_moves_each_counter_by_its_own_key(GameEndResult result, int cycles, int wins)
    {
        // The key spelling is the stored one and has to be matched as it stands; a different
        // spelling would seed a value that the provider does not read.
        _prefs.SetInt("game_cyle_count", 4);
        _prefs.SetInt("win_game_cyle_count", 2);
        _prefs.SetInt("total_rounds", 9);
        var stats = NewStats();

        // As the end of a round books it.
        stats.SetLastRoundResult(result);
        stats.SetTotalRoundsPlayed(stats.GetTotalRoundsPlayed() + 1);
        if (result is GameEndResult.Win or GameEndResult.Lose)
            stats.SetGameCycleCount(stats.GetGameCycleCount() + 1);
        if (result == GameEndResult.Win)
            stats.SetWinGameCycleCount(stats.GetWinGameCycleCount() + 1);

        Assert.Equal((4 + cycles, 2 + wins, 10), (_prefs.GetInt("game_cyle_count"), _prefs.GetInt("win_game_cyle_count"), _prefs.GetInt("total_rounds")));
        Assert.Equal(result, stats.LastRoundResult);
        // The default is missing, not 4, after a next round, because it is written by the setter
        // and the setter was not called.
        Assert.Equal(cycles == 1 ? 4 + cycles : null, _analytics.Defaults.GetValueOrDefault("cycles"));
        Assert.Equal(wins == 1 ? 3 : null, _analytics.Defaults.GetValueOrDefault("wins"));
    }

    /// <summary>
    /// Zero is not cached, so a 3 written later is picked up. From then on the 3 is kept and the 8
    /// in the preferences goes unseen by this provider.
    /// </summary>
    [Fact]
    public void A_zero_counter_is_read_again_until_positive_and_a_cached_one_is_not()
    {
        var stats = NewStats();
        Assert.Equal(0, stats.GetGameCycleCount());
        _prefs.SetInt("game_cyle_count", 3);
        Assert.Equal(3, stats.GetGameCycleCount());
        _prefs.SetInt("game_cyle_count", 8);
        Assert.Equal(3, stats.GetGameCycleCount());

        // Setting the id caches it as well; the changed preference shows up in a new provider
        // alone.
        stats.SetGameCycleId("c-1");
        _prefs.SetString("game_cyle_id", "other");
        Assert.Equal("c-1", stats.GetLastGameCycleId());
        Assert.Equal("other", NewStats().GetLastGameCycleId());
    }

    [Fact]
    public void Game_parameters_come_from_the_static_data_and_durations_follow_the_stamps()
    {
        var stats = NewStats();
        stats.SetGameParameters(StorageBuilder.GameId(GameType.RedGreen));
        Assert.Equal((GameType.RedGreen, true, 120), (stats.CurrentGameType, stats.ProjectilePush, stats.GetTotalCurrentRoundTime()));
        // An id missing from the static data is kept as given, and the round time falls back to 0
        // instead of throwing.
        stats.SetGameParameters(999);
        Assert.Equal((999, 0), (stats.CurrentGameParametersId, stats.GetTotalCurrentRoundTime()));

        stats.SetRoundStartTime(10);
        // Without a finish stamp the duration is 0. Afterwards it is finish minus start: 25.5 - 10
        // = 15.5.
        Assert.Equal(0, stats.LastRoundDuration);
        stats.SetRoundFinishedTime(25.5f);
        Assert.Equal(15.5f, stats.LastRoundDuration);
        // A new start does not clear the old finish stamp, so until the next finish the value is
        // 25.5 - 30 = -4.5.
        stats.SetRoundStartTime(30);
        Assert.Equal(-4.5f, stats.LastRoundDuration);
    }

    [Fact]
    public async Task Round_and_cycle_events_carry_their_parameters_in_order_with_enum_names()
    {
        var stats = NewStats();
        var backend = new RatingBackend(new GetMyRatingResponse { ZeroBasedPlace = 4, Score = 1234 });
        var analytics = NewAnalytics(stats, backend);
        stats.SetGameCycleId("cyc");
        _rig.Host.Step(1f);
        stats.SetEnterLobbyTime(_rig.Time.Time);
        // The 2.6 seconds between lobby entry and cycle start are reported as a join time of 3, so
        // the fraction is not cut off.
        _rig.Host.Step(2.6f);
        stats.SetGameParameters(StorageBuilder.GameId(GameType.RedGreen));
        stats.SetCurrentMapId(2);
        stats.SetCurrentMapName("Forest");
        stats.SetCurrentRoundNumber(1);
        stats.SetRoundPlayerCount(7);

        await analytics.SendCycleStart();
        analytics.SendRoundStart(GameType.RedGreen);

        // The second value tells that the event was sent together with the default parameters.
        Assert.Equal(("game_cycle_start", true), (_analytics.Events[0].Name, _analytics.Events[0].Defaults));
        // Values are compared as boxed objects, so their types count too: the points must be a
        // long. Zero-based place 4 is reported as 5.
        Assert.Equal([("cycle_id", "cyc"), ("join_time", 3), ("leaderboard_placement", 5), ("leaderboard_points", 1234L)],
            _analytics.Events[0].Parameters.Select(p => (p.Key, p.Value)));
        Assert.Equal([("cycle_id", "cyc"), ("round_name", "RedGreen"), ("round_number", 1), ("players_amount", 7), ("map", "2_Forest"), ("round_timer", 120)],
            _analytics.Events[1].Parameters.Select(p => (p.Key, p.Value)));

        // The same analytics object now meets a failed rating request. The event still goes out,
        // with -1 for place and points.
        backend.Response = new GetMyRatingResponse { ResultCode = Talvex.Serialization.Messages.ResultCode.SendRequestError };
        stats.SetLastRoundResult(GameEndResult.Lose);
        stats.SetRoundFinishReason(GameFinishReason.RoundFinished);
        stats.SetCurrentCycleTotalReward(40);
        await analytics.SendCycleFinish();
        Assert.Equal([("cycle_id", "cyc"), ("round_amount", 1), ("result", "Lose"), ("finish_reason", "RoundFinished"), ("soft_cycle_reward", 40),
            ("leaderboard_placement", -1), ("leaderboard_points", -1L)], _analytics.Events[2].Parameters.Select(p => (p.Key, p.Value)));
    }

    /// <summary>
    /// A push 2.0 seconds before the end gives death reason 1, one 2.5 seconds before gives 0, and
    /// after a win the parameter is left out even though the push was just 0.5 seconds ago.
    /// </summary>
    [Theory]
    [InlineData(GameEndResult.Lose, 2.0f, 1)]
    [InlineData(GameEndResult.Lose, 2.5f, 0)]
    [InlineData(GameEndResult.Win, 0.5f, null)]
    public void Round_finish_names_a_push_death_only_for_a_loss(GameEndResult result, float sincePush, int? deathReason)
    {
        var stats = NewStats();
        var analytics = NewAnalytics(stats, new RatingBackend(new GetMyRatingResponse()));
        _rig.Host.Step(1f);
        stats.SetGameParameters(StorageBuilder.GameId(GameType.RedGreen));
        stats.SetRoundStartTime(1);
        stats.SetRoundFinishedTime(13.9f);
        stats.SetLastRoundResult(result);
        stats.SetLastRoundReward(25);
        stats.RoundPushCount = 3;
        stats.RoundPressedAttackButtonCount = 8;
        // Counted back from the rig's current time, so the age of the push is exact whatever the
        // clock shows.
        stats.LastTimeTakePush = _rig.Time.Time - sincePush;

        analytics.SendRoundFinish();
        analytics.SendSoftCurrency("GameModesHudPanel");

        var finish = _analytics.Events[0].Parameters;
        // Parameter order is part of the check, and death_reason, when present, comes last.
        Assert.Equal(["cycle_id", "round_name", "round_number", "players_amount", "map", "round_timer", "duration", "result", "finish_reason",
            "soft_reward", "max_ping", "avg_ping", "avg_fps", "spikes", "skin_used", "special_attack", "push", "total_attacks",
            .. deathReason is null ? Array.Empty<string>() : ["death_reason"]], finish.Keys);
        // The unboxing cast requires an int: 13.9 - 1 = 12.9 seconds is reported as 12. The skin
        // name is built from the selected character id 3.
        Assert.Equal((12, result.ToString(), "character_3", 1, 3, 8), ((int)finish["duration"], finish["result"], finish["skin_used"], finish["special_attack"], finish["push"], finish["total_attacks"]));
        Assert.Equal(deathReason, finish.TryGetValue("death_reason", out var reason) ? (int)reason : null);
        // Unlike the cycle start, this event is sent without the default parameters. Its value is
        // the round reward of 25.
        Assert.Equal(("soft_currency", false), (_analytics.Events[1].Name, _analytics.Events[1].Defaults));
        Assert.Equal([("item_id", "game reward"), ("screen", "GameModesHudPanel"), ("value", 25)], _analytics.Events[1].Parameters.Select(p => (p.Key, p.Value)));
    }

    [Fact]
    public async Task Join_time_counts_from_the_lobby_entry_to_the_cycle_start_and_is_never_negative()
    {
        var stats = NewStats();
        var analytics = NewAnalytics(stats, new RatingBackend(new GetMyRatingResponse()));
        _rig.Host.Step(5f);
        // A lobby entry 10 seconds ahead of the clock would give -10; the reported join time stops
        // at 0.
        stats.SetEnterLobbyTime(_rig.Time.Time + 10);

        await analytics.SendCycleStart();

        Assert.Equal(0, _analytics.Events[0].Parameters["join_time"]);
    }

    /// <summary>
    /// Gathers the fixed sources in one place; tests vary just the stats and the rating backend.
    /// </summary>
    private RoundAnalytics NewAnalytics(IGameStatsProvider stats, RatingBackend backend) =>
        new(stats, _analytics, _rig.Time, new FixedPing(), new FixedFps(), new FixedSelection(3), new FixedProjectiles(), backend);

    /// <summary>
    /// No assertion reads the ping or frame rate numbers, just the names of their parameters, so
    /// these values may be changed freely.
    /// </summary>
    private sealed class FixedPing : IPingProvider
    {
        public void Start() { }
        public void Stop() { }
        public int GetMedianPing() => 40;
        public int MaxPing => 90;
    }

    private sealed class FixedFps : IFpsProvider
    {
        public void Start() { }
        public void Stop() { }
        public int GetFromStartAvgFps() => 58;
        public int GetAvgSpikePerMinute() => 2;
        public int GetLastTimeAvgFps() => 60;
    }

    private sealed class FixedSelection(int id) : ISelectedCharacterProvider
    {
        public event Func<Task>? SelectedCharacterChangedEvent { add { } remove { } }
        public void Initialize() { }
        public int SelectedCharacterId => id;
        public void SelectCharacter(int characterId) { }
    }

    private sealed class FixedProjectiles : IProjectileManager
    {
        public void Initialize() { }
        public int ProjectileId => 1;
        public bool Enabled => true;
        public bool ProjectilesUsingAvailable { get; set; } = true;
    }

    private sealed class RatingBackend(GetMyRatingResponse response) : IEngineMetaPeerFactory, IEngineMetaPeer
    {
        /// <summary>
        /// Can be replaced between two sends, which lets one test cover an answered and a failed
        /// rating request.
        /// </summary>
        public GetMyRatingResponse Response { get; set; } = response;
        public IEngineMetaPeer Get() => this;
        public void Destroy() { }
        public event Action<Plix.Shared.Data.Storage.StorageContainerStatus>? OnStorageStatusChanged { add { } remove { } }
        public Task Connect() => Task.CompletedTask;
        public void Initialize(Code.Configuration.INetworkConfiguration networkConfiguration, Talvex.Contract.Common.Logging.ITalvexLogger logger,
            Plix.Shared.Data.Storage.IStorageContainer storageContainer, Talvex.Client.IRequestSender requestSender,
            Talvex.Client.Providers.IClientServerInfoProvider serverInfoProvider, Code.Configuration.IClientVersionProvider clientVersionProvider,
            ICurrentSessionProvider sessionProvider, IRoutesContainer routesContainer, IRouteProvider routeProvider,
            Plix.Shared.BL.IPlayerStorage playerStorage, Code.Analytics.IAnalyticsService analyticsService) { }
        /// <summary>
        /// The detour through object is needed because the compiler allows no direct cast from this
        /// response class to T. Asking for another response type throws an InvalidCastException.
        /// </summary>
        public Task<T> SendRequest<T>(HttpRequestBase request, string? url = null) where T : HttpResponseBase, new() => Task.FromResult((T)(object)Response);
        public DateTime? LastPlayerUpdateTime { get; set; }
    }
}
