/*
 * Tests PlayerManager, CharacterManager and SpawnManager together on top of real repositories and
 * a fake room. A spawn event raised on the room, or a transform sample loaded at start, leads to a
 * character built by FakeObjects, initialized with its owner type, given its components and
 * registered by index. Tests arrange state first, call StartAsync, then raise events and inspect
 * the fakes. Room-side log lines go to the RoomState logger, while CharacterManager writes to the
 * engine log of the rig.
 */
using Code.App.Services;
using Code.Match.Roster;
using Code.MatchView.Characters;
using Code.Menu.Progress;
using Engine;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;
using static Code.Match.Roster.CharacterComponentType;

namespace Game.Tests.Match;

public sealed class RosterTests : IDisposable
{
    /// <summary>
    /// The own player's index is 0 on purpose of the checks below: an index of zero is a valid
    /// player, and an unknown one is null.
    /// </summary>
    private const int Me = 0;
    private readonly Rig _rig = new();
    private readonly RoomState _state = new();
    private readonly FixedRoomInfo _info = new() { MyPlayerIndex = Me };
    private readonly FakeObjects _objects;
    private readonly FakeCamera _camera;
    private readonly NoInterpolation _interpolation = new();
    private readonly Projectiles _projectiles = new();
    /// <summary>
    /// Must name a game that the storage built in the constructor contains, otherwise each spawn
    /// event ends at the map lookup.
    /// </summary>
    private readonly Game.Tests.Match.StatsStub _stats = new() { CurrentMapId = StorageBuilder.GameId(GameType.RedGreen) };
    private readonly PlayerManager _players;
    private readonly CharacterManager _characters;
    private readonly SpawnManager _spawn;

    /// <summary>
    /// xUnit creates a new instance for each test, so this wiring and its recorded state are not
    /// shared between tests. The managers receive the same container, updater and room, which is
    /// how a change made through one reaches the others.
    /// </summary>
    public RosterTests()
    {
        _objects = new FakeObjects(_rig.Loop);
        _camera = new FakeCamera(_rig.Loop);
        var requests = new Code.Match.RoomFlow.MatchRequestSender(_state.Room);
        _players = new PlayerManager(_state.Container, _state.Updater, requests);
        _characters = new CharacterManager(_state.Container, _players, _interpolation, new EngineLog(_rig.Log));
        _spawn = new SpawnManager(_state.Room, _info, new FakeConnectionStatus(), _state.Logger, _state.Container, _state.Updater, _objects,
            new FixedStorage(StorageBuilder.Standard().AddGame(GameType.RedGreen).Build()), _camera, _players, _stats, _characters,
            _projectiles, new Selection(), requests);
        // SpawnManager asks for transforms while it initializes. This default answer carries no
        // samples of its own; a test that wants some registers another answer before StartAsync.
        _state.Room.Answer(_ => new GetTransformsResponse());
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Players, characters, spawn: the same relative order in which the room flow starts these
    /// three services.
    /// </summary>
    private async Task StartAsync()
    {
        Assert.True(await _players.Initialize());
        Assert.True(await _characters.Initialize());
        Assert.True(await _spawn.Initialize());
    }

    /// <summary>
    /// Player and Character carry the same player index, and the event brings both records along,
    /// so the player need not be in the repository beforehand. The default spawn point 3 is what
    /// the position checks are calculated from.
    /// </summary>
    private static SpawnedEvent Spawned(PlayerDataLight player, int characterIndex, int spawnPoint = 3, int characterId = 2) => new()
    {
        PlayerIndex = player.Index,
        CharacterId = characterId,
        Player = player,
        Character = RoomState.Character(characterIndex, player.Index, characterId),
        SpawnPointId = spawnPoint,
    };

    /// <summary>
    /// Columns are the own index, the index controlling the bot, the expected owner type and the
    /// expected object name. A bot is MyBot only if both indices are known and equal; two nulls are
    /// not a match.
    /// </summary>
    public static TheoryData<int?, int?, CharacterOwnerType, string> Owners => new()
    {
        { Me, Me, CharacterOwnerType.MyBot, "Bot" },
        { Me, null, CharacterOwnerType.RemotePlayer, "Net_Player" },
        { Me, 5, CharacterOwnerType.RemotePlayer, "Net_Player" },
        // Without a known own index nobody's bot is this client's.
        { null, null, CharacterOwnerType.RemotePlayer, "Net_Player" },
    };

    [Theory]
    [MemberData(nameof(Owners))]
    public async Task A_spawned_character_gets_its_owner_name_and_components_in_order(int? me, int? controlledBy, CharacterOwnerType owner, string name)
    {
        _info.MyPlayerIndex = me;
        await StartAsync();

        _state.Room.Raise(Spawned(RoomState.Player(4, "bot-4", controlledBy, bot: true), characterIndex: 11));

        var made = Assert.Single(_objects.Made);
        // Spawn point 3 gives (6, 1, -6) with a yaw of 90, and false confirms that the factory
        // method for other characters was used.
        Assert.Equal((2, 2f * 3, 1f, -2f * 3, 90, false), (made.CharacterId, made.X, made.Y, made.Z, made.Yaw, made.Me));
        Assert.Equal((owner, name, 11, 1), (made.Character.OwnerType, made.Character.GameObject.Name, made.Character.CharacterIndex, made.Character.Initialized));
        // The lists differ only in NetMovement, which a bot controlled by this client does not
        // get. The comparison includes the order of activation.
        Assert.Equal(owner == CharacterOwnerType.MyBot
            ? [FloorAnalyzer, Sound, Emoji, Nickname, ProjectileAttackSimulator]
            : [NetMovement, FloorAnalyzer, Sound, Emoji, Nickname, ProjectileAttackSimulator], made.Character.Activated);
        // The lookups prove that the character was registered under its own index, 11, and linked
        // to player 4.
        Assert.True(_characters.TryGetCharacterByIndex(11, out var registered) && registered == made.Character);
        Assert.True(_characters.TryGetPlayerIndexByCharacterIndex(11, out var playerIndex) && playerIndex == 4);
        Assert.Empty(_state.Logger.Lines);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public async Task The_own_character_follows_the_camera_and_throws_only_with_projectiles_enabled_and_available(bool enabled, bool available, bool throws)
    {
        // Both switches are set before the start and must both be true for ProjectileAttack to
        // appear, which then comes last in the list.
        _projectiles.Enabled = enabled;
        _projectiles.ProjectilesUsingAvailable = available;
        await StartAsync();

        _state.Room.Raise(Spawned(RoomState.Player(Me, "me"), characterIndex: 3, characterId: 6));

        var made = Assert.Single(_objects.Made);
        Assert.True(made.Me);
        Assert.Equal((6, "Me", CharacterOwnerType.Me), (made.CharacterId, made.Character.GameObject.Name, made.Character.OwnerType));
        // The target must be the child transform, not the root of the character.
        Assert.Same(made.Character.CameraTarget, _camera.Camera.Target);
        Assert.Equal([PlayerInputMovement, FloorAnalyzer, MeleeAttack, DamageTaker, Sound, Emoji, Nickname, .. throws ? new[] { ProjectileAttack } : []],
            made.Character.Activated);
    }

    [Theory]
    [InlineData(99, 3, "OnSpawned error: Can not get map 99")]
    [InlineData(0, 42, "OnSpawned error: Can not get spawnPoint 42")]
    public async Task A_missing_map_or_spawn_point_is_one_log_line_and_no_character(int mapId, int spawnPoint, string line)
    {
        // Zero stands for keeping the valid map, so the second case fails at the spawn point and
        // not at the map.
        if (mapId != 0)
            _stats.CurrentMapId = mapId;
        await StartAsync();

        _state.Room.Raise(Spawned(RoomState.Player(4, "p4"), characterIndex: 11, spawnPoint: spawnPoint));

        Assert.Empty(_objects.Made);
        Assert.Equal([line], _state.Logger.Lines);
    }

    [Fact]
    public async Task A_missing_template_abandons_only_that_spawn()
    {
        _objects.Missing.Add(9);
        await StartAsync();

        _state.Room.Raise(Spawned(RoomState.Player(4, "p4"), characterIndex: 11, characterId: 9));
        // Uses the default character id 2, which has a template. Its success after the abandoned
        // spawn shows that the handler keeps working.
        _state.Room.Raise(Spawned(RoomState.Player(5, "p5"), characterIndex: 12));

        Assert.Equal([12], _objects.Made.Select(m => m.Character.CharacterIndex));
        Assert.False(_characters.TryGetCharacterByIndex(11, out _));
    }

    [Fact]
    public async Task An_announced_unknown_player_joins_the_roster_once_and_takes_its_character_when_it_leaves()
    {
        var connected = new List<int>();
        // Subscribed before the start, so an announcement made during initialization would be
        // caught as well.
        _players.PlayerConnectedEvent += p => connected.Add(p.Index);
        await StartAsync();

        _state.Room.Raise(Spawned(RoomState.Player(4, "p4"), characterIndex: 11));
        // The spawn event has already brought player 4 in. Adding the same index again must not
        // raise a second announcement.
        _state.Updater.AddPlayer(RoomState.Player(4, "p4"));
        Assert.Equal([4], connected);

        // Only the player is removed; the character goes as a consequence. It is destroyed,
        // dropped from the lookup, and its stored transforms are cleared so that no old samples
        // remain under index 11.
        _state.Updater.RemovePlayer(4);

        var character = _objects.Made.Single().Character;
        Assert.True(character.DestroyedSilently);
        Assert.False(_characters.TryGetCharacterByIndex(11, out _));
        Assert.Equal([11], _interpolation.Cleared);
    }

    [Fact]
    public async Task A_second_spawn_of_an_index_builds_a_second_object_but_keeps_the_first_registration()
    {
        await StartAsync();
        _state.Room.Raise(Spawned(RoomState.Player(4, "p4"), characterIndex: 11));
        _state.Room.Raise(Spawned(RoomState.Player(4, "p4"), characterIndex: 11));

        // The object is built before the registration is refused, hence two objects but one
        // registered character, the first.
        Assert.Equal(2, _objects.Made.Count);
        Assert.True(_characters.TryGetCharacterByIndex(11, out var registered) && registered == _objects.Made[0].Character);
        Assert.Contains("Character with index '11' already spawned!", _rig.Log.Lines.Select(l => l.Message));
    }

    [Fact]
    public async Task Start_up_spawn_skips_the_own_sample_goes_past_a_refused_character_and_a_missing_player()
    {
        _state.Players.Add(RoomState.Player(Me, "me"));
        _state.Players.Add(RoomState.Player(1, "p1"));
        _state.Characters.Add(RoomState.Character(10, Me));
        _state.Characters.Add(RoomState.Character(11, 1, characterId: 3));
        _state.Characters.Add(RoomState.Character(12, playerIndex: 7));
        // The samples cover four paths in this order: 10 belongs to the own player, 13 has no
        // character record, 12 has a record but its player 7 is unknown, and 11 is complete. The
        // good one is last, so it is reached only if the earlier ones do not end the loop.
        _state.Room.Answer(_ => new GetTransformsResponse
        {
            Transforms =
            [
                new TransformData(10) { Position = new Position(1, 1, 1) },
                new TransformData(13) { Position = new Position(2, 2, 2) },
                new TransformData(12) { Position = new Position(3, 3, 3) },
                new TransformData(11) { Position = new Position(4, 5, 6), RotationYEuler = 270 },
            ],
        });
        _state.Room.Refuse<GetCharacterResponse>("gone");
        // Succeeds but carries no PlayerData, which has to be treated like an unknown player.
        _state.Room.Answer(_ => new GetPlayerDataResponse());

        await StartAsync();

        var made = Assert.Single(_objects.Made);
        // Position and yaw come from the sample and not from a spawn point, while the character id
        // 3 comes from the repository record.
        Assert.Equal((11, 4f, 5f, 6f, 270, 3, "Net_Player"), (made.Character.CharacterIndex, made.X, made.Y, made.Z, made.Yaw, made.CharacterId, made.Character.GameObject.Name));
        Assert.Equal(["Can't spawn character: GetCharacterResponse error gone", "Can't spawn character: player 7 not found in repository!"], _state.Logger.Lines);
        // One request for the samples, one for the missing character 13 and one for the missing
        // player 7. Character 11 and player 1 are known and cost no request.
        Assert.Equal([typeof(GetTransformsRequest), typeof(GetCharacterRequest), typeof(GetPlayerDataRequest)], _state.Room.Requests.Select(r => r.GetType()));
    }

    [Fact]
    public async Task Ready_to_spawn_sends_the_selected_character_and_the_flush_releases_the_spawn_handler()
    {
        await StartAsync();
        _spawn.ReadyToSpawn();
        Assert.Equal(5, Assert.IsType<PlayerIsReadyToSpawnEvent>(Assert.Single(_state.Room.Sent)).CharacterId);

        // Counted after the start, because the room also holds handlers of other objects. The
        // flush may take away exactly the one that belongs to the spawn manager.
        var handlers = _state.Room.HandlerCount;
        _spawn.Flush();
        Assert.Equal(handlers - 1, _state.Room.HandlerCount);
    }

    [Fact]
    public async Task Try_get_player_answers_a_known_player_at_once_and_fetches_an_unknown_one_exactly_once()
    {
        _state.Players.Add(RoomState.Player(1, "p1"));
        var connected = new List<int>();
        _players.PlayerConnectedEvent += p => connected.Add(p.Index);
        await _players.Initialize();
        _state.Room.Answer(_ => new GetPlayerDataResponse { PlayerData = RoomState.Player(6, "p6") });

        Assert.Equal("p1", (await _players.TryGetPlayer(1))!.StringId);
        Assert.Empty(_state.Room.Requests);
        var fetched = _players.TryGetPlayer(6);
        // Checked before the task is awaited: the fake room answers at once, so player 6 has been
        // announced by the time the call returns.
        Assert.Equal([1, 6], connected);
        Assert.Equal("p6", (await fetched)!.StringId);
        Assert.Equal("p6", (await _players.TryGetPlayer(6))!.StringId);
        // The second lookup of player 6 is served from what the first one stored, so the count
        // stays at one.
        Assert.Single(_state.Room.Requests);
    }

    private sealed class Projectiles : IProjectileManager
    {
        public void Initialize() { }
        public int ProjectileId => 1;
        /// <summary>
        /// Both switches default to true, so tests that do not set them run with projectiles
        /// allowed.
        /// </summary>
        public bool Enabled { get; set; } = true;
        public bool ProjectilesUsingAvailable { get; set; } = true;
    }

    private sealed class Selection : ISelectedCharacterProvider
    {
        public event Func<Task>? SelectedCharacterChangedEvent { add { } remove { } }
        public void Initialize() { }
        public int SelectedCharacterId => 5;
        public void SelectCharacter(int characterId) { }
    }
}
