/*
 * Keeps the list of members and gives each its character. A human enters through Connect, which
 * only registers it; its character appears when OnReady calls Spawn, while a bot reaches Spawn
 * directly from AddBot. Connect and Spawn both check whether the room is full, and Close then
 * raises Closed once. Disconnect undoes a join and ends the room with the last human. Connect and
 * Disconnect take the gate themselves; the private methods do not, so call them with it held.
 */
using Plix.Shared.Data.Arenas;
using Plix.Shared.Data.Entity.Gameplay;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;

namespace DevServer.Match;

/// <summary>Who is in the room: joins, leaves, spawns and the closing of the room to joins.</summary>
public sealed partial class MatchRoom
{
    /// <summary>Adds a human; the first is player 0. Fails when the room no longer takes joins.</summary>
    public int Connect(string stringId, string nickname)
    {
        lock (_gate)
        {
            if (!IsOpen)
            {
                throw new InvalidOperationException("The room takes no more players");
            }

            var member = new Member(_nextPlayerIndex++, isBot: false, stringId, nickname) { Client = _nextClientId++ };
            // The client id is a separate counter from the player index, because bots use up
            // player indexes too; callers get the client id back and must pass that to Disconnect.
            member.Record.IsControlledBy = member.PlayerIndex;
            _members.Add(member);
            _clients[member.Client.Value] = member;
            _revision++;
            CloseWhenFull();
            return member.Client.Value;
        }
    }

    /// <summary>The client left: the others learn it, and a room without humans ends.</summary>
    public void Disconnect(int client)
    {
        lock (_gate)
        {
            // An unknown id, or a second disconnect of the same client, stops here, so the others
            // hear of a leaver once.
            if (!_clients.Remove(client, out var member))
            {
                return;
            }

            // Report skips a member without a client, so no result is booked for it from here on.
            member.Client = null;
            _members.Remove(member);
            if (member.Actor is { } actor)
            {
                // The actor is marked dead directly rather than through Eliminate, so no death
                // event goes out; it stays in _actors.
                actor.Gone = true;
                actor.Alive = false;
            }

            _revision++;
            ToAll(new UpdatePlayerEvent { Updates = [new PlayerUpdate { WasDeleted = true, PlayerIndex = member.PlayerIndex }] });
            if (_clients.Count == 0)
            {
                EndRoom();
            }
        }
    }

    private void OnReady(Member member, int characterId)
    {
        // A second ready would otherwise spawn a second character for the same member.
        if (member.Ready)
        {
            Log($"Player {member.PlayerIndex} was ready already");
            return;
        }

        member.Ready = true;
        Spawn(member, characterId > 0 ? characterId : 1, skinId: null);
        if (Mode == RoomMode.Auto && Phase == RoomPhase.Open)
        {
            StartLobby();
        }
    }

    private void Spawn(Member member, int characterId, int? skinId)
    {
        var point = FreeSpawnPoint();
        var actor = new Actor(_nextCharacterIndex++, member)
        {
            Position = point.Position,
            RotY = point.RotationY,
            SpawnPointId = point.Id,
        };
        actor.Record.CharacterId = characterId;
        actor.Record.SkinId = skinId;
        actor.SyncSample();
        member.Actor = actor;
        // Set before InsertOf runs below, since that copies the status out of the record.
        member.Record.Status = ClientStatus.Playing;
        _actors.Add(actor);
        _revision++;
        ToOthers(member, new UpdatePlayerEvent { Updates = [InsertOf(member)] });
        ToAll(new SpawnedEvent
        {
            PlayerIndex = member.PlayerIndex,
            CharacterId = characterId,
            SpawnPointId = point.Id,
            Player = member.Record,
            Character = actor.Record,
        });
        CloseWhenFull();
    }

    private static PlayerUpdate InsertOf(Member member) => new()
    {
        WasInserted = true,
        PlayerIndex = member.PlayerIndex,
        IsControlledBy = member.Record.IsControlledBy,
        IsBot = member.IsBot,
        StringId = member.Record.StringId,
        Nickname = member.Record.Nickname,
        Team = Team.Neutral,
        Status = member.Record.Status,
    };

    /// <summary>
    /// Takes the first point not yet used since SwitchGame last cleared the set. With 4 points, the
    /// fifth character to spawn finds 4 % 4 = 0 and shares the first. The map needs at least one
    /// point.
    /// </summary>
    private ArenaSpawnPoint FreeSpawnPoint()
    {
        var points = Map.SpawnPoints;
        foreach (var point in points)
        {
            if (_usedSpawnPoints.Add(point.Id))
            {
                return point;
            }
        }

        // More players than points: they share, in turn.
        return points[_actors.Count % points.Count];
    }

    private void CloseWhenFull()
    {
        if (_members.Count >= MaxPlayers && !_closed)
        {
            Close();
        }
    }

    private void Close()
    {
        if (_closed)
        {
            return;
        }

        // Set before the event is raised, so a handler that leads back here returns at once.
        _closed = true;
        Closed?.Invoke();
    }

    /// <summary>
    /// Ends the room with no winner and no final event; Win sets the same phase, so whichever comes
    /// first raises Ended.
    /// </summary>
    private void EndRoom()
    {
        if (Phase == RoomPhase.Ended)
        {
            return;
        }

        Phase = RoomPhase.Ended;
        _timeline.Clear();
        Close();
        Ended?.Invoke();
    }
}
