/*
 * Gives match services their room access and a common start and stop. Initialize checks the
 * connection and hands over to InitializeChild, whose result it returns. Flush goes straight to
 * FlushChild without that check, so cleaning up also works after the room is lost or the start was
 * refused.
 */
using Code.App.Services;
using Code.Network;
using Talvex.Contract.Common.Logging;

namespace Code.Match.RoomFlow;

/// <summary>Base of the match services that need the room: their start is refused outside it.</summary>
public abstract class RoomManagerBase : IInitializable
{
    public const string NotInRoomMessage = "Can not Initialize - not in room";

    protected readonly IRoomApi RoomApi;
    protected readonly IMyRoomInfoProvider MyRoomInfoProvider;
    protected readonly IConnectionStatusProvider ConnectionStatusProvider;
    protected readonly ITalvexLogger Logger;

    protected RoomManagerBase(IRoomApi roomApi, IMyRoomInfoProvider myRoomInfoProvider,
        IConnectionStatusProvider connectionStatusProvider, ITalvexLogger logger)
    {
        RoomApi = roomApi;
        MyRoomInfoProvider = myRoomInfoProvider;
        ConnectionStatusProvider = connectionStatusProvider;
        Logger = logger;
    }

    protected abstract Task<bool> InitializeChild();

    protected abstract void FlushChild();

    public virtual async Task<bool> Initialize()
    {
        // Checked once, before the child's start; a connection lost while InitializeChild runs is
        // for the child to notice.
        if (!ConnectionStatusProvider.IsConnectedToRoom)
        {
            Logger.Error(NotInRoomMessage);
            return false;
        }

        return await InitializeChild();
    }

    public virtual void Flush() => FlushChild();
}
