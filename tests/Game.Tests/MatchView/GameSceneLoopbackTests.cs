/*
 * Plays the registered "Game" scene against a match server in the same process and checks what the
 * client shows. The constructor shortens the lobby and registers the scenes; each test then loads
 * the scene and steps the host until a condition holds, since messages take an unknown number of
 * frames to arrive. One test lets the match run by itself, the other sets the room to startup only
 * and switches through the game types.
 */
using System.Numerics;
using Code.Match.Roster;
using System.Runtime.CompilerServices;
using Code.MatchView.Arena;
using Code.MatchView.Characters;
using Code.MatchView.Characters.Movement;
using Code.MatchView.Games;
using Code.MatchView.Scene;
using DevServer.Match;
using Engine;
using Engine.Physics;
using Game.Tests.Match;
using Plix.Shared.Data.Entity.Games;

namespace Game.Tests.MatchView;

/// <summary>The real "Game" scene with its installer against the local match over 127.0.0.1: the lobby, then every game type.</summary>
public sealed class GameSceneLoopbackTests : IDisposable
{
    private readonly RecordingAnalytics _analytics = new();
    private readonly MatchLoopbackRig _rig;
    private readonly HeadlessHost _host;
    private readonly MatchRooms _rooms;
    private readonly RecordingLogger _logger;

    public GameSceneLoopbackTests()
    {
        // A short lobby, so the bots run the first round soon.
        var content = MatchContent.Default
            .With(MatchContent.Default.Settings with { MaxPlayers = 3, SwitchInMs = 100, GameOrder = [GameType.RedGreen] })
            .WithGames(g => g with
            {
                TotalMatchTimeSec = g.GameType == GameType.Lobby ? (ushort)1 : (ushort)30,
                TimeBeforeBotsAdded = 0,
                CountdownTimerMaxValue = 1,
            });
        // A fixed seed makes the match's random choices repeatable, and the recording analytics is
        // handed to the scene so that the test can see the matchmaking event.
        _rig = new MatchLoopbackRig(content, seed: 3, b => MatchLoopbackRig.ProgramScene(b, _analytics));
        (_host, _rooms, _logger) = (_rig.Host, _rig.Rooms, _rig.Logger);
        _host.Loop.Application.IsFocused = true;
        MatchScenes.Register(_host.Loop.Scenes);
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_match_connects_and_the_own_character_appears_at_a_lobby_spawn_point_and_the_others_move()
    {
        _host.Loop.Scenes.LoadAsync(MatchScenes.Game);
        // If the event does not come, the last ten log lines go into the failure message.
        StepUntil(() => _analytics.Events.Any(e => e.Name == GameSceneController.MatchmakingEvent), () => string.Join("\n", _logger.Lines.TakeLast(10)));
        var matchmaking = _analytics.Events.Single(e => e.Name == GameSceneController.MatchmakingEvent);
        Assert.Equal("Success", matchmaking.Parameters["result"]);

        Character? me = null;
        // Both characters are looked up anew on each step, because they appear some frames after
        // the connection. The assignment inside the condition leaves the found character in me for
        // the checks below.
        StepUntil(() => (me = Find("Me")) != null && Find("Net_Player") != null);
        var lobby = MatchContent.Default.Arenas.Single(a => a.Id == MatchArenas.LobbyMapId);
        var spawn = me!.Transform.Position;
        // Compares X and Z only, with 0.6 of play on each axis; the height is left out.
        Assert.Contains(lobby.SpawnPoints, p => MathF.Abs(p.X - spawn.X) < 0.6f && MathF.Abs(p.Z - spawn.Z) < 0.6f);
        Assert.True(me.IsComponentActive(CharacterComponentType.PlayerInputMovement));

        var other = Find("Net_Player")!;
        // Vector3 is a value type, so this keeps the old position while the character moves on.
        var first = other.Transform.Position;
        StepUntil(() => Vector3.Distance(first, other.Transform.Position) > 0.05f, () => "the others stand still");
    }

    [Fact]
    public void Each_game_shows_only_its_arena_with_its_mode_logic_and_the_own_character_at_one_of_its_spawn_points()
    {
        // The test switches the games itself.
        _rooms.Mode = RoomMode.StartupOnly;
        // The room's mode is set before this load, so it is already in force when the client
        // connects.
        _host.Loop.Scenes.LoadAsync(MatchScenes.Game);
        Character? me = null;
        StepUntil(() => (me = Find("Me")) != null, () => string.Join("\n", _logger.Lines.TakeLast(10)));
        var room = Assert.Single(_rooms.All);
        // Inactive objects are included, so the root is found whether or not it is showing yet.
        var game = _host.Loop.Scenes.ActiveScene!.Find(ArenaBuilder.GameRootName, includeInactive: true)!;
        foreach (var type in new[] { GameType.RedGreen, GameType.Platforms, GameType.LavaFloor, GameType.TrafficLight, GameType.Islands, GameType.MeatRoom, GameType.ReachFinish, GameType.Lobby })
        {
            var map = MatchContent.Default.MapOf(type);
            var name = MatchArenas.ObjectName(map);
            room.SwitchGame(type);
            // Waits for exactly one active child and then for its name. The count comes first
            // because Single throws while none or two arenas are active, as can happen in the
            // middle of a switch.
            StepUntil(() => game.Children.Count(c => c.ActiveSelf) == 1 && game.Children.Single(c => c.ActiveSelf).Name == name,
                () => $"{type}: shown {string.Join(",", game.Children.Where(c => c.ActiveSelf).Select(c => c.Name))}");
            var arena = game.Children.Single(c => c.ActiveSelf);
            // ReachFinish is exempt from the mode logic check. For the other types the logic must
            // sit on the arena object itself, not on a child, and be enabled.
            if (type != GameType.ReachFinish)
                Assert.Contains(arena.GetComponentsInChildren<Code.Match.Modes.ModeLogicBase>(), c => c.GameObject == arena && c.IsActiveAndEnabled);
            // The arena can show before the character has been moved, so its position is awaited
            // separately.
            StepUntil(() => map.SpawnPoints.Any(p => MathF.Abs(p.X - me!.Transform.Position.X) < 0.6f && MathF.Abs(p.Z - me.Transform.Position.Z) < 0.6f),
                () => $"{type}: the own character is at {me!.Transform.Position}");
            _host.Step(10);
            // The ray starts 1 above the character and is 2.6 long, so it finds ground down to 1.6
            // below the character's position.
            Assert.True(PhysicsWorld.Of(_host.Loop).Raycast(me!.Transform.Position + Vector3.UnitY, -Vector3.UnitY, out _, 2.6f, MatchLayers.Ground),
                $"{type}: no ground under {me.Transform.Position}");
        }
    }

    /// <summary>
    /// The compiler passes the source text of the condition as what, so a timeout names the
    /// condition that failed without a message at each call.
    /// </summary>
    private void StepUntil(Func<bool> condition, Func<string>? detail = null, [CallerArgumentExpression(nameof(condition))] string what = "") =>
        Eventually.Until(condition, what, step: () => _host.Step(), detail: detail);

    /// <summary>
    /// Gives null while no scene is active or no such character exists, which lets it be polled
    /// during loading. Destroyed objects are skipped, so a stale character is never returned.
    /// </summary>
    private Character? Find(string name) =>
        _host.Loop.Scenes.ActiveScene?.FindComponents<Character>().FirstOrDefault(c => c.GameObject.Name == name && !c.GameObject.IsDestroyed);
}
