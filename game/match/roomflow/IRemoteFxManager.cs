using Code.App.Services;

namespace Code.Match.RoomFlow;

/// <summary>Remote hit effects of the match; its start registers nothing.</summary>
public interface IRemoteFxManager : IInitializable
{
}
