/*
 * Plays one character in a MatchRoom without a real client. Join connects it; from then on the
 * room delivers through Send, which only queues messages with a due time, and the caller drives
 * Frame with the current time. Frame hands due messages to See, which updates what the player
 * knows, then Walk moves it and the new position is uploaded. The first correction of its own
 * position places it and, like later ones, starts a new plan in NewRound. Times are in
 * milliseconds on the clock passed to Frame, while dt is in seconds.
 */
using System.Numerics;
using DevServer.Match;
using Plix.Shared.Data.Arenas;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;
using Talvex.Serialization.Messages.Udp;

namespace Bench;

/// <summary>
/// A scripted player in place of the real client: it sees the room's messages a reaction time late, walks at the
/// client's speed over the arena's floor (walls stop it, gravity pulls it down), uploads its position every frame
/// and plays the round by one <see cref="StandInPolicy"/>.
/// </summary>
internal sealed class StandIn(StandInPolicy policy, int reactionMs, Random random) : IRoomOutput
{
    /// <summary>
    /// Units per second: a frame of 0.05 s covers at most 0.2 units.
    /// </summary>
    private const float Speed = 4f;
    private const float Gravity = 20f;
    private const float KnockBack = 5f;
    private const int PushCooldownMs = 1000;
    private const float PushRange = 1.5f;

    // What a jump gets onto without a stop: the lava's steps.
    private const float JumpUp = 1.1f;

    /// <summary>
    /// At is the time from which Frame may show the message. The list is in order of arrival, not
    /// of At, because corrections are due at once.
    /// </summary>
    private readonly List<(long At, MessageBase Message)> _inbox = [];
    /// <summary>
    /// These three sets share the (row, place) key: platforms known to be gone, platforms someone
    /// was seen standing on, and platforms the room reported as not safe.
    /// </summary>
    private readonly HashSet<(byte Row, byte Place)> _broken = [];
    private readonly HashSet<(byte Row, byte Place)> _held = [];
    private readonly HashSet<(byte Row, byte Place)> _unsafe = [];
    /// <summary>
    /// An island enters _sinking when its end is announced but still carries the player until its
    /// time in _sunkAt.
    /// </summary>
    private readonly HashSet<byte> _sinking = [];
    private readonly Dictionary<byte, long> _sunkAt = [];
    private readonly Dictionary<byte, TrafficLightColor> _colours = [];
    private readonly Dictionary<int, Vector3> _others = [];
    /// <summary>
    /// Points still to walk to, the next one in front. Walk uses just X and Z, so the heights
    /// stored here do not matter.
    /// </summary>
    private readonly List<Vector3> _route = [];
    private long _now;
    private int _client;
    private bool _green;
    /// <summary>
    /// Until the first correction sets this there is no valid position, so Frame neither walks nor
    /// uploads.
    /// </summary>
    private bool _placed;
    private float _velocityY;
    private long _nextPushAt;
    private int _row;
    private long _playStart;

    /// <summary>
    /// Stays -1 until Join has found the character, and also when the room has none for this
    /// client.
    /// </summary>
    public int Own { get; private set; } = -1;

    public bool Died { get; private set; }

    /// <summary>
    /// The centre of the body: the feet are taken to be at Y - 1, so standing on a top of 2 means Y
    /// = 3.
    /// </summary>
    public Vector3 Position { get; private set; }

    private MatchRoom room = null!;

    /// <summary>Joins the room whose output this is, as a client that is ready at once.</summary>
    public void Join(MatchRoom joined)
    {
        room = joined;
        _client = room.Connect("stand-in", "Stand-in");
        room.Receive(_client, new PlayerIsReadyToSpawnEvent(3));
        Own = room.CharacterOf(_client) ?? -1;
    }

    /// <summary>The own placement lands at once (the client's physics, not the player's eyes); the rest after the reaction.</summary>
    public void Send(int client, MessageBase message) => _inbox.Add((IsCorrection(message) ? _now : _now + reactionMs, message));

    public void SendBatch(int client, IReadOnlyList<MessageBase> messages)
    {
        foreach (var message in messages)
        {
            Send(client, message);
        }
    }

    public void Close(int client)
    {
    }

    /// <summary>One client frame at <paramref name="now"/>: what it has seen by now, its move, its upload.</summary>
    public void Frame(long now, float dt)
    {
        // Set first, because Send, See and the walk all read the time from this field.
        _now = now;
        // Indexed rather than foreach, because See can call the room, and an answer given inside
        // that call would append to this list.
        for (var i = 0; i < _inbox.Count; i++)
        {
            var (at, message) = _inbox[i];
            if (at <= now)
            {
                // Removing item 2 moves item 3 into its place; the decrement makes the loop look
                // at index 2 again.
                _inbox.RemoveAt(i--);
                See(message);
            }
        }

        // Messages are still read before this point, so an unplaced or dead player keeps up with
        // the room but does not act.
        if (!_placed || Died)
        {
            return;
        }

        Walk(dt);
        // Sent after the walk, so the room gets this frame's position. A tile index goes along
        // only in TrafficLight, and is null there too when no tile lies below.
        room.Receive(_client, new TransformSyncEvent([new TransformData(Own)
        {
            Position = new Position(Position.X, Position.Y, Position.Z),
            PlatformIndex = room.Map.GameType == GameType.TrafficLight ? TileUnder(room.Map.Tiles)?.Index : null,
        }]));
    }

    /// <summary>The room's one correction of the own position: a sync of a type of its own, naming the own character.</summary>
    private bool IsCorrection(MessageBase message) =>
        message is TransformSyncEvent { Transforms.Count: > 0 } sync && message.GetType() != typeof(TransformSyncEvent) && sync.Transforms[0].CharacterIndex == Own;

    private void See(MessageBase message)
    {
        switch (message)
        {
            // Comes before the plain case because a correction is a TransformSyncEvent too and
            // would otherwise be filed among the other players.
            case TransformSyncEvent sync when IsCorrection(sync):
                var p = sync.Transforms[0].Position!;
                Position = new Vector3(p.X, p.Y, p.Z);
                _velocityY = 0;
                _placed = true;
                // Has to follow the new Position, from which NewRound derives some of its routes.
                NewRound();
                break;
            case TransformSyncEvent sync:
                foreach (var t in sync.Transforms)
                {
                    _others[t.CharacterIndex] = new Vector3(t.Position!.X, t.Position.Y, t.Position.Z);
                }

                break;
            case UpdateDeadCharacterEvent dead:
                foreach (var update in dead.Updates)
                {
                    // The |= keeps an earlier death when later updates name other characters.
                    Died |= update.DeadCharacterIndex == Own;
                    _others.Remove(update.DeadCharacterIndex);
                }

                break;
            // Other counter values match no case; zero marks the start of play, from which
            // BridgeStep measures its time.
            case CountDownEvent { CountDownTimer: 0 }:
                _playStart = _now;
                break;
            case DollEvent doll:
                _green = doll.Type == LightType.Green;
                break;
            case PlatformCrackedEvent cracked:
                _broken.Add((cracked.Row, cracked.IndexInRow));
                _held.Remove((cracked.Row, cracked.IndexInRow));
                break;
            case GetSafePlatformsResponse safe:
                foreach (var platform in safe.SafePlatforms.Where(s => !s.IsSafe))
                {
                    _unsafe.Add((platform.Row, platform.IndexInRow));
                }

                break;
            case PlatformColorEvent colours:
                _colours.Clear();
                foreach (var (tile, colour) in colours.Platforms!)
                {
                    _colours[tile] = colour;
                }

                break;
            case NextColorEvent next:
                OnNextColour(next.NextColor);
                break;
            case DestroyIslandEvent destroy:
                _sinking.Add(destroy.PlatformIndex);
                // The message is seen a reaction time late, so that is taken off again. Arrived at
                // 1000, seen at 1250 with a reaction of 250 and DestroyInMs 3000, the island sinks
                // at 4000.
                _sunkAt[destroy.PlatformIndex] = _now - reactionMs + destroy.DestroyInMs;
                OnSinking();
                break;
            case PushEvent push when push.TargetCharacterIndex == Own && push.Position is { } direction:
                // The client's knock-back: its physics, not the player's choice.
                Move(new Vector3(direction.X, 0, direction.Z) * KnockBack);
                // An upward speed of 2.5 also keeps Walk from snapping the player back to the
                // floor, which it does only at zero or downward speed.
                _velocityY = KnockBack * 0.5f;
                break;
        }
    }

    /// <summary>
    /// Drops what was learnt about the platforms and islands, then lays out a route where the map
    /// allows one from the start. Bridge, colour and island games get their targets later, from
    /// Target and from messages.
    /// </summary>
    private void NewRound()
    {
        _route.Clear();
        _broken.Clear();
        _held.Clear();
        _unsafe.Clear();
        _sinking.Clear();
        _sunkAt.Clear();
        _green = false;
        _row = 0;
        var map = room.Map;
        // Asked before the idle return, because Crack runs under any policy and needs to know
        // which platforms do not hold.
        if (map.GameType == GameType.Platforms)
        {
            room.Receive(_client, new GetSafePlatformsRequest());
        }

        if (policy == StandInPolicy.Idle)
        {
            return;
        }

        switch (map.GameType)
        {
            case GameType.RedGreen:
                // Careless holds forward past the line: the barrier behind it has to hold.
                _route.Add(policy == StandInPolicy.Careless ? Position with { Z = Position.Z + 200 } : Waypoint(^1));
                break;
            case GameType.LavaFloor:
            case GameType.ReachFinish when policy == StandInPolicy.Careful:
                // The careful way follows the map's waypoints one by one; the case below aims
                // straight ahead at the last waypoint's Z while keeping its own X.
                _route.AddRange(map.Waypoints.Select(w => new Vector3(w[0], w[1], w[2])));
                break;
            case GameType.ReachFinish:
                _route.Add(Position with { Z = Waypoint(^1).Z });
                break;
        }
    }

    private Vector3 Waypoint(Index index) => new(room.Map.Waypoints[index][0], room.Map.Waypoints[index][1], room.Map.Waypoints[index][2]);

    private void OnNextColour(TrafficLightColor colour)
    {
        if (policy == StandInPolicy.Idle)
        {
            return;
        }

        var tiles = room.Map.Tiles;
        // Careless takes a random tile whatever its colour. Otherwise it is the nearest tile of
        // the wanted colour, measured flat; a tile with no recorded colour counts as the enum's
        // default value.
        var pick = policy == StandInPolicy.Careless
            ? tiles[random.Next(tiles.Count)]
            : tiles.Where(t => _colours.GetValueOrDefault(t.Index) == colour).MinBy(t => Vector3.DistanceSquared(t.Box.Centre with { Y = 0 }, Position with { Y = 0 }));
        // With no matching tile the old route stays in force.
        if (pick is not null)
        {
            _route.Clear();
            _route.Add(pick.Box.Centre with { Y = Position.Y });
        }
    }

    private void OnSinking()
    {
        var islands = room.Map.Islands;
        if (policy == StandInPolicy.Idle)
        {
            return;
        }

        _route.Clear();
        if (policy == StandInPolicy.Careless)
        {
            _route.Add(islands[random.Next(islands.Count)].Box.Centre with { Y = Position.Y });
            return;
        }

        // Off the islands, or on one that is not sinking, the route stays empty and the player
        // keeps still.
        var under = TileUnder(islands);
        var goal = _route.Count > 0 ? _route[^1] : Position;
        if (under is null || !_sinking.Contains(under.Index))
        {
            return;
        }

        // Island by island over what still stands, to the nearest one not sinking.
        var previous = new Dictionary<ArenaTile, ArenaTile?> { [under] = null };
        // A breadth-first search, so "nearest" means the fewest islands crossed. The previous map
        // serves both as the set of visited islands and as the way back. If nothing stable can be
        // reached, the route stays empty.
        var queue = new Queue<ArenaTile>([under]);
        while (queue.TryDequeue(out var tile))
        {
            if (!_sinking.Contains(tile.Index))
            {
                // Walks back from the goal and inserts at the front: for a way over B to C, C goes
                // in first and B ahead of it. The island underfoot is left out.
                for (var step = tile; step != under; step = previous[step]!)
                {
                    _route.Insert(0, step.Box.Centre with { Y = goal.Y });
                }

                return;
            }

            foreach (var next in islands)
            {
                // Islands that are sinking but still standing may be crossed; those already gone
                // may not.
                if (!previous.ContainsKey(next) && !Sunk(next) && Touch(tile.Box, next.Box))
                {
                    previous[next] = tile;
                    queue.Enqueue(next);
                }
            }
        }
    }

    /// <summary>
    /// A gap is the distance between edges, negative where the boxes overlap. Boxes 2 wide at X 0
    /// and X 2 on the same Z give gapX 0 and gapZ -2, so they touch. Meeting at a corner gives 0
    /// and 0 and does not count.
    /// </summary>
    private static bool Touch(ArenaBox a, ArenaBox b)
    {
        var gapX = Math.Abs(a.Position[0] - b.Position[0]) - ((a.Size[0] + b.Size[0]) / 2);
        var gapZ = Math.Abs(a.Position[2] - b.Position[2]) - ((a.Size[2] + b.Size[2]) / 2);
        return (Math.Abs(gapX) < 0.05f && gapZ < -0.05f) || (Math.Abs(gapZ) < 0.05f && gapX < -0.05f);
    }

    private bool Sunk(ArenaTile island) => _sunkAt.TryGetValue(island.Index, out var at) && _now >= at;

    /// <summary>
    /// The order matters: the horizontal step comes first, so the floor is looked up where the
    /// player now stands, and Crack comes last, when the height is settled.
    /// </summary>
    private void Walk(float dt)
    {
        var target = Target();
        if (target is { } goal)
        {
            var flat = new Vector3(goal.X - Position.X, 0, goal.Z - Position.Z);
            var distance = flat.Length();
            // Close enough counts as arrived; this frame only drops the point, and the next one
            // heads for the one after it.
            if (distance < 0.15f && _route.Count > 0)
            {
                _route.RemoveAt(0);
            }
            else if (distance > 0.0001f)
            {
                // Capped at the remaining distance so the step does not overshoot: 0.3 left at 0.1
                // s per frame moves 0.3, not 0.4. The check above keeps the division away from
                // zero.
                Move(flat / distance * Math.Min(distance, Speed * dt));
            }
        }

        Push();
        var top = FloorTop(Position.X, Position.Z, Position.Y - 1 + JumpUp);
        // Feet less than 0.05 above the top, or below it by up to JumpUp, are set onto it, which
        // is how steps are climbed. NaN means there is no floor, so the player falls.
        if (!float.IsNaN(top) && Position.Y - 1 - top <= 0.05f && _velocityY <= 0)
        {
            Position = Position with { Y = top + 1 };
            _velocityY = 0;
        }
        else
        {
            _velocityY -= Gravity * dt;
            var y = Position.Y + (_velocityY * dt);
            // Stops a fall that would pass through the floor within one frame: with top 0 and y at
            // 0.9 the feet would be at -0.1, so Y becomes 1. The next frame then clears the speed.
            Position = Position with { Y = !float.IsNaN(top) && y - 1 < top && _velocityY <= 0 ? top + 1 : y };
        }

        Crack();
    }

    /// <summary>Where the player steers now; null keeps still.</summary>
    private Vector3? Target()
    {
        var map = room.Map;
        switch (map.GameType)
        {
            case GameType.RedGreen:
                // Careful stands still unless the light it has seen is green. An idle player gets
                // here too, but its route is empty, so First returns null.
                return policy == StandInPolicy.Careful && !_green ? null : First();
            case GameType.Platforms:
                return policy == StandInPolicy.Idle ? null : BridgeStep();
            case GameType.MeatRoom:
                return policy switch
                {
                    StandInPolicy.Careless => Nearest()?.Position,
                    StandInPolicy.Careful => new Vector3(map.Waypoints[0][0], Position.Y, map.Waypoints[0][2]),
                    _ => null,
                };
            default:
                return First();
        }
    }

    private Vector3? First() => _route.Count > 0 ? _route[0] : null;

    /// <summary>The bridge row by row: careful waits until a row has shown which platform holds, unless time runs short.</summary>
    private Vector3? BridgeStep()
    {
        var map = room.Map;
        var rows = map.PlatformsRowsCount;
        // Past the last row the bridge is done and the last waypoint is the goal.
        if (_row >= rows)
        {
            return Waypoint(^1);
        }

        var inRow = map.Platforms.FindAll(p => p.Row == _row);
        ArenaPlatform? pick;
        if (policy == StandInPolicy.Careless)
        {
            // Takes the platform most nearly straight ahead, without looking at what is held or
            // broken.
            pick = inRow.MinBy(p => Math.Abs(p.Box.Position[0] - Position.X));
        }
        else
        {
            SeeHolding();
            // First choice is a platform seen to hold; failing that, the one left when the others
            // in its row are broken, as in a row of two where place 0 has cracked.
            pick = inRow.Find(p => _held.Contains((p.Row, p.Place)) && !_broken.Contains((p.Row, p.Place)))
                ?? (inRow.FindAll(p => !_broken.Contains((p.Row, p.Place))) is { Count: 1 } left ? left[0] : null);
            // For a match of 60 s this turns true once more than 46 s have passed since the start
            // of play.
            var hurry = _now - _playStart > (room.Game.TotalMatchTimeSec - 14) * 1000L;
            if (pick is null && !hurry)
            {
                return null;
            }

            // Out of time, it gambles on a random unbroken platform, or takes the first of the row
            // if all are broken.
            pick ??= inRow.Where(p => !_broken.Contains((p.Row, p.Place))).OrderBy(_ => random.Next()).FirstOrDefault() ?? inRow[0];
        }

        var centre = pick!.Box.Centre with { Y = Position.Y };

        // Reached, so it aims for the next row in the same frame. The recursion ends because _row
        // grows with each call until it hits the row count.
        if (new Vector2(centre.X - Position.X, centre.Z - Position.Z).Length() < 0.2f)
        {
            _row++;
            return BridgeStep();
        }

        return centre;
    }

    /// <summary>Platforms it sees someone stand on hold.</summary>
    private void SeeHolding()
    {
        foreach (var other in _others.Values)
        {
            foreach (var platform in room.Map.Platforms)
            {
                // Someone counts as standing there when their feet are within 0.3 of the top, so a
                // player falling past or jumping high over it proves nothing.
                if (platform.Box.Covers(other.X, other.Z) && Math.Abs(other.Y - 1 - platform.Box.Top) < 0.3f && !_broken.Contains((platform.Row, platform.Place)))
                {
                    _held.Add((platform.Row, platform.Place));
                }
            }
        }
    }

    /// <summary>The client breaks a platform it stands on that does not hold, and tells the room.</summary>
    private void Crack()
    {
        foreach (var platform in room.Map.Platforms)
        {
            var key = (platform.Row, platform.Place);
            // The _broken check makes the report go out once per platform. Once in that set, the
            // platform is also no floor for FloorTop, so the player falls from the next frame on.
            if (_unsafe.Contains(key) && !_broken.Contains(key) && platform.Box.Covers(Position.X, Position.Z) && Math.Abs(Position.Y - 1 - platform.Box.Top) < 0.3f)
            {
                _broken.Add(key);
                room.Receive(_client, new PlatformCrackedEvent(platform.Row, platform.Place));
            }
        }
    }

    private void Push()
    {
        // The checks run left to right, so target is set by the time its distance is measured.
        // Careful and careless players both push whoever is within range.
        if (room.Map.GameType != GameType.MeatRoom || policy == StandInPolicy.Idle || _now < _nextPushAt || Nearest() is not { } target
            || Vector3.Distance(target.Position with { Y = 0 }, Position with { Y = 0 }) > PushRange)
        {
            return;
        }

        _nextPushAt = _now + PushCooldownMs;
        // The tiny offset keeps Normalize from dividing by zero: with both players on the same
        // spot the direction becomes (1, 0, 0) rather than NaN.
        var direction = Vector3.Normalize(new Vector3(target.Position.X - Position.X, 0, target.Position.Z - Position.Z) + new Vector3(0.0001f, 0, 0));
        room.Receive(_client, new PushEvent(Own, target.Index, new Position(direction.X, 0, direction.Z)));
    }

    /// <summary>
    /// Compares squared distances, which order the same as real ones without a root. The result is
    /// null while no other player is known.
    /// </summary>
    private (int Index, Vector3 Position)? Nearest()
    {
        (int, Vector3)? best = null;
        var bestDistance = float.MaxValue;
        foreach (var (index, at) in _others)
        {
            var distance = Vector3.DistanceSquared(at, Position);
            if (distance < bestDistance)
            {
                best = (index, at);
                bestDistance = distance;
            }
        }

        return best;
    }

    /// <summary>A step, unless a solid decor piece (a wall, a barrier) stands in its way.</summary>
    private void Move(Vector3 step)
    {
        var next = Position + step;
        foreach (var piece in room.Map.Pieces)
        {
            // A piece blocks only while the feet are below its top, so a wall of height 3 lets a
            // player with feet at 3 pass. A blocked step is dropped whole, without sliding along
            // the wall.
            if (piece is { Layer: "Decor", Solid: true } && piece.Box.Covers(next.X, next.Z) && next.Y - 1 < piece.Box.Top)
            {
                return;
            }
        }

        Position = next;
    }

    /// <summary>
    /// Looks at X and Z alone, so a player in the air above a tile counts as over it.
    /// </summary>
    private ArenaTile? TileUnder(List<ArenaTile> tiles) => tiles.Find(t => t.Box.Covers(Position.X, Position.Z));

    /// <summary>
    /// Finds the highest top under the point that is not above limit, or NaN if there is none.
    /// Callers have to test for NaN, since comparing with it gives false.
    /// </summary>
    private float FloorTop(float x, float z, float limit)
    {
        var map = room.Map;
        var best = float.NaN;
        void Consider(ArenaBox box)
        {
            // The IsNaN test lets the first fitting box in, because no number is greater than NaN.
            if (box.Covers(x, z) && box.Top <= limit && (float.IsNaN(best) || box.Top > best))
            {
                best = box.Top;
            }
        }

        foreach (var piece in map.Pieces.Where(p => p is { Layer: "Floor", Solid: true }))
        {
            Consider(piece.Box);
        }

        foreach (var platform in map.Platforms.Where(p => !_broken.Contains((p.Row, p.Place))))
        {
            Consider(platform.Box);
        }

        foreach (var tile in map.Tiles)
        {
            Consider(tile.Box);
        }

        // Sunk islands are skipped, like broken platforms above, which is what makes the player
        // fall through where they were.
        foreach (var island in map.Islands.Where(i => !Sunk(i)))
        {
            Consider(island.Box);
        }

        return best;
    }
}
