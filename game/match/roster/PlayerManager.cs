using Code.Match.RoomFlow;
using Code.Network.Repositories;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;

namespace Code.Match.Roster;

/// <summary>
/// Mirrors the room's players: announces each player once when it enters the roster and once when it leaves.
/// An unknown player can be fetched from the server; it then enters through the repositories like any other.
/// </summary>
public sealed class PlayerManager : IPlayerManager
{
    private readonly IRepositoryContainer _repositoryContainer;
    private readonly ILocalRepositoryUpdater _localRepositoryUpdater;
    private readonly IMatchRequestSender _requests;
    private readonly Dictionary<int, PlayerDataLight> _playersByIndex = new();

    public PlayerManager(IRepositoryContainer repositoryContainer, ILocalRepositoryUpdater localRepositoryUpdater, IMatchRequestSender requests)
    {
        _repositoryContainer = repositoryContainer;
        _localRepositoryUpdater = localRepositoryUpdater;
        _requests = requests;
    }

    public event Action<PlayerDataLight>? PlayerConnectedEvent;

    public event Action<PlayerDataLight>? PlayerDisconnectedEvent;

    public Task<bool> Initialize()
    {
        _playersByIndex.Clear();
        _repositoryContainer.PlayersConnectedEvent += OnPlayersConnected;
        _repositoryContainer.PlayersDisconnectedEvent += OnPlayersDisconnected;
        foreach (var player in _repositoryContainer.PlayerRepository.GetAll().Values)
            Connect(player);
        return Task.FromResult(true);
    }

    public void Flush()
    {
        _repositoryContainer.PlayersConnectedEvent -= OnPlayersConnected;
        _repositoryContainer.PlayersDisconnectedEvent -= OnPlayersDisconnected;
    }

    public async Task<PlayerDataLight?> TryGetPlayer(int playerIndex)
    {
        if (_playersByIndex.TryGetValue(playerIndex, out var known))
            return known;
        var response = await _requests.TrySendRequest<GetPlayerDataResponse>(new GetPlayerDataRequest(playerIndex));
        if (!response.Success || response.PlayerData is not { } player)
            return null;
        // Through the updater, so the roster learns of it as of any other arrival.
        _localRepositoryUpdater.AddPlayer(player);
        return _playersByIndex.TryGetValue(playerIndex, out var connected) ? connected : player;
    }

    private void Connect(PlayerDataLight player)
    {
        // The inserted notification also comes for records already there; a player is announced once.
        if (!_playersByIndex.TryAdd(player.Index, player))
            return;
        PlayerConnectedEvent?.Invoke(player);
    }

    private void OnPlayersConnected(HashSet<int> indexes)
    {
        foreach (var index in indexes)
        {
            if (_repositoryContainer.PlayerRepository.TryGet(index, out var player))
                Connect(player);
        }
    }

    private void OnPlayersDisconnected(HashSet<int> indexes)
    {
        foreach (var index in indexes)
        {
            if (_playersByIndex.Remove(index, out var player))
                PlayerDisconnectedEvent?.Invoke(player);
        }
    }
}
