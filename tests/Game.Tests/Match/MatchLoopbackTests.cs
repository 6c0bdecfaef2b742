/*
 * Runs the match flow in a headless scene against a local match server, with the scheduler of the
 * character uploads driven by a fake clock. The constructor builds the rig with short match
 * timings, loads the scene and keeps the send recorder that the tests read. Each test then calls
 * StartAsync, steps the host until a state is reached, and checks scene objects, recorded sends,
 * log lines or the journal of started services. Frames and upload time advance separately:
 * stepping the host does not move the upload clock, so a test has to advance both. Server answers
 * are overridden through RoomCreated, hooked up before the start.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Autofac;
using Code.Match.Modes;
using Code.Match.RoomFlow;
using Code.Match.Roster;
using Code.Match.Sync;
using Code.MatchView.Characters;
using Code.Network;
using DevServer.Match;
using Engine;
using Engine.Injection;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;
using Talvex.Serialization.Messages;
using Talvex.Serialization.Messages.Udp;
using Microsoft.Extensions.Time.Testing;
using Talvex.Contract.Common.Logging;

namespace Game.Tests.Match;

/// <summary>The match flow's first part in a headless match scene against the local match over 127.0.0.1.</summary>
public sealed class MatchLoopbackTests : IDisposable
{
    /// <summary>
    /// One of these places goes to the own character, so the first test waits for MaxPlayers - 1 =
    /// 2 objects named Net_Player beside the one named Me.
    /// </summary>
    private const int MaxPlayers = 3;
    /// <summary>
    /// The start order the journal must show, compared element by element, so moving a service in
    /// the start sequence means moving its entry here. The uneven brackets are part of the compared
    /// text.
    /// </summary>
    private static readonly string[] OtherServiceTags =
        ["[DeathProvider]", "[HealthManager]", "[GameSwitcher]", "Character death manager]", "[End Game manager]", "[Disconnect manager]", "Game mode data provider]"];

    private readonly ConcurrentQueue<string> _journal = new();
    private readonly MatchLoopbackRig _rig;
    private readonly MatchRooms _rooms;
    private readonly SendRecorder _sends;

    // The upload runs on its own scheduler on this clock, so its ticks fall where the test puts them, however loaded the machine.
    private readonly FakeTimeProvider _uploadClock = new();

    public MatchLoopbackTests()
    {
        // Short times keep the tests quick: the lobby lasts one second while the other games get
        // 30, so the match is still running while a test samples it.
        var content = MatchContent.Default
            // Bots that keep the rule: an eliminated bot leaves the room, and the start counts them all.
            .With(MatchContent.Default.Settings with { MaxPlayers = MaxPlayers, SwitchInMs = 100, GameOrder = [GameType.RedGreen], BotRuleBreakMin = 0, BotRuleBreakMax = 0 })
            .WithGames(g => g with
            {
                TotalMatchTimeSec = g.GameType == GameType.Lobby ? (ushort)1 : (ushort)30,
                TimeBeforeBotsAdded = 0,
                CountdownTimerMaxValue = 1,
            });
        // The two records registered here reach the nested Scene through its constructor, which is
        // how an installer made from its type alone shares the journal and the clock with this
        // test instance. The seed is fixed so that runs draw the same random values.
        _rig = new MatchLoopbackRig(content, seed: 3, b =>
        {
            b.Instance(new Journal(_journal));
            b.Instance(new UploadClock(_uploadClock));
        });
        _rooms = _rig.Rooms;
        _rig.Load(BuildScene, typeof(Scene));
        // Resolving is possible only after Load. The cast relies on Scene.InstallBindings calling
        // RecordSends, which puts the recorder in the place of the room API.
        _sends = (SendRecorder)_rig.Scene.Resolve<IRoomApi>();
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public async Task The_start_runs_in_order_sends_ready_spawns_the_own_character_and_the_bots_move_between_samples()
    {
        Assert.True(await _rig.StartAsync());

        Assert.Equal(OtherServiceTags, _journal);
        // Spawning takes frames after the start has returned, so the counts are awaited rather
        // than asserted at once.
        _rig.StepUntil(() => _rig.Objects("Me").Count == 1 && _rig.Objects("Net_Player").Count == MaxPlayers - 1);
        Assert.Empty(_rig.Objects("Bot"));

        // A bot drawn through the interpolation changes place from one read to a later one.
        var provider = _rig.Scene.Resolve<ICharacterTransformDataProvider>();
        var bot = _rig.Objects("Net_Player")[0].GetComponent<ICharacter>()!.CharacterIndex;
        Vector3? first = null;
        _rig.StepUntil(() =>
        {
            // No data for this bot yet is not a failure, only a reason to step on.
            if (!provider.TryGetInterpolatedCharacterTransformData(bot, out var data))
                return false;
            var at = new Vector3(data!.Position!.X, data.Position.Y, data.Position.Z);
            // Only the first successful read is kept. It lies at distance zero from itself, so the
            // condition needs at least one later read more than 0.05 away.
            first ??= at;
            return Vector3.Distance(first.Value, at) > 0.05f;
        });
    }

    [Fact]
    public async Task Uploads_go_at_most_every_50_ms_reach_the_server_and_stop_with_the_flush()
    {
        Assert.True(await _rig.StartAsync());
        _rig.StepUntil(() => _rig.Objects("Me").Count == 1);
        var me = _rig.Objects("Me")[0];
        var room = Assert.Single(_rooms.All);
        var uploadsAt = new List<long>();
        // One tick is a move of 0.01, one host frame, then 10 ms of upload time. The count is
        // taken after the frame and before the clock advances, so only uploads caused by the clock
        // get a timestamp. Two uploads in one tick would be noted with the same time and show up
        // as a gap of 0.
        void Tick()
        {
            me.Transform.Position += new Vector3(0.01f, 0, 0);
            _rig.Host.Step();
            var before = _sends.Uploads().Length;
            _uploadClock.Advance(TimeSpan.FromMilliseconds(10));
            for (var i = before; i < _sends.Uploads().Length; i++)
                uploadsAt.Add(_uploadClock.GetUtcNow().ToUnixTimeMilliseconds());
        }

        // A change every 10 ms goes up once a period: never twice for one tick, never a tick left out.
        for (var t = 0; t < 60; t++)
            Tick();
        // 60 ticks of 10 ms make 600 ms, room for about 12 periods of 50 ms. The lower bound
        // leaves slack for the first ones and keeps the gap check below from passing on an empty
        // list.
        Assert.True(uploadsAt.Count >= 10, $"{uploadsAt.Count} uploads");
        var gaps = uploadsAt.Zip(uploadsAt.Skip(1), (a, b) => b - a).ToArray();
        Assert.All(gaps, gap => Assert.Equal(50, gap));
        // The server's copy trails the client by the upload and the trip over the socket, so both
        // the clock and the host keep moving until the two X values are within 0.05. The character
        // stands still here, which lets the server catch up.
        _rig.StepUntil(() =>
        {
            _uploadClock.Advance(TimeSpan.FromMilliseconds(10));
            return MathF.Abs(room.Characters.Single(c => !c.IsBot).Position.X - me.Transform.Position.X) < 0.05f;
        });

        // Flush is posted to the loop and so runs inside the next host step. The count is read
        // after that step, so an upload made up to then is not held against the flush.
        _rig.Host.Loop.Post(_rig.Scene.Resolve<IRoomFlowController>().Flush);
        _rig.Host.Step();
        var stopped = _sends.Uploads().Length;
        // The ticks keep moving the character, so there is always a change to send. 30 ticks cover
        // 300 ms, six periods in which a surviving upload would raise the count.
        for (var t = 0; t < 30; t++)
            Tick();
        Assert.Equal(stopped, _sends.Uploads().Length);
        Assert.Equal(0, _sends.HandlersLeft);
    }

    [Fact]
    public async Task A_refused_time_starts_nothing_and_uploads_nothing()
    {
        // Hooked up before StartAsync so that the override is in place as soon as the room exists.
        _rooms.RoomCreated += r => r.Script.Override<GetGameServerTimeRequest>(_ => new GetGameServerTimeResponse
        {
            ResultCode = ResultCode.RequestProcessingError,
            Message = "no clock",
        });

        Assert.False(await _rig.StartAsync());

        // An empty journal shows that the start broke off before the first of the other services,
        // not merely that it returned false.
        Assert.Empty(_journal);
        Assert.Contains("GetGameServerTimeResponse error: no clock", _rig.Logger.Lines);
        Assert.Contains("Service initialization fail: Server time is null!", _rig.Logger.Lines);
        _rig.Host.Step(10);
        // Two upload periods: an upload it should not make would show.
        _uploadClock.Advance(TimeSpan.FromMilliseconds(120));
        _rig.Host.Step(3);
        Assert.Empty(_sends.Uploads());
        Assert.DoesNotContain(_sends.Sent, e => e is PlayerIsReadyToSpawnEvent);
    }

    [Fact]
    public async Task A_refused_character_request_costs_only_its_sample()
    {
        _rooms.RoomCreated += r =>
        {
            // The listed transform makes the client ask for a character, and the second override
            // refuses that request. The start must still return true, run the other services in
            // full order and spawn the own character.
            r.Script.Override<GetTransformsRequest>(_ => new GetTransformsResponse { Transforms = [new TransformData(77) { Position = new Position(1, 1, 1) }] });
            r.Script.Override<GetCharacterRequest>(_ => new GetCharacterResponse { ResultCode = ResultCode.RequestProcessingError, Message = "nope" });
        };

        Assert.True(await _rig.StartAsync());

        Assert.Contains("Can't spawn character: GetCharacterResponse error nope", _rig.Logger.Lines);
        Assert.Equal(OtherServiceTags, _journal);
        _rig.StepUntil(() => _rig.Objects("Me").Count == 1);
    }

    /// <summary>
    /// Each character gets the component under test and a child named CameraTarget.
    /// </summary>
    private static void BuildScene(Engine.Scenes.Scene scene) => MatchLoopbackRig.Characters(scene, go =>
    {
        go.AddComponent<Character>();
        new GameObject("CameraTarget", go);
    });

    /// <summary>The match scene: the network client's room part, the match flow, and stand-ins for the rest.</summary>
    private sealed class Scene(Journal journal, UploadClock uploadClock) : IInstaller
    {
        public void InstallBindings(Bindings bindings)
        {
            MatchLoopbackRig.InstallScene(bindings);
            MatchLoopbackRig.RecordSends(bindings);
            bindings.Builder.Register(_ => new NoPlatforms()).As<ICharacterOnPlatformProvider>().SingleInstance();
            MatchLoopbackRig.StandInOthers(bindings, journal.Lines);
            // The scheduler is built on the fake clock here, which is what ties uploads to
            // Advance. Autofac resolves the latest registration of a service, so this one, made
            // last, would win over an earlier one for the same interface.
            bindings.Builder.Register(c => new CharacterUpdateManager(
                    new Talvex.Common.Utils.TaskScheduling.TaskScheduler(null, uploadClock.Clock), c.Resolve<ITalvexLogger>(), c.Resolve<IConnectionStatusProvider>()))
                .As<ICharacterUpdateManager>().SingleInstance();
        }
    }

    /// <summary>The clock of the upload's scheduler.</summary>
    private sealed record UploadClock(FakeTimeProvider Clock);

    /// <summary>Where the stand-ins of the match's other services note their starts.</summary>
    private sealed record Journal(ConcurrentQueue<string> Lines);

    private sealed class NoPlatforms : ICharacterOnPlatformProvider
    {
        /// <summary>
        /// The empty accessors drop subscribers, as this provider never raises either event. With
        /// no platform ever reported, GetPlatformByCharacterIndex answers null for every character.
        /// </summary>
        public event Action<int, byte>? CharacterStepOnPlatformEvent { add { } remove { } }
        public event Action<int>? CharacterStepOffPlatformEvent { add { } remove { } }
        public void CharacterStepOnPlatform(int characterIndex, GameObject platformObject, PlatformType platformType) { }
        public void CharacterStepOffPlatform(int characterIndex) { }
        public byte? GetPlatformByCharacterIndex(int characterIndex, PlatformType platformType) => null;
    }
}
