using System.Numerics;
using DevServer.Match.Modes;
using Plix.Shared.Data.Arenas;
using Plix.Shared.Data.Entity.Gameplay;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;

namespace DevServer.Match;

/// <summary>The lobby, the rounds, the eliminations and the end; public members here are the script's steps.</summary>
public sealed partial class MatchRoom
{
    private const int CountdownDelayMs = 500;

    // How far across from its spawn point an upload after a placement may be and still show the client took the
    // correction: anywhere on the new arena, and far short of the previous one (arenas lie 70 or more apart).
    private const float SpawnTakeUpReach = 20f;

    private readonly Action _cachedSecond;
    private readonly GameTimerEvent _timerEvent = new();
    private int _timerValue;

    /// <summary>Adds one bot as the lobby does; false when the room is full.</summary>
    public bool AddBot()
    {
        lock (_gate)
        {
            if (_members.Count >= MaxPlayers || Phase == RoomPhase.Ended)
            {
                return false;
            }

            var index = _nextPlayerIndex++;
            var member = new Member(index, isBot: true, $"bot-{index}", $"Bot {index}");
            member.Record.IsControlledBy = null;
            member.Ready = true;
            _members.Add(member);
            var (characterId, skinId) = BotLook();
            Spawn(member, characterId, skinId);
            member.Actor!.Bot = _bots.Draw();
            return true;
        }
    }

    /// <summary>A set-up of the static data, else a catalogue character no one in the room plays yet (any, once all are taken).</summary>
    private (int CharacterId, int? SkinId) BotLook()
    {
        var configs = Content.BotConfigs;
        if (configs.Count > 0)
        {
            var config = configs[_random.Next(configs.Count)];
            return (config.CharacterId, config.SkinId);
        }

        var ids = Content.CharacterIds;
        if (ids.Count == 0)
        {
            return (1, null);
        }

        var free = ids.Where(id => !_actors.Exists(a => a.Record.CharacterId == id)).ToList();
        var pool = free.Count > 0 ? free : ids;
        return (pool[_random.Next(pool.Count)], null);
    }

    /// <summary>Switches to the game and map of a game type, as the cycle does.</summary>
    public void SwitchGame(GameType type)
    {
        lock (_gate)
        {
            SwitchGame(Content.GameOf(type).Id, Content.MapOf(type).Id, Settings.SwitchInMs);
        }
    }

    /// <summary>Sends a switch with any ids and delay; unknown ids are sent as they are and keep the room's game.</summary>
    public void SwitchGame(int gameParametersId, int mapId, int switchInMs)
    {
        lock (_gate)
        {
            _timeline.Clear();
            Phase = RoomPhase.Switching;
            if (Content.Parameters.TryGetValue(gameParametersId, out var game) && Content.Maps.TryGetValue(mapId, out var map))
            {
                Game = game;
                Map = map;
                _rules = RulesOf(game.GameType);
            }

            _rules.Reset();
            _killedThisRound.Clear();
            _usedSpawnPoints.Clear();
            ToAll(new SwitchGameEvent { GameParametersId = gameParametersId, MapId = mapId, SwitchInMs = switchInMs });
            RefillHealth();
            var spawnAt = Math.Max(0, switchInMs);
            After(spawnAt, PlaceAtSpawnPoints);
            if (Mode == RoomMode.Auto)
            {
                var max = Game.CountdownTimerMaxValue;
                for (var k = 0; k <= max; k++)
                {
                    var value = (byte)(max - k);
                    After(spawnAt + CountdownDelayMs + (k * 1000L), () => CountDown(value));
                }
            }
        }
    }

    /// <summary>Sends a countdown value; 0 starts the round's play.</summary>
    public void CountDown(byte value)
    {
        lock (_gate)
        {
            ToAll(new CountDownEvent { CountDownTimer = value });
            if (value == 0 && Phase == RoomPhase.Switching)
            {
                StartPlay();
            }
        }
    }

    /// <summary>Eliminates a character; an index the room does not know still gets its death insert sent.</summary>
    public void Eliminate(int characterIndex)
    {
        lock (_gate)
        {
            if (_actors.Find(a => a.Index == characterIndex) is { } actor)
            {
                Eliminate(actor, null);
            }
            else
            {
                ToAll(DeathOf(characterIndex, null));
            }
        }
    }

    /// <summary>Ends the round with a next game to follow (negative delays are sent as they are).</summary>
    public void EndRound(int? nextGameInMs = null)
    {
        lock (_gate)
        {
            var delay = nextGameInMs ?? Settings.NextGameInMs;
            CloseRound();
            CountSurvivors();
            ToAll(new GameEndedEvent
            {
                KilledCharacters = [.. _killedThisRound],
                CurrentReward = Settings.RoundReward,
                NextGameInMs = delay,
                AllGamesEnded = false,
            });
            _killedThisRound.Clear();
            if (Mode == RoomMode.Auto)
            {
                After(Math.Max(0, delay), StartRound);
            }
        }
    }

    /// <summary>Ends the match: the named (or picked) winner, the other living humans eliminated, then the final event.</summary>
    public void Win(int? characterIndex = null)
    {
        lock (_gate)
        {
            if (Phase == RoomPhase.Ended)
            {
                return;
            }

            // A winner the script names wins, finish or not.
            CloseRound(characterIndex);
            CountSurvivors();
            var living = LiveActors().ToList();
            var winner = characterIndex is { } named ? living.Find(a => a.Index == named) : PickWinner(living);
            foreach (var actor in living)
            {
                if (actor != winner && !actor.Owner.IsBot)
                {
                    Eliminate(actor, null);
                }
            }

            Phase = RoomPhase.Ended;
            if (winner is not null)
            {
                Report(winner.Owner, won: true, Settings.WinReward);
            }

            ToAll(new GameEndedEvent
            {
                KilledCharacters = [.. _killedThisRound],
                CurrentReward = Settings.WinReward,
                NextGameInMs = null,
                AllGamesEnded = true,
                WinnerCharacterIndex = characterIndex ?? winner?.Index,
            });
            Close();
            Ended?.Invoke();
        }
    }

    private Actor? PickWinner(List<Actor> living)
    {
        if (living.Count <= 1)
        {
            return living.FirstOrDefault();
        }

        var humans = living.FindAll(a => !a.Owner.IsBot);
        var pool = humans.Count > 0 ? humans : living;
        return pool[_random.Next(pool.Count)];
    }

    private void StartLobby()
    {
        Phase = RoomPhase.Lobby;
        var lobby = Content.GameOf(GameType.Lobby);
        _timerValue = lobby.TotalMatchTimeSec;
        At(Clock, _cachedSecond);
        var bots = MaxPlayers - _members.Count;
        if (!lobby.AddBots || bots <= 0)
        {
            return;
        }

        var begin = lobby.TimeBeforeBotsAdded * 1000L;
        var spacing = Math.Max(1, ((_timerValue * 1000L) - begin - CountdownDelayMs) / bots);
        for (var k = 0; k < bots; k++)
        {
            At(Clock + begin + (k * spacing), () => AddBot());
        }
    }

    private void SecondTick()
    {
        _timerEvent.TimerValue = _timerValue;
        ToAll(_timerEvent);
        if (_timerValue > 0)
        {
            _timerValue--;
            After(1000, _cachedSecond);
            return;
        }

        if (Phase == RoomPhase.Lobby)
        {
            while (Content.GameOf(GameType.Lobby).AddBots && AddBot())
            {
            }

            Close();
            StartRound();
        }
        else if (Phase == RoomPhase.Running)
        {
            FinishRound();
        }
    }

    private void StartRound()
    {
        _rounds++;
        var type = _order[(_rounds - 1) % _order.Count];
        SwitchGame(Content.GameOf(type).Id, Content.MapOf(type).Id, Settings.SwitchInMs);
    }

    private void StartPlay()
    {
        Phase = RoomPhase.Running;
        PlayStartedAt = Clock;
        _bots.Begin(_rules);

        if (Mode != RoomMode.Auto)
        {
            return;
        }

        _timerValue = Game.TotalMatchTimeSec;
        At(Clock, _cachedSecond);
        _rules.StartTimers();
    }

    private void FinishRound()
    {
        if (_rounds >= Settings.RoundsPerCycle || LiveCount() <= 1)
        {
            Win();
        }
        else
        {
            EndRound();
        }
    }

    private void CountSurvivors()
    {
        if (_rounds == 0)
        {
            return;
        }

        foreach (var actor in LiveActors())
        {
            actor.Owner.RoundsSurvived++;
        }
    }

    private void CloseRound(int? spared = null)
    {
        if (Phase == RoomPhase.Running && _rules.HasFinish)
        {
            // Time is up: only a finish reached by playing keeps a character in.
            foreach (var actor in LiveActors().Where(a => !a.Qualified && a.Index != spared && Map.Finish?.Contains(a.Position) != true).ToList())
            {
                Eliminate(actor, null);
            }
        }

        _rules.Closing();
        _timeline.Clear();
        if (Phase != RoomPhase.Ended)
        {
            Phase = RoomPhase.RoundOver;
        }
    }

    private void PlaceAtSpawnPoints()
    {
        // A fresh draw of places each round, so nobody always starts on the same spot.
        foreach (var actor in _actors.OrderBy(_ => _random.Next()).ToList())
        {
            actor.Qualified = false;
            if (!actor.Alive)
            {
                continue;
            }

            var point = FreeSpawnPoint();
            actor.Position = point.Position;
            actor.RotX = 0;
            actor.RotY = point.RotationY;
            actor.Platform = null;
            actor.SpawnPointId = point.Id;
            _rules.Placed(actor);
            actor.AwaitedSpawn = actor.Owner.Client is null ? null : point.Position;
            if (actor.Bot is { } bot)
            {
                bot.Reset();
            }

            actor.SyncSample();
            if (actor.Owner.Client is { } client)
            {
                // The own index travels to its client only here: the one correction of its position. It goes reliably,
                // as a lost one would leave the character above the previous arena, to fall out of the new one.
                Deliver(client, new SpawnCorrection { Transforms = [Copy(actor.Sample)], ServerTime = Clock });
            }
        }
    }

    private void RefillHealth()
    {
        var updates = new List<CharacterUpdate>();
        foreach (var actor in LiveActors())
        {
            if (actor.Record.CurrentHealth < actor.Record.MaxHealth)
            {
                actor.Record.CurrentHealth = actor.Record.MaxHealth;
                updates.Add(HealthOf(actor));
            }
        }

        if (updates.Count > 0)
        {
            ToAll(new UpdateCharactersEvent { Updates = updates });
        }
    }

    private static CharacterUpdate HealthOf(Actor actor) => new()
    {
        Mask = CharacterUpdateMask.None | CharacterUpdateMask.CurrentHealth,
        CharacterIndex = actor.Index,
        CurrentHealth = actor.Record.CurrentHealth,
    };

    /// <summary>
    /// Nothing is left to play for: one character or none left, or, where a finish is the goal, every living character
    /// has reached it (the last one left still has its time to get there).
    /// </summary>
    private bool Decided()
    {
        if (!_rules.HasFinish)
        {
            return LiveCount() <= 1;
        }

        foreach (var actor in _actors)
        {
            if (actor.Alive && !actor.Qualified)
            {
                return false;
            }
        }

        return true;
    }

    private int LiveCount()
    {
        var count = 0;
        foreach (var actor in _actors)
        {
            if (actor.Alive)
            {
                count++;
            }
        }

        return count;
    }

    internal void Eliminate(Actor actor, Actor? killer)
    {
        if (!actor.Alive || Phase == RoomPhase.Ended)
        {
            return;
        }

        actor.Alive = false;
        actor.Owner.Record.Status = ClientStatus.Dead;
        _dead.Add(new DeadCharacterDataLight { Index = actor.Index, KillerCharacterIndex = killer?.Index, KillerPlayerIndex = killer?.Owner.PlayerIndex });
        _killedThisRound.Add(actor.Index);
        _revision++;
        // Booked before its client hears of the death, so a multiplication it asks for at once finds the reward.
        Report(actor.Owner, won: false, LossReward);
        ToAll(DeathOf(actor.Index, killer));
        if (actor.Owner.IsBot)
        {
            // An eliminated client leaves the room; an eliminated bot does the same, so the players left are the living.
            _members.Remove(actor.Owner);
            ToAll(new UpdatePlayerEvent { Updates = [new PlayerUpdate { WasDeleted = true, PlayerIndex = actor.Owner.PlayerIndex }] });
        }
    }

    private void Report(Member member, bool won, int reward)
    {
        if (member.IsBot || member.Reported || member.Client is null || _results is null)
        {
            return;
        }

        member.Reported = true;
        try
        {
            _results.Report(new MatchResult(Id, member.Record.StringId, won, reward) { RoundsSurvived = member.RoundsSurvived });
        }
        catch (Exception e)
        {
            Log($"Result of player {member.PlayerIndex} not reported: {e.Message}");
        }
    }

    private static UpdateDeadCharacterEvent DeathOf(int characterIndex, Actor? killer) => new()
    {
        Updates =
        [
            new DeadCharacterUpdate
            {
                Mask = DeadCharacterUpdateMask.None,
                WasInserted = true,
                DeadCharacterIndex = characterIndex,
                KillerCharacterIndex = killer?.Index,
                KillerPlayerIndex = killer?.Owner.PlayerIndex,
            },
        ],
    };

    internal void Damage(Actor target, float amount, Actor? by)
    {
        target.Record.CurrentHealth = Math.Max(0, target.Record.CurrentHealth - amount);
        ToAll(new UpdateCharactersEvent { Updates = [HealthOf(target)] });
        if (target.Record.CurrentHealth <= 0)
        {
            Eliminate(target, by);
        }
    }

    /// <summary>The rules that an upload or a bot's step can break at once: the kill height, then the game's own.</summary>
    internal void Judge(Actor actor)
    {
        // Every upload may show the take-up, in play or not.
        if (!TookUpSpawn(actor) || Phase != RoomPhase.Running || !actor.Alive || actor.Qualified)
        {
            return;
        }

        if (actor.Position.Y < Map.KillOnThisY)
        {
            Eliminate(actor, null);
            return;
        }

        if (_rules.HasFinish && Map.Finish is { } finish && finish.Contains(actor.Position))
        {
            actor.Qualified = true;
            return;
        }

        _rules.Judge(actor);
    }

    /// <summary>
    /// Whether the client's position is past its last placement. Until it has applied the spawn correction it reports
    /// where the previous arena left it, falling through the new one: a correction that comes late under loss, or a
    /// countdown that ends with it, must not turn that fall into a death.
    /// </summary>
    private static bool TookUpSpawn(Actor actor)
    {
        if (actor.AwaitedSpawn is not { } spawn)
        {
            return true;
        }

        var across = new Vector2(actor.Position.X - spawn.X, actor.Position.Z - spawn.Z);
        if (across.Length() > SpawnTakeUpReach)
        {
            return false;
        }

        actor.AwaitedSpawn = null;
        return true;
    }

    private void OnPush(Actor by, int? targetIndex, Position? direction, bool projectile)
    {
        if (Phase != RoomPhase.Running || !_rules.PushesLand || _actors.Find(a => a.Index == targetIndex && a.Alive) is not { } target)
        {
            return;
        }

        if (direction is not null && target.Bot is { } bot)
        {
            var force = projectile ? (Game.ProjectilePush ? 2.5f : 0) : 5f;
            var push = new Vector3(direction.X, 0, direction.Z) * force;
            target.Position += push;
            bot.VelocityY = force * 0.5f;
        }

        if (Game.WeaponDamage is { } damage && (projectile || _rules.PushHurts))
        {
            Damage(target, damage, by);
        }
    }

    private void Step(float dt)
    {
        if (Phase == RoomPhase.Running)
        {
            _bots.Step(_rules, dt);

            if (Mode == RoomMode.Auto && Phase == RoomPhase.Running && Decided())
            {
                FinishRound();
            }
        }

        SendSyncs();
    }

    private GameRules RulesOf(GameType type) =>
        _allRules.TryGetValue(type, out var rules) ? rules : throw new InvalidOperationException($"No rules play {type}");
}
