using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using DevServer.Game;
using Plix.Shared.Data;
using Plix.Shared.Data.RoomMessages;
using Talvex.Messages.RoomFlow;
using Talvex.Serialization;
using Talvex.Serialization.Messages.Udp;
using Codes = Plix.Shared.Data.RoomMessages.GameOperationCodes;

namespace DevServer.Match;

/// <summary>Puts a <see cref="MatchRoom"/> behind every room of a game server: joins bind a session to its room.</summary>
public sealed class MatchModule : IGameServerModule
{
    private static readonly ConditionalWeakTable<GameServer, MatchRooms> Hosts = new();

    // Everything a client sends behind the game marker.
    private static readonly byte[] ClientCodes =
    [
        Codes.PlayerIsReadyToSpawnEvent, Codes.TransformSyncEvent, Codes.ClientUpdateCharactersEvent,
        Codes.GetAllPlayersRequest, Codes.GetAllLiveCharactersRequest, Codes.GetAllDeadCharactersRequest,
        Codes.GetGameServerTimeRequest, Codes.GetSafePlatformsRequest, Codes.PlatformCrackedEvent,
        Codes.GetGameModeDataRequest, Codes.GetTransformsRequest, Codes.AttackEvent, Codes.PushEvent,
        Codes.GetCharacterRequest, Codes.HeatBeatEvent, Codes.GetPlayerDataRequest, Codes.ProjectileHitEvent,
    ];

    /// <summary>The match rooms of a game server and the settings new rooms get.</summary>
    public static MatchRooms Of(GameServer server) => Hosts.GetValue(server, s => new MatchRooms(s));

    public void Register(GameServer server)
    {
        var rooms = Of(server);
        var join = JoinModule.Of(server);
        server.Handlers.Framework<DirectJoinRandomRoomRequest>((request, message) =>
        {
            var response = join.JoinRandomRoom(request, message.Session.IsAuthorized, out var room);
            rooms.Bind(message.Session, room);
            return response;
        });
        server.Handlers.Framework<JoinRoomRequest>((request, message) =>
        {
            var response = join.JoinKnownRoom(request, message.Session.IsAuthorized, out var room);
            rooms.Bind(message.Session, room);
            return response;
        });
        foreach (var code in ClientCodes)
        {
            server.Handlers.Game(code, rooms.Receive);
        }

        server.SessionDisconnected += rooms.Unbind;
        server.Disposing += rooms.StopAll;
    }
}

/// <summary>A player's name in the room, as the backend knows it.</summary>
public readonly record struct RoomProfile(string StringId, string Nickname);

/// <summary>The match rooms of one game server, by room id, with the choices new rooms are made with.</summary>
public sealed class MatchRooms
{
    private const string SessionKey = "match.room";
    private static readonly BinarySerializer Serializer = new();

    private readonly GameServer _server;
    private readonly ConcurrentDictionary<Guid, RoomHost> _rooms = new();

    internal MatchRooms(GameServer server)
    {
        _server = server;
        Time = server.Time;
    }

    /// <summary>Content of new rooms; the shipped content by default.</summary>
    public MatchContent? Content { get; set; }

    public RoomMode Mode { get; set; } = RoomMode.Auto;

    /// <summary>Seed of new rooms; none takes the content's or a random one.</summary>
    public int? Seed { get; set; }

    /// <summary>The clock of new rooms; the game server's unless a test steps its own.</summary>
    public TimeProvider Time { get; set; }

    /// <summary>Names a player by the backend session it authorised with; none or null makes up a name.</summary>
    public Func<Guid, RoomProfile?>? Profiles { get; set; }

    /// <summary>Where new rooms report each human's end of the match; none keeps the results to the room.</summary>
    public IMatchResults? Results { get; set; }

    public Action<string>? Log { get; set; }

    /// <summary>Raised when a room is made, before its first player is added.</summary>
    public event Action<MatchRoom>? RoomCreated;

    public IReadOnlyCollection<MatchRoom> All => [.. _rooms.Values.Select(h => h.Room)];

    public MatchRoom? Find(Guid roomId) => _rooms.TryGetValue(roomId, out var host) ? host.Room : null;

    /// <summary>The room a session is bound to, and its client id there.</summary>
    public (MatchRoom Room, int Client)? Of(ServerSession session) =>
        session.Items.TryGetValue(SessionKey, out var bound) && bound is Binding binding ? (binding.Host.Room, binding.Client) : null;

    public async Task<MatchRoom> WaitForRoomAsync(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (_rooms.Values.FirstOrDefault() is { } host)
            {
                return host.Room;
            }

            await Task.Delay(5).ConfigureAwait(false);
        }

        throw new TimeoutException("No match room was made in time");
    }

    internal void Bind(ServerSession session, JoinRoom? joined)
    {
        if (joined is null)
        {
            return;
        }

        Unbind(session);
        var host = _rooms.GetOrAdd(joined.Id, _ => Create(joined));
        var profile = Profiles?.Invoke(session.SessionId)
            ?? new RoomProfile(session.SessionId.ToString("N"), $"Player {host.Room.HumanCount + 1}");
        try
        {
            var client = host.Room.Connect(profile.StringId, profile.Nickname);
            host.Sessions[client] = session;
            session.Items[SessionKey] = new Binding(host, client);
        }
        catch (InvalidOperationException e)
        {
            Log?.Invoke($"Join of {session.EndPoint} not bound: {e.Message}");
        }
    }

    internal void Unbind(ServerSession session)
    {
        if (session.Items.TryRemove(SessionKey, out var bound) && bound is Binding binding)
        {
            binding.Host.Room.Disconnect(binding.Client);
            binding.Host.Sessions.TryRemove(binding.Client, out _);
        }
    }

    internal void Receive(ReceivedMessage message)
    {
        if (!message.Session.Items.TryGetValue(SessionKey, out var bound) || bound is not Binding binding)
        {
            Log?.Invoke($"Game message {message.Code} from {message.Session.EndPoint} outside a room");
            return;
        }

        MessageBase decoded;
        try
        {
            decoded = MessageFactory.DeserializeMessage(message.Code, Serializer, message.Bytes);
        }
        catch (MalformedDataException e)
        {
            Log?.Invoke($"Malformed game message {message.Code} from {message.Session.EndPoint}: {e.Message}");
            return;
        }

        binding.Host.Room.Receive(binding.Client, decoded);
    }

    internal void StopAll()
    {
        foreach (var host in _rooms.Values)
        {
            host.Stop();
        }

        _rooms.Clear();
    }

    private RoomHost Create(JoinRoom joined)
    {
        var host = new RoomHost(this, joined);
        RoomCreated?.Invoke(host.Room);
        host.Start();
        return host;
    }

    private void Remove(RoomHost host) => _rooms.TryRemove(new KeyValuePair<Guid, RoomHost>(host.Joined.Id, host));

    private sealed record Binding(RoomHost Host, int Client);

    /// <summary>A room with its clock and the sessions of its clients.</summary>
    private sealed class RoomHost : IRoomOutput
    {
        private readonly MatchRooms _owner;
        private readonly TimeProvider _time;
        private readonly long _start;
        private ITimer? _timer;

        public RoomHost(MatchRooms owner, JoinRoom joined)
        {
            _owner = owner;
            Joined = joined;
            _time = owner.Time;
            _start = _time.GetTimestamp();
            Room = new MatchRoom(owner.Content ?? MatchContent.Default, this, owner.Mode, owner.Seed, owner.Log, joined.Id, owner.Results);
            Room.Closed += joined.Close;
            Room.Ended += () => _owner.Remove(this);
            Room.Ended += Stop;
        }

        public JoinRoom Joined { get; }

        public MatchRoom Room { get; }

        public ConcurrentDictionary<int, ServerSession> Sessions { get; } = new();

        public void Start() =>
            _timer = _time.CreateTimer(_ => Tick(), null, TimeSpan.FromMilliseconds(5), TimeSpan.FromMilliseconds(5));

        public void Stop() => _timer?.Dispose();

        public void Send(int client, MessageBase message)
        {
            if (Sessions.TryGetValue(client, out var session))
            {
                session.SendMessages(message.IsReliable, Frame(message));
            }
        }

        public void SendBatch(int client, IReadOnlyList<MessageBase> messages)
        {
            if (messages.Count > 0 && Sessions.TryGetValue(client, out var session))
            {
                session.SendMessages(messages.Any(m => m.IsReliable), [.. messages.Select(Frame)]);
            }
        }

        public void Close(int client)
        {
            if (Sessions.TryGetValue(client, out var session))
            {
                session.Close();
            }
        }

        private static byte[] Frame(MessageBase message) => RoomFraming.Frame(message);

        private void Tick()
        {
            try
            {
                Room.Tick((long)_time.GetElapsedTime(_start).TotalMilliseconds);
            }
            catch (Exception e)
            {
                _owner.Log?.Invoke($"Match room tick error: {e}");
            }
        }
    }
}
