using System.Collections.Concurrent;
using Code.Network;
using DevServer.Match;
using NetClient.Tests.Repositories;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;
using Talvex.Serialization.Messages;
using Talvex.Serialization.Messages.Udp;

namespace NetClient.Tests.Match;

/// <summary>The network client's room API as a scripted player against the local match over 127.0.0.1.</summary>
public sealed class LocalMatchLoopbackTests : IAsyncLifetime
{
    private const int MaxPlayers = 4;
    private RoomLoopback _loop = null!;
    private RoomApi _api = null!;
    private readonly ConcurrentQueue<MessageBase> _events = new();

    public async Task InitializeAsync()
    {
        _loop = await RoomLoopback.StartAsync();
        var rooms = MatchModule.Of(_loop.Servers.GameServer);
        var settings = MatchContent.Default.Settings with
        {
            MaxPlayers = MaxPlayers,
            RoundsPerCycle = 2,
            SwitchInMs = 200,
            NextGameInMs = 300,
            GameOrder = [GameType.RedGreen, GameType.Platforms],
        };
        rooms.Content = MatchContent.Default.With(settings).WithGames(g => g with
        {
            TotalMatchTimeSec = g.GameType == GameType.Lobby ? (ushort)2 : (ushort)1,
            TimeBeforeBotsAdded = 0,
            CountdownTimerMaxValue = 1,
        });
        rooms.Seed = 5;
        rooms.Time = new FastTime(3);
        rooms.Profiles = session => session == _loop.Session.SessionId ? new RoomProfile("me", "Scripted") : null;
        _api = _loop.Api();
    }

    public async Task DisposeAsync() => await _loop.DisposeAsync();

    [Fact]
    public async Task A_scripted_client_joins_gets_the_start_up_answers_bots_two_rounds_and_its_win()
    {
        await ConnectAndStartAsync();
        var own = OwnSpawn().Character!.Index;

        _loop.StepUntil(() => Seen<GameEndedEvent>().Any(e => e.AllGamesEnded));

        var spawns = Seen<SpawnedEvent>();
        Assert.Equal(MaxPlayers, spawns.Count);
        Assert.Equal(MaxPlayers - 1, spawns.Count(s => s.Player!.IsBot));
        Assert.Equal(MaxPlayers - 1, Seen<UpdatePlayerEvent>().SelectMany(e => e.Updates).Count(u => u.WasInserted && u.IsBot));
        Assert.Equal(2, Seen<SwitchGameEvent>().Count);
        var ends = Seen<GameEndedEvent>();
        Assert.True(ends[0] is { AllGamesEnded: false, NextGameInMs: 300 });
        Assert.True(ends[^1] is { AllGamesEnded: true, NextGameInMs: null });
        Assert.Equal(own, ends[^1].WinnerCharacterIndex);
        Assert.DoesNotContain(Seen<UpdateDeadCharacterEvent>().SelectMany(e => e.Updates), u => u.DeadCharacterIndex == own);
    }

    [Fact]
    public async Task An_upload_below_the_kill_height_gets_the_own_death_insert_and_no_final_event()
    {
        await ConnectAndStartAsync();
        var own = OwnSpawn().Character!.Index;
        _loop.StepUntil(() => Seen<CountDownEvent>().Any(c => c.CountDownTimer == 0));
        var killY = MatchContent.Default.MapOf(GameType.RedGreen).KillOnThisY;

        _loop.Host.Loop.Post(() => _api.SendEvent(new TransformSyncEvent([new TransformData(own) { Position = new Position(100, killY - 1, -20) }])));
        _loop.StepUntil(() => Seen<UpdateDeadCharacterEvent>().Any(e => e.Updates.Any(u => u.DeadCharacterIndex == own)));
        await _api.Disconnect();

        var death = Seen<UpdateDeadCharacterEvent>().SelectMany(e => e.Updates).Single(u => u.DeadCharacterIndex == own);
        Assert.True(death is { WasInserted: true, Mask: DeadCharacterUpdateMask.None });
        Assert.DoesNotContain(Seen<GameEndedEvent>(), e => e.AllGamesEnded);
    }

    [Fact]
    public async Task The_test_api_holds_a_request_for_a_refusal_and_sends_scripted_events()
    {
        var rooms = MatchModule.Of(_loop.Servers.GameServer);
        rooms.Mode = RoomMode.StartupOnly;
        await _loop.OnMainThread(() => _api.Connect(null));
        var room = Assert.Single(rooms.All);
        room.Script.Hold<GetGameServerTimeRequest>();
        Exception? refused = null;
        _loop.Host.Loop.Post(async () =>
        {
            try
            {
                await _api.SendRequest<GetGameServerTimeResponse>(new GetGameServerTimeRequest());
            }
            catch (Exception e)
            {
                refused = e;
            }
        });

        var expected = room.Script.ExpectAsync<GetGameServerTimeRequest>();
        _loop.StepUntil(() => expected.IsCompleted);
        var pending = await expected;
        pending.Refuse(ResultCode.RequestProcessingError, "busy");
        _loop.StepUntil(() => refused is not null);
        Register<CountDownEvent>();
        Register<DollEvent>();
        room.Send(Assert.Single(room.Clients), new CountDownEvent { CountDownTimer = 9 }, new DollEvent { Type = LightType.Red });
        _loop.StepUntil(() => _events.Count == 2);

        Assert.Equal("Response for code 22 fail: busy", refused!.Message);
        Assert.Equal([typeof(CountDownEvent), typeof(DollEvent)], _events.Select(e => e.GetType()));
    }

    private async Task ConnectAndStartAsync()
    {
        await _loop.OnMainThread(() => _api.Connect(null));
        Register<SpawnedEvent>();
        Register<UpdatePlayerEvent>();
        Register<SwitchGameEvent>();
        Register<CountDownEvent>();
        Register<GameEndedEvent>();
        Register<UpdateDeadCharacterEvent>();
        GetAllLiveCharactersResponse? live = null;
        GetAllDeadCharactersResponse? dead = null;
        GetAllPlayersResponse? players = null;
        GetGameServerTimeResponse? time = null;
        GetGameModeDataResponse? mode = null;
        GetTransformsResponse? transforms = null;
        await _loop.OnMainThread(async () =>
        {
            live = await _api.SendRequest<GetAllLiveCharactersResponse>(new GetAllLiveCharactersRequest());
            dead = await _api.SendRequest<GetAllDeadCharactersResponse>(new GetAllDeadCharactersRequest());
            players = await _api.SendRequest<GetAllPlayersResponse>(new GetAllPlayersRequest());
            time = await _api.SendRequest<GetGameServerTimeResponse>(new GetGameServerTimeRequest());
            mode = await _api.SendRequest<GetGameModeDataResponse>(new GetGameModeDataRequest());
            transforms = await _api.SendRequest<GetTransformsResponse>(new GetTransformsRequest());
        });

        Assert.Empty(live!.Records);
        Assert.Empty(dead!.Records);
        Assert.Equal(("me", "Scripted", 0), (players!.Records.Single().StringId, players.Records.Single().Nickname, players.Records.Single().Index));
        Assert.True(time!.Success && time.ServerTimeMs > 0);
        Assert.Equal((MatchContent.Default.GameOf(GameType.Lobby).Id, MatchContent.Default.MapOf(GameType.Lobby).Id), (mode!.GameParametersId!.Value, mode.MapId!.Value));
        Assert.Empty(transforms!.Transforms);
        _loop.Host.Loop.Post(() => _api.SendEvent(new PlayerIsReadyToSpawnEvent(2)));
        _loop.StepUntil(() => Seen<SpawnedEvent>().Any(s => s.Player?.StringId == "me"));
    }

    private SpawnedEvent OwnSpawn() => Seen<SpawnedEvent>().Single(s => s.Player!.StringId == "me");

    private void Register<T>()
        where T : MessageBase, new() => _api.RegisterEventHandler<T>(e => _events.Enqueue(e), callOnce: false);

    private List<T> Seen<T>() => [.. _events.OfType<T>()];

    /// <summary>Room time running faster than the wall clock, so a whole match fits in a test.</summary>
    private sealed class FastTime(int factor) : TimeProvider
    {
        public override long GetTimestamp() => System.GetTimestamp() * factor;
    }
}
