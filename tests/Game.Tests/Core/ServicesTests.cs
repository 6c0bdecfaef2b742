/*
 * Tests the services for global parameters, projectile availability, ping and frame rate.
 * StubStorageContainer and StubRoomApi feed them chosen answers. The ping and fps providers take
 * their clocks from a Rig: Start and Stop switch their sampling, Advance moves wall time so that
 * the loops sample, and Host.Step runs frames. Repeated starts must not leave several loops
 * behind, so some tests count calls or spikes to show that one is left.
 */
using Code.App.Services;
using Code.Network;
using Plix.Shared.Data.Storage;
using Talvex.Serialization.Messages.Udp;

namespace Game.Tests.Core;

/// <summary>
/// A null Storage means not ready. Tests may change it midway to take the storage away from a
/// service already built on this container.
/// </summary>
internal sealed class StubStorageContainer : IStorageContainer
{
    public DataStorage? Storage { get; set; }
    public DataStorage? GetStorage() => Storage;
    public bool IsReadyForRequests() => Storage != null;
    public Action<StorageContainerStatus>? SubscribeOnStorageUpdated(Action<StorageContainerStatus> action) => action;
}

internal sealed class StubRoomApi : IRoomApi
{
    /// <summary>
    /// Answers come out in the order they were queued, one for each GetRtt call; once they run out
    /// the answer is 0.
    /// </summary>
    public Queue<int> Rtts { get; } = new();
    /// <summary>
    /// Makes a surplus sampling loop visible as extra calls.
    /// </summary>
    public int Calls { get; private set; }
    public int GetRtt()
    {
        Calls++;
        return Rtts.Count > 0 ? Rtts.Dequeue() : 0;
    }
    /// <summary>
    /// The remaining members finish at once: onConnected is not called and handlers are not kept.
    /// </summary>
    public Task Connect(Action? onConnected) => Task.CompletedTask;
    public Task Disconnect() => Task.CompletedTask;
    public Guid RegisterEventHandler<T>(Action<T> handler, bool callOnce) where T : MessageBase, new() => Guid.NewGuid();
    public void UnregisterOperationHandler(Guid handlerId) { }
    public void SendEvent(EventBase eve) { }
    public Task<T> SendRequest<T>(RequestBase request) where T : ResponseBase, new() => Task.FromResult(new T());
    public Guid? RoomId => null;
}

public class GlobalParameterTests
{
    [Fact]
    public void Without_a_storage_every_read_is_the_default()
    {
        var provider = new GlobalParameterProvider(new StubStorageContainer());
        Assert.Equal(0, provider.GetParameter<int>("ProjectileID"));
        Assert.False(provider.GetParameter<bool>("UberServer"));
        Assert.Equal(0L, provider.GetParameter<long>("WalletCapacity"));
        Assert.Null(provider.GetParameter<string>("Anything"));
    }

    [Fact]
    public void With_a_storage_reads_are_typed_and_errors_are_the_storage_own()
    {
        // The standard build holds ProjectileID 1, which the projectile tests rely on too.
        var container = new StubStorageContainer { Storage = StorageBuilder.Standard().Build() };
        var provider = new GlobalParameterProvider(container);
        Assert.Equal(1, provider.GetParameter<int>("ProjectileID"));
        Assert.Equal(10_000L, provider.GetParameter<long>("WalletCapacity"));
        Assert.True(provider.GetParameter<bool>("IsLeaderBoardOn"));
        // Once a storage exists, an unknown name is an error and no longer reads as the default.
        var error = Assert.Throws<InvalidOperationException>(() => provider.GetParameter<int>("Missing"));
        Assert.Equal("Parameter Missing was not found", error.Message);
    }
}

public class ProjectileManagerTests
{
    private sealed record Template(int Id) : Code.App.Services.IProjectileTemplate;

    private sealed class Config(params int[] ids) : IProjectilesConfig
    {
        public IReadOnlyList<Code.App.Services.IProjectileTemplate> ProjectilesTemplates { get; } = ids.Select(i => (Code.App.Services.IProjectileTemplate)new Template(i)).ToArray();
    }

    /// <summary>
    /// Initialize enables the manager when a template's id equals the ProjectileID parameter.
    /// Without a storage that is 0, so the ids 3 and 0 match and 1 and 2 do not.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 0 }, true)]
    [InlineData(new[] { 1, 2 }, false)]
    public void Without_a_storage_the_id_is_0_and_enables_only_a_template_0(int[] ids, bool enabled)
    {
        var manager = new ProjectileManager(new Config(ids), new GlobalParameterProvider(new StubStorageContainer()));
        // Set first, so that the last assert proves Initialize clears it.
        manager.ProjectilesUsingAvailable = true;
        manager.Initialize();
        Assert.Equal(0, manager.ProjectileId);
        Assert.Equal(enabled, manager.Enabled);
        Assert.False(manager.ProjectilesUsingAvailable);
    }

    [Fact]
    public void Enabled_is_never_cleared_by_a_later_initialise()
    {
        var container = new StubStorageContainer { Storage = StorageBuilder.Standard().Build() };
        var manager = new ProjectileManager(new Config(1), new GlobalParameterProvider(container));
        manager.Initialize();
        Assert.True(manager.Enabled);
        // The id now falls to 0, which no template has, yet Enabled stays set: Initialize can
        // switch it on but not off.
        container.Storage = null;
        manager.Initialize();
        Assert.Equal(0, manager.ProjectileId);
        Assert.True(manager.Enabled);
    }
}

public class PingProviderTests
{
    /// <summary>
    /// The median is the sorted sample at index count / 2, so an even count takes the upper of the
    /// middle two: 40, 80 gives 80, and 40, 60, 80, 100 gives 80.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 80, 40 }, 80)]
    [InlineData(new[] { 80, 40, 60 }, 60)]
    [InlineData(new[] { 80, 40, 60, 100 }, 80)]
    public void Median_of_the_samples(int[] samples, int median)
    {
        using var rig = new Rig();
        var api = new StubRoomApi();
        foreach (var s in samples) api.Rtts.Enqueue(s);
        var ping = new PingProvider(api, rig.Wall);
        // Start takes a sample at once, so the empty case must not start, and n samples need n - 1
        // further intervals.
        if (samples.Length > 0)
        {
            rig.OnMain(ping.Start);
            for (var i = 1; i < samples.Length; i++) rig.Advance(PingProvider.DELAY_MS);
            ping.Stop();
        }
        Assert.Equal(median, ping.GetMedianPing());
    }

    [Fact]
    public void Keeps_the_last_ten_and_the_largest_since_start()
    {
        using var rig = new Rig();
        var api = new StubRoomApi();
        // 500 is the first sample: it leaves the window but stays the maximum.
        foreach (var s in new[] { 500, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 }) api.Rtts.Enqueue(s);
        var ping = new PingProvider(api, rig.Wall);
        rig.OnMain(ping.Start);
        // Eleven intervals after the immediate sample make twelve, so 1 has left the window along
        // with 500.
        for (var i = 1; i < 12; i++) rig.Advance(PingProvider.DELAY_MS);
        Assert.Equal(12, api.Calls);
        Assert.Equal(500, ping.MaxPing);
        Assert.Equal(7, ping.GetMedianPing()); // 2..11, index 5
    }

    [Fact]
    public void Start_after_stop_runs_one_loop_only()
    {
        using var rig = new Rig();
        var api = new StubRoomApi();
        var ping = new PingProvider(api, rig.Wall);
        rig.OnMain(ping.Start);
        rig.OnMain(ping.Stop);
        rig.OnMain(ping.Start);
        rig.OnMain(ping.Start);
        // Each Start sampled at once, which makes three calls. The two intervals below add one
        // each, so a single loop is left although the last Start had no Stop before it.
        Assert.Equal(3, api.Calls);
        rig.Advance(PingProvider.DELAY_MS);
        rig.Advance(PingProvider.DELAY_MS);
        Assert.Equal(5, api.Calls);
        rig.OnMain(ping.Stop);
        rig.Advance(PingProvider.DELAY_MS * 3);
        Assert.Equal(5, api.Calls);
    }
}

public class FpsProviderTests
{
    private const float Fast = 1f / 60f;
    private const float Slow = 0.1f;

    /// <summary>
    /// Returns a provider with 60 frames of 1/60 s behind it, about one game second. The caller
    /// owns the rig and must dispose it.
    /// </summary>
    private static (Rig, FpsProvider) Started()
    {
        var rig = new Rig();
        var fps = new FpsProvider(rig.Time, rig.Wall);
        rig.OnMain(fps.Start);
        rig.Host.Step(60, Fast);
        return (rig, fps);
    }

    [Fact]
    public void Start_sets_the_target_rate_and_averages_read_frames_per_game_second()
    {
        var (rig, fps) = Started();
        // The rig comes out of a tuple, so it is put under using separately; this _ is a real
        // variable, not a discard.
        using var _ = rig;
        Assert.Equal(60, rig.Time.TargetFrameRate);
        Assert.InRange(fps.GetFromStartAvgFps(), 58, 61);
        Assert.InRange(fps.GetLastTimeAvgFps(), 58, 61);
    }

    [Fact]
    public void A_lasting_dip_counts_once_and_two_dips_with_a_recovery_count_twice()
    {
        var (rig, fps) = Started();
        using var _ = rig;
        rig.Advance(300, Fast);
        Assert.Equal(0, fps.CountSpike);
        rig.Advance(300, Slow);
        Assert.Equal(1, fps.CountSpike);
        rig.Advance(1000, Slow); // the hold after a spike
        rig.Advance(300, Slow);
        rig.Advance(300, Slow);
        // After the hold it is still the same dip. A fast sample has to come between for the next
        // one to count.
        Assert.Equal(1, fps.CountSpike);
        rig.Advance(300, Fast);
        rig.Advance(300, Slow);
        Assert.Equal(2, fps.CountSpike);
    }

    [Fact]
    public void A_start_after_stop_runs_one_sampling_loop()
    {
        var (rig, fps) = Started();
        using var _ = rig;
        rig.OnMain(fps.Stop);
        rig.OnMain(fps.Start);
        rig.OnMain(fps.Start);
        rig.Host.Step(60, Fast);
        rig.Advance(300, Slow);
        Assert.Equal(1, fps.CountSpike);
        // The one loop holds for a second after a spike; a second loop would sample on and count this dip too.
        rig.Advance(300, Fast);
        rig.Advance(300, Slow);
        Assert.Equal(1, fps.CountSpike);
    }

    [Fact]
    public void A_frame_of_no_length_gives_no_sample()
    {
        var (rig, fps) = Started();
        using var _ = rig;
        // Frames now have no game length, so no rate follows from them, and a pause must not count
        // as a dip.
        rig.Loop.Time.TimeScale = 0;
        rig.Advance(300, Fast);
        rig.Advance(300, Fast);
        Assert.Equal(0, fps.CountSpike);
    }

    [Fact]
    public void Spikes_per_minute_are_raw_under_a_minute_then_rounded_to_even()
    {
        var (rig, fps) = Started();
        using var _ = rig;
        for (var i = 0; i < 5; i++)
        {
            // Fast lets the rate recover, Slow makes the dip, and the last 1000 ms sit out the
            // hold, so each round counts one.
            rig.Advance(300, Fast);
            rig.Advance(300, Slow);
            rig.Advance(1000, Fast);
        }
        Assert.Equal(5, fps.CountSpike);
        // Less than a game minute has passed, so the count is returned as it is and not scaled up.
        Assert.Equal(5, fps.GetAvgSpikePerMinute());
        // Stopping first keeps the one long frame below from being sampled as another dip; the
        // average can still be read.
        fps.Stop();
        // Start was at the end of the first frame: bring the clock to about 2 minutes past it (5 / 2.004 reads 2).
        rig.Host.Step(1f / 60f + 120.25f - rig.Time.Time);
        Assert.Equal(2, fps.GetAvgSpikePerMinute());
    }
}
