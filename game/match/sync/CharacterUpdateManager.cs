using System.Collections.Concurrent;
using Code.Network;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;
using Talvex.Contract.Common;
using Talvex.Contract.Common.Logging;
using Talvex.Serialization.Messages.Udp;

namespace Code.Match.Sync;

/// <summary>
/// The own character's upload. The main thread records each frame's transform under <see cref="_mutex"/> when it
/// moved more than 0.001 on an axis, turned or changed platform (or when forced); every tick, while the room is
/// connected, one event carries copies of the changed records, sent outside that lock. A tick never sends once
/// <see cref="Stop"/> has returned. An event the sender has reported sent is filled again, with its list, records
/// and points, so a steady upload allocates nothing; one never reported back stays the sender's.
/// </summary>
public sealed class CharacterUpdateManager : UpdateManagerBase<ClientCharacterUpdate, ClientUpdateCharactersEvent>,
    ICharacterUpdateManager, IDisposable
{
    public const float PositionTolerance = 0.001f;

    private readonly IConnectionStatusProvider _connectionStatusProvider;
    private readonly ConcurrentDictionary<int, TransformData> _positions = new();
    private readonly HashSet<int> _changedPositions = [];
    private readonly object _mutex = new();

    // Transform events still with the sender, oldest first, and those back from it; guarded by _mutex.
    private const int MaxInFlight = 8;
    private readonly List<TransformSyncEvent> _syncsInFlight = new(MaxInFlight);
    private readonly Stack<TransformSyncEvent> _spareSyncs = new();
    private readonly Stack<TransformData> _spareSamples = new();

    // Held by a tick from its stop check to the end of its sends, so Stop waits out a tick in flight.
    private readonly object _tickGate = new();
    private bool _stopped;

    public CharacterUpdateManager(ITaskScheduler taskScheduler, ITalvexLogger logger, IConnectionStatusProvider connectionStatusProvider)
        : base(taskScheduler, logger)
    {
        _connectionStatusProvider = connectionStatusProvider;
    }

    public void Start(int workIntervalMs, Action<EventBase> sendAction)
    {
        lock (_tickGate)
        {
            _stopped = false;
        }

        Start((long)workIntervalMs, sendAction);
    }

    public new void Stop()
    {
        lock (_tickGate)
        {
            _stopped = true;
        }

        base.Stop();
    }

    public void UpdateCharacterPosition(int characterIndex, float positionX, float positionY, float positionZ,
        int rotationX, int rotationY, byte? platformIndex, bool forceSync)
    {
        lock (_mutex)
        {
            if (!_positions.TryGetValue(characterIndex, out var record))
            {
                _positions[characterIndex] = new TransformData(characterIndex)
                {
                    Position = new Position(positionX, positionY, positionZ),
                    RotationXEuler = rotationX,
                    RotationYEuler = rotationY,
                    PlatformIndex = platformIndex,
                };
                _changedPositions.Add(characterIndex);
                return;
            }

            if (record.PlatformIndex != platformIndex || forceSync)
            {
                record.PlatformIndex = platformIndex;
                _changedPositions.Add(characterIndex);
            }

            var position = record.Position ??= new Position();
            if (Moved(position, positionX, positionY, positionZ) || forceSync)
            {
                position.X = positionX;
                position.Y = positionY;
                position.Z = positionZ;
                _changedPositions.Add(characterIndex);
            }

            if (record.RotationXEuler != rotationX || record.RotationYEuler != rotationY || forceSync)
            {
                record.RotationXEuler = rotationX;
                record.RotationYEuler = rotationY;
                _changedPositions.Add(characterIndex);
            }
        }
    }

    public void UpdateCharacterState(int characterIndex, ControlledCharacterState state)
    {
        lock (Mutex)
        {
            var update = GetOrAddPending(characterIndex);
            if (update.State != (byte)state)
                update.AddToMask(CharacterUpdateMask.State);
            update.State = (byte)state;
            if (!update.IsEmpty())
                AddToTracked(characterIndex);
        }
    }

    public override void Sync()
    {
        // Changes made while disconnected stay for the first connected tick.
        if (!_connectionStatusProvider.IsConnectedToRoom)
            return;
        lock (_tickGate)
        {
            if (_stopped)
                return;
            base.Sync();
            PositionsSync();
        }
    }

    public void Dispose()
    {
    }

    protected override ClientCharacterUpdate CreateUpdate(int index) => new(index);

    protected override bool TryReuse(ClientCharacterUpdate update, int index)
    {
        update.Reset(index);
        return true;
    }

    private void PositionsSync()
    {
        if (_positions.IsEmpty)
            return;
        TransformSyncEvent sync;
        lock (_mutex)
        {
            if (_changedPositions.Count == 0)
                return;
            TakeBackSentSyncs();
            sync = _spareSyncs.TryPop(out var spare) ? spare : new TransformSyncEvent();
            var transforms = sync.Transforms;
            var count = 0;
            foreach (var index in _changedPositions)
            {
                if (!_positions.TryGetValue(index, out var record))
                    continue;
                if (count == transforms.Count)
                    transforms.Add(_spareSamples.TryPop(out var sample) ? sample : new TransformData());
                CopyInto(record, transforms[count++]);
            }

            for (var i = transforms.Count - 1; i >= count; i--)
            {
                _spareSamples.Push(transforms[i]);
                transforms.RemoveAt(i);
            }

            _changedPositions.Clear();
            if (SendAction is null)
            {
                _spareSyncs.Push(sync);
                return;
            }

            if (_syncsInFlight.Count == MaxInFlight)
                _syncsInFlight.RemoveAt(0); // never reported back: it stays the sender's
            _syncsInFlight.Add(sync);
        }

        SendAction?.Invoke(sync);
    }

    // Caller holds _mutex.
    private void TakeBackSentSyncs()
    {
        for (var i = _syncsInFlight.Count - 1; i >= 0; i--)
        {
            var sent = _syncsInFlight[i];
            if (sent.TakeSent())
            {
                _syncsInFlight.RemoveAt(i);
                _spareSyncs.Push(sent);
            }
        }
    }

    private static bool Moved(Position stored, float x, float y, float z) =>
        MathF.Abs(stored.X - x) > PositionTolerance
        || MathF.Abs(stored.Y - y) > PositionTolerance
        || MathF.Abs(stored.Z - z) > PositionTolerance;

    // A whole copy, so the sender never sees a record the main thread is changing.
    private static void CopyInto(TransformData record, TransformData copy)
    {
        copy.CharacterIndex = record.CharacterIndex;
        copy.PlatformIndex = record.PlatformIndex;
        copy.RotationXEuler = record.RotationXEuler;
        copy.RotationYEuler = record.RotationYEuler;
        if (record.Position is not { } p)
        {
            copy.Position = null;
            return;
        }

        var point = copy.Position ??= new Position();
        point.X = p.X;
        point.Y = p.Y;
        point.Z = p.Z;
    }
}
