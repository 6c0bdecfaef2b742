/*
 * Stages character state changes for upload through UpdateManagerBase, supplying the new update
 * objects and resetting used ones to another index.
 */
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;
using Talvex.Contract.Common;

namespace TestSupport;

/// <summary>The character upload batcher as the match uses it: records reused once their event is sent.</summary>
public sealed class UploadBatcher(ITaskScheduler scheduler)
    : UpdateManagerBase<ClientCharacterUpdate, ClientUpdateCharactersEvent>(scheduler, null)
{
    public void Record(int index, byte state)
    {
        // Held across all the steps, so another Record call cannot come between fetching the
        // pending update and tracking its index.
        lock (Mutex)
        {
            var update = GetOrAddPending(index);
            update.State = state;
            update.AddToMask(CharacterUpdateMask.State);
            AddToTracked(index);
        }
    }

    protected override ClientCharacterUpdate CreateUpdate(int index) => new(index);

    protected override bool TryReuse(ClientCharacterUpdate update, int index)
    {
        update.Reset(index);
        return true;
    }
}
