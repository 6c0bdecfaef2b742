/*
 * Brings the characters of a match into the scene by two routes that meet in Register.
 * Initialization subscribes to spawn events, then asks the server for the current transforms and
 * spawns other players' characters from the answer. ReadyToSpawn reports the selected character,
 * and the own one appears when a later spawn event names the own player. Both routes put the live
 * character in the repository before instantiating it, and both tell own from other by comparing
 * the player's index with the own index. When a record, player, map or spawn point cannot be had,
 * that character is skipped.
 */
using Code.App.Services;
using Code.Match.GameFlow;
using Code.Match.RoomFlow;
using Code.MatchView.Characters;
using Code.Menu.Progress;
using Code.Network;
using Code.Network.Repositories;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;
using Plix.Shared.Data.Storage;
using Talvex.Contract.Common.Logging;
using static Code.Match.Roster.CharacterComponentType;

namespace Code.Match.Roster;

/// <summary>
/// Tells the server this client is ready, spawns the characters already in the room at the start and each one the
/// server announces, as the own character, a bot this client controls or a remote player's character.
/// </summary>
public sealed class SpawnManager : RoomManagerBase, ISpawnManager
{
    public const string MeName = "Me";
    public const string BotName = "Bot";
    public const string NetPlayerName = "Net_Player";

    /// <summary>
    /// ProjectileAttack is not listed because it depends on the match: SpawnMe activates it after
    /// these, when projectiles are enabled and available.
    /// </summary>
    public static readonly CharacterComponentType[] MeComponents =
        [PlayerInputMovement, FloorAnalyzer, MeleeAttack, DamageTaker, Sound, Emoji, Nickname];

    /// <summary>
    /// Differs from the remote player's set only by lacking NetMovement.
    /// </summary>
    public static readonly CharacterComponentType[] BotComponents =
        [FloorAnalyzer, Sound, Emoji, Nickname, ProjectileAttackSimulator];

    public static readonly CharacterComponentType[] NetPlayerComponents =
        [NetMovement, FloorAnalyzer, Sound, Emoji, Nickname, ProjectileAttackSimulator];

    private readonly IRepositoryContainer _repositoryContainer;
    private readonly ILocalRepositoryUpdater _localRepositoryUpdater;
    private readonly ICharacterObjectsManager _characterObjectsManager;
    private readonly IStorageContainer _storageContainer;
    private readonly ICameraFollowScriptProvider _cameraFollowScriptProvider;
    private readonly IPlayerManager _playerManager;
    private readonly IGameStatsProvider _gameStatsProvider;
    private readonly ICharacterManager _characterManager;
    private readonly IProjectileManager _projectileManager;
    private readonly ISelectedCharacterProvider _selectedCharacterProvider;
    private readonly IMatchRequestSender _requests;
    /// <summary>
    /// Set by InitializeChild and needed by FlushChild to remove that same registration.
    /// </summary>
    private Guid _spawnedEventHandlerId;

    public SpawnManager(
        IRoomApi roomApi,
        IMyRoomInfoProvider myRoomInfoProvider,
        IConnectionStatusProvider connectionStatusProvider,
        ITalvexLogger logger,
        IRepositoryContainer repositoryContainer,
        ILocalRepositoryUpdater localRepositoryUpdater,
        ICharacterObjectsManager characterObjectsManager,
        IStorageContainer storageContainer,
        ICameraFollowScriptProvider cameraFollowScriptProvider,
        IPlayerManager playerManager,
        IGameStatsProvider gameStatsProvider,
        ICharacterManager characterManager,
        IProjectileManager projectileManager,
        ISelectedCharacterProvider selectedCharacterProvider,
        IMatchRequestSender requests)
        : base(roomApi, myRoomInfoProvider, connectionStatusProvider, logger)
    {
        _repositoryContainer = repositoryContainer;
        _localRepositoryUpdater = localRepositoryUpdater;
        _characterObjectsManager = characterObjectsManager;
        _storageContainer = storageContainer;
        _cameraFollowScriptProvider = cameraFollowScriptProvider;
        _playerManager = playerManager;
        _gameStatsProvider = gameStatsProvider;
        _characterManager = characterManager;
        _projectileManager = projectileManager;
        _selectedCharacterProvider = selectedCharacterProvider;
        _requests = requests;
    }

    /// <summary>
    /// Only sends the request; nothing is instantiated here. The own character appears once a
    /// SpawnedEvent carrying the own player index reaches OnSpawned.
    /// </summary>
    public void ReadyToSpawn() => RoomApi.SendEvent(new PlayerIsReadyToSpawnEvent(_selectedCharacterProvider.SelectedCharacterId));

    /// <summary>
    /// characterIndex identifies the live character in the match, while characterId selects what is
    /// instantiated; swapping them would compile, as both are int.
    /// </summary>
    public void SpawnMe(int characterIndex, int characterId, float positionX, float positionY, float positionZ, int rotationY)
    {
        // Without an instantiated character the camera keeps its current target and nothing is
        // registered.
        if (_characterObjectsManager.InstantiateMe(positionX, positionY, positionZ, rotationY, characterId) is not { } character)
            return;
        _cameraFollowScriptProvider.Get().Follow(character.CameraTarget);
        Register(character, characterIndex, CharacterOwnerType.Me, MeName, MeComponents);
        // Both flags are read once, at spawn, so a later change does not add the component to this
        // character. It runs after Register, when the character already has its index and owner.
        if (_projectileManager.Enabled && _projectileManager.ProjectilesUsingAvailable)
            character.ActivateComponent(ProjectileAttack);
    }

    protected override async Task<bool> InitializeChild()
    {
        // Subscribing before the awaited request means a spawn announced while the answer is on
        // its way still has a handler.
        _spawnedEventHandlerId = RoomApi.RegisterEventHandler<SpawnedEvent>(OnSpawned, false);
        // A failed request is logged inside and initialization still reports success, so later
        // spawn events are handled all the same.
        await SpawnAlreadyExistsPlayers();
        return true;
    }

    protected override void FlushChild() => RoomApi.UnregisterOperationHandler(_spawnedEventHandlerId);

    /// <summary>
    /// Walks the transforms one by one, resolving the character record and then its player for
    /// each, with a server request where the record is not held locally. The awaits run in
    /// sequence, so repository contents can change between two steps of one sample.
    /// </summary>
    private async Task SpawnAlreadyExistsPlayers()
    {
        var response = await _requests.TrySendRequest<GetTransformsResponse>(new GetTransformsRequest());
        if (!response.Success)
        {
            Logger.Error("Can't spawn characters: GetTransformsResponse error " + response.Message);
            return;
        }

        var characters = _repositoryContainer.LiveCharacterRepository;
        // A successful answer without a list counts as a room with no characters to spawn.
        foreach (var sample in response.Transforms ?? [])
        {
            // A record already in the repository saves the round trip; otherwise this one
            // character is requested, and a failure skips only its sample.
            if (!characters.TryGet(sample.CharacterIndex, out var record))
            {
                var answer = await _requests.TrySendRequest<GetCharacterResponse>(new GetCharacterRequest(sample.CharacterIndex));
                if (!answer.Success || answer.Character is null)
                {
                    Logger.Error("Can't spawn character: GetCharacterResponse error " + answer.Message);
                    continue;
                }

                // Has to be stored, not just used locally: the second lookup below reads the
                // repository again and would skip the character otherwise.
                _localRepositoryUpdater.AddLiveCharacter(answer.Character);
                record = answer.Character;
            }

            // A player that cannot be had costs only its own sample.
            if (await _playerManager.TryGetPlayer(record.PlayerIndex) is not { } player)
            {
                Logger.Error($"Can't spawn character: player {record.PlayerIndex} not found in repository!");
                continue;
            }

            // The own character comes only with the server's spawn event, after ready to spawn.
            if (player.Index == MyRoomInfoProvider.MyPlayerIndex)
                continue;
            // The player lookup was awaited, and the character may have left the repository
            // meanwhile. Reading it again avoids spawning a departed one and picks up the current
            // record.
            if (!characters.TryGet(sample.CharacterIndex, out record))
                continue;
            // A sample without a position is still spawned, at the coordinates of a default
            // Position.
            var position = sample.Position ?? new Position();
            SpawnOther(player, record, position.X, position.Y, position.Z, sample.RotationYEuler);
        }
    }

    /// <summary>
    /// Handles own and foreign spawns alike. The repositories are updated first, so a missing map
    /// or spawn point leaves the character recorded although nothing is instantiated.
    /// </summary>
    private void OnSpawned(SpawnedEvent eve)
    {
        if (eve.Character is not { } character)
        {
            Logger.Error("OnSpawned error: no character in the event");
            return;
        }

        _localRepositoryUpdater.AddLiveCharacter(character);
        // Through the updater, so the roster knows the player and its character leaves with it.
        if (!_repositoryContainer.PlayerRepository.ContainsIndex(eve.PlayerIndex) && eve.Player is { } announced)
            _localRepositoryUpdater.AddPlayer(announced);

        var mapId = _gameStatsProvider.CurrentMapId;
        // A null storage, map collection or map entry all end here, since placement needs the
        // map's spawn points.
        if (_storageContainer.GetStorage()?.Maps?[mapId] is not { } map)
        {
            Logger.Error($"OnSpawned error: Can not get map {mapId}");
            return;
        }

        if (map.SpawnPoints?[eve.SpawnPointId] is not { } point)
        {
            Logger.Error($"OnSpawned error: Can not get spawnPoint {eve.SpawnPointId}");
            return;
        }

        // Fails when the player was not known before and the event carried no player data to add.
        if (!_repositoryContainer.PlayerRepository.TryGet(eve.PlayerIndex, out var player))
        {
            Logger.Error($"Can't spawn character: player {eve.PlayerIndex} not found in repository!");
            return;
        }

        // While the own index is null this comparison is false, so the character is spawned as
        // someone else's.
        if (player.Index == MyRoomInfoProvider.MyPlayerIndex)
            SpawnMe(character.Index, eve.CharacterId, point.PositionX, point.PositionY, point.PositionZ, point.RotationYEuler);
        else
            SpawnOther(player, character, point.PositionX, point.PositionY, point.PositionZ, point.RotationYEuler);
    }

    /// <summary>
    /// Takes the prefab choice from the record's CharacterId and the identity from its Index. Bots
    /// controlled by this client and remote players are instantiated the same way and differ only
    /// in owner type, name and components.
    /// </summary>
    private void SpawnOther(PlayerDataLight player, LiveCharacterDataLight record, float x, float y, float z, int rotationY)
    {
        if (_characterObjectsManager.InstantiateOther(x, y, z, rotationY, record.CharacterId) is not { } character)
            return;
        if (IsMyBot(player))
            Register(character, record.Index, CharacterOwnerType.MyBot, BotName, BotComponents);
        else
            Register(character, record.Index, CharacterOwnerType.RemotePlayer, NetPlayerName, NetPlayerComponents);
    }

    // Only a known own index can control a bot: an unknown one with an uncontrolled player is someone else's.
    private bool IsMyBot(PlayerDataLight player) =>
        MyRoomInfoProvider.MyPlayerIndex is { } me && player.IsControlledBy == me;

    /// <summary>
    /// The shared last step of a spawn. Name, index and owner are set before the character manager
    /// is told, so it receives an identified character; components are activated last, in array
    /// order.
    /// </summary>
    private void Register(ICharacter character, int characterIndex, CharacterOwnerType owner, string name,
        CharacterComponentType[] components)
    {
        character.GameObject.Name = name;
        character.Initialize(characterIndex, owner);
        _characterManager.OnCharacterSpawned(character);
        foreach (var type in components)
            character.ActivateComponent(type);
    }
}
