using System.Numerics;
using DevServer.Match.Modes;
using Plix.Shared.Data.Arenas;
using Plix.Shared.Data.Entity.Gameplay;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;
using Talvex.Serialization.Messages.Udp;

namespace DevServer.Match;

/// <summary>
/// One authoritative match, free of any transport: client messages and clock ticks go in, messages per
/// recipient come out through <see cref="IRoomOutput"/>. Its clock is milliseconds since it was made and
/// moves only through <see cref="Tick"/>. Every public member is safe to call from any thread.
/// </summary>
public sealed partial class MatchRoom
{
    private const int FirstCharacterIndex = 100;
    private const string LossRewardParameter = "FixReward";

    private readonly Lock _gate = new();
    private readonly IRoomOutput _output;
    private readonly Action<string>? _log;
    private readonly IMatchResults? _results;
    private readonly Random _random;
    private readonly RoomTimeline _timeline;
    private readonly Action _step;
    private readonly Dictionary<int, Member> _clients = [];
    private readonly List<Member> _members = [];
    private readonly List<Actor> _actors = [];
    private readonly List<DeadCharacterDataLight> _dead = [];
    private readonly List<int> _killedThisRound = [];
    private readonly List<GameType> _order;
    private readonly HashSet<int> _usedSpawnPoints = [];
    private readonly IReadOnlyDictionary<GameType, GameRules> _allRules;
    private readonly BotDriver _bots;
    private GameRules _rules;
    private int _nextPlayerIndex;
    private int _nextCharacterIndex = FirstCharacterIndex;
    private int _nextClientId = 1;
    private int _revision;
    private int _rounds;
    private bool _silent;
    private bool _closed;

    public MatchRoom(MatchContent content, IRoomOutput output, RoomMode mode = RoomMode.Auto, int? seed = null, Action<string>? log = null,
        Guid id = default, IMatchResults? results = null)
    {
        Content = content;
        _output = output;
        Mode = mode;
        _log = log;
        Id = id;
        _results = results;
        Seed = seed ?? content.Settings.Seed ?? Random.Shared.Next();
        _random = new Random(Seed);
        MaxPlayers = content.Settings.MaxPlayers ?? content.Games.IntParameter("MaxPlayers");
        LossReward = content.Games.IntParameter(LossRewardParameter);
        _order = content.Settings.GameOrder.Count > 0
            ? [.. content.Settings.GameOrder]
            : [.. Enum.GetValues<GameType>().Where(t => t != GameType.Lobby).OrderBy(_ => _random.Next())];
        _allRules = GameRulesRegistry.For(this);
        _bots = new BotDriver(this);
        Game = content.GameOf(GameType.Lobby);
        Map = content.MapOf(GameType.Lobby);
        _rules = RulesOf(Game.GameType);
        Script = new RoomScript(this);
        _timeline = new RoomTimeline(Settings.SyncIntervalMs);
        _step = () => Step(Settings.SyncIntervalMs / 1000f);
        _cachedSecond = SecondTick;
    }

    /// <summary>The room's id as its clients know it; results are reported under it.</summary>
    public Guid Id { get; }

    public MatchContent Content { get; }

    /// <summary>What a client books when its own character dies: the global parameter "FixReward".</summary>
    public int LossReward { get; }

    public MatchSettings Settings => Content.Settings;

    public RoomMode Mode { get; }

    public int Seed { get; }

    /// <summary>Players of the room, humans and bots together.</summary>
    public int MaxPlayers { get; }

    public RoomScript Script { get; }

    /// <summary>The room's rules of one game type, for a script's steps.</summary>
    public T Rules<T>()
        where T : GameRules => _allRules.Values.OfType<T>().Single();

    internal Lock Gate => _gate;

    internal Random Random => _random;

    /// <summary>The room clock, read inside the lock.</summary>
    internal long Clock => _timeline.Now;

    internal List<Actor> Actors => _actors;

    /// <summary>The room clock when the round in play started running.</summary>
    internal long PlayStartedAt { get; private set; }

    public GameParameters Game { get; private set; }

    public ArenaData Map { get; private set; }

    public RoomPhase Phase { get; private set; }

    /// <summary>Rounds switched in since the lobby.</summary>
    public int Rounds => _rounds;

    /// <summary>Milliseconds since the room was made, as far as it has been ticked.</summary>
    public long Now
    {
        get
        {
            lock (_gate)
            {
                return _timeline.Now;
            }
        }
    }

    /// <summary>False once the lobby has ended, the room is full or the match is over.</summary>
    public bool IsOpen
    {
        get
        {
            lock (_gate)
            {
                return Phase is RoomPhase.Open or RoomPhase.Lobby && _members.Count < MaxPlayers;
            }
        }
    }

    public bool IsEnded => Phase == RoomPhase.Ended;

    /// <summary>Raised once when the room stops taking joins.</summary>
    public event Action? Closed;

    /// <summary>Raised once when the match is over or the last human left.</summary>
    public event Action? Ended;

    public int HumanCount
    {
        get
        {
            lock (_gate)
            {
                return _clients.Count;
            }
        }
    }

    /// <summary>A copy of the live characters' state for inspection.</summary>
    public IReadOnlyList<CharacterView> Characters
    {
        get
        {
            lock (_gate)
            {
                return [.. _actors.Where(a => !a.Gone).Select(a => new CharacterView(a.Index, a.Owner.PlayerIndex, a.Owner.IsBot, a.Alive, a.Position, a.Record.CurrentHealth))];
            }
        }
    }

    /// <summary>The client's character index, once it has spawned.</summary>
    public int? CharacterOf(int client)
    {
        lock (_gate)
        {
            return _clients.TryGetValue(client, out var member) ? member.Actor?.Index : null;
        }
    }

    public int? PlayerOf(int client)
    {
        lock (_gate)
        {
            return _clients.TryGetValue(client, out var member) ? member.PlayerIndex : null;
        }
    }

    /// <summary>Moves the room clock on to <paramref name="nowMs"/>, running everything due on the way.</summary>
    public void Tick(long nowMs)
    {
        lock (_gate)
        {
            _timeline.RunTo(nowMs, _step);
        }
    }

    /// <summary>Handles one decoded message from a client.</summary>
    public void Receive(int client, MessageBase message)
    {
        lock (_gate)
        {
            if (!_clients.TryGetValue(client, out var member))
            {
                return;
            }

            switch (message)
            {
                case RequestBase request:
                    Answer(member, request);
                    break;
                case PlayerIsReadyToSpawnEvent ready:
                    OnReady(member, ready.CharacterId);
                    break;
                case TransformSyncEvent upload:
                    OnUpload(member, upload);
                    break;
                case ClientUpdateCharactersEvent updates:
                    foreach (var update in updates.Updates)
                    {
                        OwnOrDrop(member, update.CharacterIndex, nameof(ClientUpdateCharactersEvent));
                    }

                    break;
                case AttackEvent attack when OwnOrDrop(member, attack.CharacterIndex, nameof(AttackEvent)):
                    // The sender too: its own swing's animation, sound and emoji play from the relayed event.
                    ToAll(attack);
                    break;
                case PushEvent push when OwnOrDrop(member, push.CharacterIndex, nameof(PushEvent)):
                    ToOthers(member, push);
                    OnPush(member.Actor!, push.TargetCharacterIndex, push.Position, projectile: false);
                    break;
                case ProjectileHitEvent hit when OwnOrDrop(member, hit.CharacterIndex, nameof(ProjectileHitEvent)):
                    ToOthers(member, hit);
                    OnPush(member.Actor!, hit.TargetCharacterIndex, hit.Position, projectile: true);
                    break;
                case PlatformCrackedEvent cracked when member.Actor is { Alive: true }:
                    ToOthers(member, cracked);
                    _rules.Cracked(cracked.Row, cracked.IndexInRow);
                    break;
                case HeatBeatEvent:
                    break;
                default:
                    Log($"Dropped {message.GetType().Name} from player {member.PlayerIndex}");
                    break;
            }
        }
    }

    /// <summary>Sends messages to one client as one datagram, whatever the room's state.</summary>
    public void Send(int client, params MessageBase[] messages)
    {
        lock (_gate)
        {
            if (!_silent)
            {
                _output.SendBatch(client, messages);
            }
        }
    }

    /// <summary>Stops every message of the room from leaving; requests still arrive.</summary>
    public void GoSilent()
    {
        lock (_gate)
        {
            _silent = true;
        }
    }

    /// <summary>Closes one client's connection from the server side.</summary>
    public void CloseClient(int client)
    {
        lock (_gate)
        {
            _output.Close(client);
        }
    }

    public IReadOnlyList<int> Clients
    {
        get
        {
            lock (_gate)
            {
                return [.. _clients.Keys];
            }
        }
    }

    internal void Deliver(int client, MessageBase message)
    {
        if (!_silent && _clients.ContainsKey(client))
        {
            _output.Send(client, message);
        }
    }

    internal void Later(long delayMs, Action action) => _timeline.Later(delayMs, action);

    internal void InGate(Action action)
    {
        lock (_gate)
        {
            action();
        }
    }

    private void At(long at, Action action) => _timeline.At(at, action);

    /// <summary>Runs the action on the room clock after <paramref name="ms"/>; a switch or a round's end drops it.</summary>
    internal void After(long ms, Action action) => At(Clock + ms, action);

    internal void ToAll(MessageBase message)
    {
        foreach (var client in _clients.Keys)
        {
            Deliver(client, message);
        }
    }

    private void ToOthers(Member except, MessageBase message)
    {
        foreach (var client in _clients.Keys)
        {
            if (client != except.Client)
            {
                Deliver(client, message);
            }
        }
    }

    private bool OwnOrDrop(Member member, int characterIndex, string what)
    {
        if (member.Actor is { } actor && actor.Index == characterIndex)
        {
            return true;
        }

        Log($"Dropped {what} of player {member.PlayerIndex} naming character {characterIndex}");
        return false;
    }

    private void Log(string line) => _log?.Invoke($"[MatchRoom] {line}");

    private void Answer(Member member, RequestBase request)
    {
        var client = member.Client!.Value;
        Script.Handle(client, request, () => AutoAnswer(request));
    }

    /// <summary>What the room answers to a request right now.</summary>
    internal MessageBase AutoAnswer(RequestBase request) => request switch
    {
        GetAllPlayersRequest => new GetAllPlayersResponse { Records = [.. _members.Select(m => m.Record)], Revision = _revision },
        GetAllLiveCharactersRequest => new GetAllLiveCharactersResponse { Records = [.. LiveActors().Select(a => a.Record)], Revision = _revision },
        GetAllDeadCharactersRequest => new GetAllDeadCharactersResponse { Records = [.. _dead], Revision = _revision },
        GetGameServerTimeRequest => new GetGameServerTimeResponse { ServerTimeMs = Clock },
        GetGameModeDataRequest => new GetGameModeDataResponse { GameParametersId = Game.Id, MapId = Map.Id },
        GetTransformsRequest => new GetTransformsResponse { Transforms = [.. LiveActors().Select(a => Copy(a.Sample))] },
        GetCharacterRequest character => new GetCharacterResponse { Character = LiveActors().FirstOrDefault(a => a.Index == character.CharacterIndex)?.Record },
        GetPlayerDataRequest player => new GetPlayerDataResponse { PlayerData = _members.FirstOrDefault(m => m.PlayerIndex == player.PlayerIndex)?.Record },
        GetSafePlatformsRequest => new GetSafePlatformsResponse { SafePlatforms = _rules.SafePlatforms() },
        _ => Unknown(request),
    };

    private static ResponseBase Unknown(RequestBase request)
    {
        var response = new GetGameServerTimeResponse();
        response.SetError($"Unknown request {request.OperationCode}");
        return response;
    }

    private static TransformData Copy(TransformData sample) => new(sample.CharacterIndex)
    {
        PlatformIndex = sample.PlatformIndex,
        Position = new Position(sample.Position!.X, sample.Position.Y, sample.Position.Z),
        RotationXEuler = sample.RotationXEuler,
        RotationYEuler = sample.RotationYEuler,
    };

    internal IEnumerable<Actor> LiveActors() => _actors.Where(a => a.Alive);

    private void OnUpload(Member member, TransformSyncEvent upload)
    {
        foreach (var transform in upload.Transforms)
        {
            if (!OwnOrDrop(member, transform.CharacterIndex, nameof(TransformSyncEvent)))
            {
                continue;
            }

            var actor = member.Actor!;
            if (!actor.Alive)
            {
                continue;
            }

            if (transform.Position is { } position)
            {
                actor.Position = new Vector3(position.X, position.Y, position.Z);
            }

            actor.RotX = transform.RotationXEuler;
            actor.RotY = transform.RotationYEuler;
            actor.Platform = transform.PlatformIndex;
            actor.SyncSample();
            Judge(actor);
        }
    }

    private void SendSyncs()
    {
        if (_silent || _clients.Count == 0)
        {
            return;
        }

        foreach (var (client, member) in _clients)
        {
            var sync = member.Sync;
            sync.Transforms.Clear();
            foreach (var actor in _actors)
            {
                if (actor.Alive && actor != member.Actor)
                {
                    sync.Transforms.Add(actor.Sample);
                }
            }

            if (sync.Transforms.Count > 0)
            {
                sync.ServerTime = Clock;
                _output.Send(client, sync);
            }
        }
    }
}
