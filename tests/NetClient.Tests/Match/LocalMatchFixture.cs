/*
 * Starts a loopback room server with a shortened match and drives a scripted client against it.
 * InitializeAsync sets the content, seed, clock and profile lookup before any client connects;
 * ConnectAndStartAsync then connects, registers the event handlers, checks the start-up answers
 * and reports the player ready. Received events gather in one queue, which Seen and OwnSpawn read
 * while the tests step the loop. Derived classes choose the games and their length through the
 * virtual properties and may replace the profile before connecting.
 */
using System.Collections.Concurrent;
using Code.Network;
using DevServer.Match;
using NetClient.Tests.Repositories;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.RoomMessages;
using Talvex.Serialization.Messages.Udp;

namespace NetClient.Tests.Match;

/// <summary>A scripted player over the room API against a fast-running local match; each test class runs beside the others.</summary>
public abstract class LocalMatchFixture : IAsyncLifetime
{
    private protected const int MaxPlayers = 4;
    private protected RoomLoopback _loop = null!;
    private protected RoomApi _api = null!;
    /// <summary>
    /// Holds events of the registered types in one arrival order, so a test can check the order
    /// across types as well as within one.
    /// </summary>
    private protected readonly ConcurrentQueue<MessageBase> _events = new();

    /// <summary>The scripted player as the room names it.</summary>
    private protected RoomProfile _profile = new("me", "Scripted");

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
            GameOrder = [.. Order],
        };
        // Durations are in room seconds. With the clock factor of 3 below, the 2 second lobby
        // takes about 0.67 seconds of wall time.
        rooms.Content = MatchContent.Default.With(settings).WithGames(g => g with
        {
            TotalMatchTimeSec = g.GameType == GameType.Lobby ? (ushort)2 : GameSeconds,
            TimeBeforeBotsAdded = 0,
            CountdownTimerMaxValue = 1,
        });
        rooms.Seed = 5;
        rooms.Time = new FastTime(3);
        // The session id and the profile are read at each lookup, not captured here, so a test can
        // still change both until it connects. Other sessions get null.
        rooms.Profiles = session => session == _loop.Session.SessionId ? _profile : null;
        _api = _loop.Api();
    }

    /// <summary>Room seconds each game after the lobby lasts.</summary>
    private protected virtual ushort GameSeconds => 1;

    /// <summary>Rounds a client that stands still survives (red light and the glass bridge want their finish reached).</summary>
    private protected virtual GameType[] Order => [GameType.LavaFloor, GameType.TrafficLight];

    public async Task DisposeAsync() => await _loop.DisposeAsync();

    private protected async Task ConnectAndStartAsync()
    {
        await _loop.OnMainThread(() => _api.Connect(null));
        // The handlers are in place before the ready event is sent at the end, so the spawns that
        // follow it are caught.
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
        // The requests run one at a time on the main thread, each awaited before the next. The
        // answers are kept in locals so that the assertions run after the whole batch.
        await _loop.OnMainThread(async () =>
        {
            live = await _api.SendRequest<GetAllLiveCharactersResponse>(new GetAllLiveCharactersRequest());
            dead = await _api.SendRequest<GetAllDeadCharactersResponse>(new GetAllDeadCharactersRequest());
            players = await _api.SendRequest<GetAllPlayersResponse>(new GetAllPlayersRequest());
            time = await _api.SendRequest<GetGameServerTimeResponse>(new GetGameServerTimeRequest());
            mode = await _api.SendRequest<GetGameModeDataResponse>(new GetGameModeDataRequest());
            transforms = await _api.SendRequest<GetTransformsResponse>(new GetTransformsRequest());
        });

        // These checks hold only before the player is ready: the room knows one player at index 0,
        // is still on the lobby game and map, and has no live or dead characters and no
        // transforms.
        Assert.Empty(live!.Records);
        Assert.Empty(dead!.Records);
        Assert.Equal((_profile.StringId, _profile.Nickname, 0), (players!.Records.Single().StringId, players.Records.Single().Nickname, players.Records.Single().Index));
        Assert.True(time!.Success && time.ServerTimeMs > 0);
        Assert.Equal((MatchContent.Default.GameOf(GameType.Lobby).Id, MatchContent.Default.MapOf(GameType.Lobby).Id), (mode!.GameParametersId!.Value, mode.MapId!.Value));
        Assert.Empty(transforms!.Transforms);
        // The post only queues the send; stepping the loop carries it out. Waiting for the own
        // spawn is what lets callers use OwnSpawn straight afterwards.
        _loop.Host.Loop.Post(() => _api.SendEvent(new PlayerIsReadyToSpawnEvent(2)));
        _loop.StepUntil(() => Seen<SpawnedEvent>().Any(s => s.Player?.StringId == _profile.StringId));
    }

    /// <summary>
    /// Throws unless exactly one own spawn has arrived, so call it after ConnectAndStartAsync and
    /// expect it to fail on a repeated spawn.
    /// </summary>
    private protected SpawnedEvent OwnSpawn() => Seen<SpawnedEvent>().Single(s => s.Player!.StringId == _profile.StringId);

    private protected void Register<T>()
        where T : MessageBase, new() => _api.RegisterEventHandler<T>(e => _events.Enqueue(e), callOnce: false);

    /// <summary>
    /// Returns a new list on each call, so a result does not grow as more events arrive; ask again
    /// after stepping the loop.
    /// </summary>
    private protected List<T> Seen<T>() => [.. _events.OfType<T>()];

    /// <summary>Room time running faster than the wall clock, so a whole match fits in a test.</summary>
    private protected sealed class FastTime(int factor) : TimeProvider
    {
        /// <summary>
        /// Only the timestamp is scaled, while the inherited frequency stays the same, so one wall
        /// second measures as three with a factor of 3. The wall-clock date from GetUtcNow is not
        /// sped up.
        /// </summary>
        public override long GetTimestamp() => System.GetTimestamp() * factor;
    }
}
