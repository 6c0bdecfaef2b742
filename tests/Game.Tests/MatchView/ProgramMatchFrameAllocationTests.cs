using DevServer.Match;
using Plix.Shared.Data.Entity.Games;

namespace Game.Tests.MatchView;

/// <summary>
/// The real program (project installer, local servers on free ports) in a traffic-light match of eight characters,
/// headless at 60 frames a second: after a warm-up, frames allocate nothing on the loop thread, which runs every
/// update, fixed step, late update, the 3D pass and the UI. Five seconds of frames cover the once-a-second timer
/// event and the probes' sampling.
/// </summary>
public sealed class ProgramMatchFrameAllocationTests
{
    private const int Players = 8;

    [Fact]
    public async Task A_steady_match_frame_allocates_nothing_on_the_loop_thread()
    {
        await using var game = await HeadlessGame.StartAsync(s => MatchBenchContent.LongRound(MatchModule.Of(s.GameServer), GameType.TrafficLight, Players));
        var loop = game.Loop;
        game.RunToHub();
        game.PlayFromHub();
        game.RunUntil(() => MatchBenchContent.Characters(loop) == Players, $"{Players} characters in the match", 60);
        // Each frame is measured on the loop thread: the test's own, which runs the frames. Warm-up lasts until three
        // seconds of frames in a row allocate nothing: first-time work (a round's first colour, a first timer event)
        // comes later on a loaded machine than a fixed count of frames allows for.
        var frames = new long[300];
        var at = 0;
        var total = SteadyAllocation.Of(() =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            game.Frame();
            frames[at++ % frames.Length] = GC.GetAllocatedBytesForCurrentThread() - before;
        }, measured: frames.Length, quiet: 180, maxWarmUp: 3600);

        var allocating = frames.Select((bytes, frame) => (bytes, frame)).Where(f => f.bytes > 0).Select(f => $"frame {f.frame}: {f.bytes} B");
        Assert.True(total == 0, $"{total} B allocated: {string.Join(", ", allocating)}");
        Assert.Equal(Players, MatchBenchContent.Characters(loop));
    }
}
