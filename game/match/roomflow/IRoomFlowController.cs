using Code.App.Services;

namespace Code.Match.RoomFlow;

/// <summary>The match's start-up: server time, the upload, the 13 match services in order, then ready to spawn.</summary>
public interface IRoomFlowController : IInitializable
{
}
