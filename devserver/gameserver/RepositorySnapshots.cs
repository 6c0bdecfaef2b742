using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;

namespace DevServer.Game;

/// <summary>
/// The room state the local game server holds, and the answers to the client's snapshot requests for it.
/// Tests edit the lists through <see cref="Edit"/>; answers are copies taken under the same lock.
/// </summary>
public sealed class RepositorySnapshots : IGameServerModule
{
    private readonly Lock _lock = new();
    private readonly List<PlayerDataLight> _players = [];
    private readonly List<LiveCharacterDataLight> _liveCharacters = [];
    private readonly List<DeadCharacterDataLight> _deadCharacters = [];
    private int _revision;

    /// <summary>Snapshot requests in arrival order, by request type name.</summary>
    public List<string> Requests { get; } = [];

    public void Register(GameServer server)
    {
        server.Handlers.Game<GetAllLiveCharactersRequest>((_, _) =>
            Answer(nameof(GetAllLiveCharactersRequest), () => new GetAllLiveCharactersResponse { Records = [.. _liveCharacters], Revision = _revision }));
        server.Handlers.Game<GetAllDeadCharactersRequest>((_, _) =>
            Answer(nameof(GetAllDeadCharactersRequest), () => new GetAllDeadCharactersResponse { Records = [.. _deadCharacters], Revision = _revision }));
        server.Handlers.Game<GetAllPlayersRequest>((_, _) =>
            Answer(nameof(GetAllPlayersRequest), () => new GetAllPlayersResponse { Records = [.. _players], Revision = _revision }));
    }

    /// <summary>Changes the room state; every edit moves the revision on by one.</summary>
    public void Edit(Action<List<PlayerDataLight>, List<LiveCharacterDataLight>, List<DeadCharacterDataLight>> change)
    {
        lock (_lock)
        {
            change(_players, _liveCharacters, _deadCharacters);
            _revision++;
        }
    }

    private T Answer<T>(string request, Func<T> build)
    {
        lock (_lock)
        {
            Requests.Add(request);
            return build();
        }
    }
}
