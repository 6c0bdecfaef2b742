using System.Numerics;
using Autofac;
using Code.App.Options;
using Code.App.Services;
using Code.App.Services.Analytics;
using Code.Match.Roster;
using Code.MatchView.Characters;
using Code.MatchView.Characters.Movement;
using Code.Network;
using DevServer.Match;
using Engine;
using Engine.Input;
using Engine.Ui;
using Game.Tests.MatchView;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.RoomMessages;

namespace Game.Tests.Match;

/// <summary>A whole match of the program's match scene with the client's datagrams through a lossy, slow relay.</summary>
public sealed class LossyMatchLoopbackTests : IDisposable
{
    private const float FrameSeconds = 1f / 60f;
    private const float LongestFrameSeconds = 0.1f;
    private const float SideSeconds = 0.35f;

    // Moves the character controller can make besides walking: stepping up, sliding off a wall or another body.
    private const float CollisionSlack = 0.25f;

    private static readonly Key[] Walk = [Key.W, Key.D, Key.S, Key.A];
    private static readonly GameType[] Order = [GameType.LavaFloor, GameType.TrafficLight];

    private readonly RecordingAnalytics _analytics = new();
    private readonly ManualInput _keys = new(1920, 1080);
    private readonly MatchLoopbackRig _rig;

    public LossyMatchLoopbackTests()
    {
        // Short rounds in arenas whose rules spare a walker: the lava stays down and the traffic light never comes on
        // (red light would eliminate whoever has not crossed its field when time runs out).
        // Under loss a resent event comes late and, as reliable events travel unordered, may overtake a later one.
        // Each pause outlasts a resend, as the real ones outlast many: the switch lands before its spawn correction,
        // the correction before play starts, and a round's end before the next switch.
        var content = MatchContent.Default
            .With(MatchContent.Default.Settings with
            {
                MaxPlayers = 3, RoundsPerCycle = Order.Length, SwitchInMs = 1000, NextGameInMs = 1000, GameOrder = [.. Order],
                LavaDelayMs = 60_000, TrafficWarningMs = 60_000,
            })
            .WithGames(g => g with { TotalMatchTimeSec = 1, TimeBeforeBotsAdded = 0, CountdownTimerMaxValue = 1 });
        _rig = new MatchLoopbackRig(content, seed: 11, b => MatchLoopbackRig.ProgramScene(b, _analytics),
            new LossyLink(LossRate: 0.10, DelayMs: 100, Seed: 29));
        _rig.Host.Loop.Application.IsFocused = true;
        UiSystem.Of(_rig.Host.Loop).Input = _keys;
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_match_through_ten_percent_loss_and_100_ms_each_way_ends_in_the_win_and_the_own_character_moves_only_by_walking_or_its_correction()
    {
        _rig.LoadMatchScene();
        Character? me = null;
        _rig.StepUntil(() => (me = Find()) != null);
        var movement = me!.GetComponent<PlayerInputMovement>()!;

        // Every frame's own position, vertical speed and length, and the server's corrections by the frame they are applied in.
        var frames = new List<(Vector3 At, float VerticalSpeed, float Seconds)>();
        var corrections = new List<(int Frame, Vector3 At)>();
        var api = _rig.Scene.Resolve<IRoomApi>();
        var mine = _rig.Scene.Resolve<Code.Match.RoomFlow.IMyRoomInfoProvider>();
        _rig.Host.Loop.Post(() => api.RegisterEventHandler<TransformSyncEvent>(e =>
        {
            foreach (var sample in e.Transforms)
                if (sample.CharacterIndex == mine.MyCharacterIndex && sample.Position is { } p)
                    corrections.Add((frames.Count, new Vector3(p.X, p.Y, p.Z)));
        }, false));

        var clock = TimeProvider.System;
        var started = clock.GetTimestamp();
        var last = started;
        var walking = 0f;
        var held = Key.W;
        _keys.KeyDown(held);
        while (!_analytics.Events.Any(e => e.Name == "game_cycle_finish") && clock.GetElapsedTime(started) < Eventually.Limit * 2)
        {
            // Round and round a small square, so the walker stays near its spawn point on every arena.
            var next = Walk[(int)(walking / SideSeconds) % Walk.Length];
            if (next != held)
            {
                _keys.KeyUp(held);
                _keys.KeyDown(held = next);
            }

            // Frames at a display's pace and as long as the wall clock says, as in the window, so a fall lasts
            // as long as the network wait it spans.
            var wait = FrameSeconds - clock.GetElapsedTime(last).TotalSeconds;
            if (wait > 0)
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            var seconds = Math.Clamp((float)clock.GetElapsedTime(last).TotalSeconds, FrameSeconds, LongestFrameSeconds);
            last = clock.GetTimestamp();
            _rig.Host.Step(seconds);
            walking += seconds;
            if (me.GameObject.IsDestroyed)
                break;
            frames.Add((me.Transform.Position, movement.VerticalVelocity, seconds));
        }

        var finish = _analytics.Events.LastOrDefault(e => e.Name == "game_cycle_finish");
        Assert.True(finish.Name != null, "no match end in time: " + string.Join(" | ", _rig.Logger.Lines.TakeLast(12)));
        // The only human lives through both rounds, so the server names it the winner.
        Assert.True(finish.Parameters["result"] is "Win", $"result {finish.Parameters["result"]}, lowest at {frames.Min(f => f.At.Y):0.0}, corrections at frames "
            + string.Join(",", corrections.Select(c => c.Frame)) + " of " + frames.Count + ": " + string.Join(" | ", _rig.Logger.Lines.TakeLast(20)));
        Assert.Equal((1, Order.Length), (_rig.Stats.WinCycleCount, _rig.Stats.CurrentGameCount));
        Assert.True(_rig.Relay!.Dropped > 0, "the relay dropped nothing");
        // One correction per round, to a spawn point of its arena: none was lost on the way.
        Assert.Equal(Order.Length, corrections.Count);
        for (var k = 0; k < Order.Length; k++)
            Assert.Contains(MatchContent.Default.MapOf(Order[k]).SpawnPoints,
                p => Vector3.Distance(new Vector3(p.X, p.Y, p.Z), corrections[k].At) < 0.01f);

        // One frame's movement at most: a sprint across, and the fall speed of either end of the frame.
        float Step(int i) =>
            (movement.SprintSpeed + MathF.Max(MathF.Abs(frames[i].VerticalSpeed), MathF.Abs(frames[i - 1].VerticalSpeed))) * frames[i].Seconds + CollisionSlack;

        // Each correction put the character there, or on the floor below, before that frame's own movement.
        Assert.All(corrections, c => Assert.InRange(Vector3.Distance(frames[c.Frame].At, c.At), 0, CharacterObjectsManager.MoveMeRayLength + Step(c.Frame)));

        var walked = 0f;
        for (var i = 1; i < frames.Count; i++)
        {
            var at = frames[i].At;
            var jump = Vector3.Distance(frames[i - 1].At, at);
            var step = Step(i);
            if (jump <= step)
            {
                walked += jump;
                continue;
            }

            // A longer move is only the server's latest correction: to its position, or the floor below, then one frame's
            // movement. One that overtook its switch of arena lands later, once that arena's floor is there.
            var allowed = CharacterObjectsManager.MoveMeRayLength + step;
            var latest = corrections.FindLastIndex(c => c.Frame <= i);
            var since = latest < 0 ? float.PositiveInfinity : frames.Skip(corrections[latest].Frame + 1).Take(i - corrections[latest].Frame).Sum(f => f.Seconds);
            Assert.True(since <= CharacterObjectsManager.ForceSyncAfterMoveMs / 1000f && Vector3.Distance(corrections[latest].At, at) <= allowed,
                $"frame {i}: moved {jump:F2} from {frames[i - 1].At} to {at}, more than {step:F2} and not onto a correction "
                + $"({string.Join(", ", corrections.Select(c => $"{c.Frame}:{c.At}"))})");
        }

        Assert.True(walked > 3, $"walked only {walked:F2}");
    }

    private Character? Find() =>
        _rig.Host.Loop.Scenes.ActiveScene?.FindComponents<Character>().FirstOrDefault(c => c.GameObject.Name == "Me" && !c.GameObject.IsDestroyed);
}
