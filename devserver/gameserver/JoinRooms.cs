using System.Collections.Concurrent;

namespace DevServer.Game;

/// <summary>The rooms of the local game server that clients can join, by id.</summary>
public sealed class JoinRooms
{
    private readonly ConcurrentDictionary<Guid, JoinRoom> _rooms = new();
    private readonly object _randomSync = new();

    public int MaxPlayers { get; set; } = 8;

    public int Count => _rooms.Count;

    public IReadOnlyCollection<JoinRoom> All => (IReadOnlyCollection<JoinRoom>)_rooms.Values;

    public bool Contains(Guid roomId) => _rooms.ContainsKey(roomId);

    public JoinRoom? Find(Guid roomId) => _rooms.TryGetValue(roomId, out var room) ? room : null;

    /// <summary>Creates a room; an empty id gets a fresh one.</summary>
    public JoinRoom Create(Guid roomId, IReadOnlyDictionary<byte, object?>? properties = null)
    {
        var id = roomId == Guid.Empty ? Guid.NewGuid() : roomId;
        return _rooms.GetOrAdd(id, key => new JoinRoom(key, MaxPlayers, properties));
    }

    /// <summary>A room with a free place, made when none has one.</summary>
    public JoinRoom TakeRandomPlace()
    {
        lock (_randomSync)
        {
            foreach (var room in _rooms.Values)
            {
                if (room.TryTakePlace())
                {
                    return room;
                }
            }

            var created = Create(Guid.Empty);
            created.TryTakePlace();
            return created;
        }
    }
}

public sealed class JoinRoom(Guid id, int maxPlayers, IReadOnlyDictionary<byte, object?>? properties)
{
    private int _players;
    private volatile bool _closed;

    public Guid Id { get; } = id;

    public int MaxPlayers { get; } = maxPlayers;

    public IReadOnlyDictionary<byte, object?> Properties { get; } = properties ?? new Dictionary<byte, object?>();

    public int Players => Volatile.Read(ref _players);

    /// <summary>Once closed (its match left the lobby), the room takes no more places.</summary>
    public bool IsClosed => _closed;

    public void Close() => _closed = true;

    public bool TryTakePlace()
    {
        while (!_closed)
        {
            var current = Volatile.Read(ref _players);
            if (current >= MaxPlayers)
            {
                return false;
            }

            if (Interlocked.CompareExchange(ref _players, current + 1, current) == current)
            {
                return true;
            }
        }

        return false;
    }
}
