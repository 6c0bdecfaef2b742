/*
 * Drives a MatchRoom without a network or real time. The harness is the room's own output: what
 * the room sends goes through Keep, which frames it into datagram bytes for each client, and
 * Messages, Of and Decode read those bytes back, so assertions on messages also exercise the
 * serializers. The clock stands still until Run or RunUntil steps it. Tests mostly join clients,
 * call Clear to forget what was sent so far, act, run the clock and look at what arrived.
 */
using DevServer.Match;
using Plix.Shared.Data;
using Plix.Shared.Data.Arenas;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;
using Talvex.Serialization;
using Talvex.Serialization.Messages.Udp;

namespace DevServer.Tests.Fixtures;

/// <summary>A match room with a stepped clock whose every datagram is kept as bytes and read back by the codecs.</summary>
internal sealed class RoomHarness : IRoomOutput
{
    private static readonly BinarySerializer Serializer = new();
    private readonly Dictionary<int, List<byte[]>> _datagrams = [];
    /// <summary>
    /// Arrays are compared by reference here, so IsReliable knows only the very arrays handed out
    /// by Datagrams, not equal copies.
    /// </summary>
    private readonly HashSet<byte[]> _reliable = [];

    public RoomHarness(RoomMode mode = RoomMode.StartupOnly, MatchSettings? settings = null, int seed = 7, Func<GameSetup, GameSetup>? games = null,
        IMatchResults? results = null)
    {
        var content = MatchContent.Default;
        if (games is not null)
        {
            content = content.WithGames(games);
        }

        // The room gets the harness while the constructor still runs. The collections have
        // initialisers, which run before this body, so the room could already send or log.
        Room = new MatchRoom(settings is null ? content : content.With(settings), this, mode, seed, Log.Add, RoomId, results);
    }

    public static readonly Guid RoomId = new("5b1e0c3a-7f42-4d8e-9a61-2c0f3e7d8b94");

    public MatchRoom Room { get; }

    public List<string> Log { get; } = [];

    public List<int> Closed { get; } = [];

    public long Now { get; private set; }

    public void Send(int client, MessageBase message) => Keep(client, [message]);

    public void SendBatch(int client, IReadOnlyList<MessageBase> messages) => Keep(client, messages);

    public void Close(int client) => Closed.Add(client);

    /// <summary>Moves the clock on in 10 ms steps.</summary>
    public void Run(long ms)
    {
        var end = Now + ms;
        while (Now < end)
        {
            // The last step is cut short so the clock lands exactly on the end: Run(1234) makes
            // 123 steps of 10 ms and one of 4.
            Now = Math.Min(end, Now + 10);
            Room.Tick(Now);
        }
    }

    /// <summary>Runs until the condition holds or the limit of room time passes.</summary>
    public bool RunUntil(Func<bool> condition, long limitMs = 600_000)
    {
        var end = Now + limitMs;
        while (Now < end)
        {
            if (condition())
            {
                return true;
            }

            Run(10);
        }

        // The loop checks before each step, so a condition met by the very last step is only seen
        // here.
        return condition();
    }

    /// <summary>A human that joined and declared itself ready; its spawn is in its inbox.</summary>
    public int JoinReady(string stringId = "human-0", int characterId = 3)
    {
        var client = Room.Connect(stringId, "Human");
        Room.Receive(client, new PlayerIsReadyToSpawnEvent(characterId));
        return client;
    }

    /// <summary>
    /// A client that was sent nothing gets an empty list, not an exception.
    /// </summary>
    public IReadOnlyList<byte[]> Datagrams(int client) => _datagrams.TryGetValue(client, out var list) ? list : [];

    /// <summary>Whether the datagram went on the reliable channel.</summary>
    public bool IsReliable(byte[] datagram) => _reliable.Contains(datagram);

    /// <summary>Every message the client got, read back from the bytes, oldest first.</summary>
    public List<MessageBase> Messages(int client) => [.. Datagrams(client).SelectMany(Decode)];

    public List<T> Of<T>(int client)
        where T : MessageBase => [.. Messages(client).OfType<T>()];

    public void Clear()
    {
        _datagrams.Clear();
        _reliable.Clear();
    }

    public void Upload(int client, int characterIndex, float x, float y, float z, byte? platform = null) =>
        Room.Receive(client, new TransformSyncEvent([new TransformData(characterIndex) { Position = new Position(x, y, z), PlatformIndex = platform }]));

    public static List<MessageBase> Decode(byte[] datagram)
    {
        var messages = new List<MessageBase>();
        var walk = Datagram.Read(datagram);
        while (walk.MoveNext())
        {
            var entry = walk.Current;
            Assert.Equal(DatagramEntryKind.Game, entry.Kind);
            messages.Add(MessageFactory.DeserializeMessage(entry.Code, Serializer, datagram, entry.SliceOffset, entry.SliceLength));
        }

        // A datagram that breaks off would otherwise just look like one with fewer messages.
        Assert.False(walk.Truncated);
        return messages;
    }

    private void Keep(int client, IReadOnlyList<MessageBase> messages)
    {
        if (!_datagrams.TryGetValue(client, out var list))
        {
            _datagrams[client] = list = [];
        }

        // A batch becomes a single datagram, so one reliable message in it marks the whole
        // datagram as reliable.
        var datagram = RoomFraming.Datagram(messages);
        list.Add(datagram);
        if (messages.Any(m => m.IsReliable))
        {
            _reliable.Add(datagram);
        }
    }
}
