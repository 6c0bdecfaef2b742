/*
 * Plays through the round types in one match, with the script rather than the server's own timing
 * deciding when each round switches, starts and reaches its telling moment. The loop over Rounds
 * switches the room, waits for the arena and the HUD, ends the countdown, and calls Step to
 * trigger the round's own event. It then takes a screenshot and hands it to Check, which looks for
 * the sign that Step should have caused. Step and Check therefore have to be changed together.
 */
using Code.MatchView.Characters.Movement;
using Code.MatchView.Games;
using Code.MatchView.Hud;
using Code.MatchView.Scene;
using DevServer.Match;
using DevServer.Match.Modes;
using EndToEnd.Tests.Driver;
using Engine.Ui;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.RoomMessages;

namespace EndToEnd.Tests;

/// <summary>Each round type in the real program's window, the room stepped by the script: the picture a player meets in each.</summary>
public sealed class RoundTypesTests
{
    /// <summary>
    /// The lobby is not listed, as the script enters it separately before the loop. A type added
    /// here needs a goal text, which Check reads for each round, and a case in Step and Check if it
    /// has a sign of its own.
    /// </summary>
    private static readonly GameType[] Rounds =
        [GameType.RedGreen, GameType.Platforms, GameType.LavaFloor, GameType.TrafficLight, GameType.Islands, GameType.MeatRoom, GameType.ReachFinish];

    [DisplayFact]
    public void Every_round_type_shows_its_arena_under_the_hud_with_its_rule_on_screen()
    {
        using var sandbox = new GameSandbox("round-types");
        var shots = new Dictionary<GameType, string>();
        var player = new ScriptedPlayer(sandbox.Shots, async p =>
        {
            var rooms = MatchModule.Of(p.Servers!.GameServer);
            var content = MatchContent.Default;
            // Only the settings differ from the default content, so looking up a map in content
            // below still names the arena the room uses. Content and mode are both set before Play
            // is clicked, ahead of the room's first appearance.
            rooms.Content = content.With(content.Settings with { SwitchInMs = 300 });
            rooms.Mode = RoomMode.StartupOnly;
            await Steps.ReachMain(p);
            await Steps.ReachHub(p);
            await p.Click("Play");
            // FirstOrDefault gives null while there is no room yet, which keeps the wait going.
            var room = await p.Until(() => rooms.All.FirstOrDefault(), "the room", 30);
            await p.Until(() => p.Loop.Scenes.FindComponent<PlayerInputMovement>() != null, "the own character", 30);
            room.SwitchGame(GameType.Lobby);
            await p.Until(() => p.Loop.Scenes.FindComponent<LobbyPanel>() is { IsOpened: true }, "the match lobby", 30);
            // AddBot does its work in the condition and returns false once it adds no more, so the
            // body stays empty.
            while (room.AddBot())
            {
            }

            foreach (var type in Rounds)
            {
                var arena = MatchArenas.ObjectName(content.MapOf(type));
                room.SwitchGame(type);
                // The search includes inactive objects, so finding the arena is not enough; it
                // must also be active itself.
                await p.Until(() => p.Loop.Scenes.ActiveScene?.Find(arena, includeInactive: true) is { ActiveSelf: true }, $"the arena of {type}", 20);
                await p.Until(() => p.Opened<GameModesHudPanel>() != null, $"the HUD of {type}", 20);
                // The spawn placement comes after the switch's delay; the countdown then starts the round.
                await p.Frames(30);
                room.CountDown(0);
                // The lambda yields the panel only while its time container is active and null
                // otherwise, so the wait ends with a HUD whose round has started.
                var hud = await p.Until(() => p.Opened<GameModesHudPanel>() is { TimeToFinishContainer.ActiveSelf: true } h ? h : null, $"the start of {type}", 20);
                // This comes after the start and before the frames below, which give the event
                // time to reach the window before the picture is taken.
                Step(room, type);
                await p.Frames(40);
                shots[type] = await p.Screenshot("round-" + type.ToString().ToLowerInvariant());
                using var image = new Pixels(shots[type]);
                Assert.True(image.CountIn(hud.ToMainMenuButton.GameObject, UiTheme.SurfaceRaised, 16) >= 500, $"{type}: the HUD is missing");
                // Most of the screen is the arena, not the sky alone.
                Assert.True(image.Count(0, 0.5f, 1, 1, c => !Pixels.Near(c, MatchScenes.Sky, 20)) > 20000, $"{type}: no arena under the HUD");
                Check(p, image, hud, type);
            }

            await Steps.Quit(p);
        }, SessionTests.Limit * 2);

        var exit = sandbox.Play(player);
        Assert.Null(player.Failure);
        Assert.Equal(0, exit);
        // Shots are keyed by type, so the counts match only if each listed round was pictured and
        // none is listed twice.
        Assert.Equal(Rounds.Length, shots.Count);
    }

    /// <summary>What the server would do early in each round, so the round's own sign is up.</summary>
    private static void Step(MatchRoom room, GameType type)
    {
        // Platforms and ReachFinish have no case: nothing is triggered for them, and Check applies
        // only its common checks.
        switch (type)
        {
            case GameType.RedGreen:
                room.Rules<RedGreenRules>().Doll(LightType.Green);
                break;
            case GameType.TrafficLight:
                room.Rules<TrafficLightRules>().ColourTiles();
                room.Rules<TrafficLightRules>().NextColour(TrafficLightColor.Green, 30000);
                break;
            case GameType.Islands:
                // Only islands with an odd index sink: of 0, 1, 2 and 3, islands 1 and 3 go while
                // 0 and 2 stay.
                foreach (var island in room.Map.Islands.Where(i => i.Index % 2 == 1))
                    room.Rules<IslandsRules>().SinkIsland(island.Index, 30000);
                break;
            case GameType.LavaFloor:
                // Up to just under the floor: its rim glows around the floor, and no one is below it yet.
                room.Rules<LavaFloorRules>().RaiseLava(room.Map.Lava!.StartY + 0.3f);
                break;
            case GameType.MeatRoom:
                room.Rules<MeatRoomRules>().MeatLight(false);
                break;
        }
    }

    private static void Check(ScriptedPlayer p, Pixels image, GameModesHudPanel hud, GameType type)
    {
        switch (type)
        {
            case GameType.RedGreen:
                Assert.True(hud.DollAllowToMove.ActiveInHierarchy, "the doll's GO! is not up");
                break;
            case GameType.TrafficLight:
                // The green looked for matches the colour that Step has just passed to NextColour;
                // changing one means changing the other.
                Assert.True(image.CountIn(hud.CurrentTrafficLight.GameObject, new Rgba(60, 200, 90), 20) >= 2000, "the colour to stand on is not shown large");
                break;
            case GameType.Islands:
                // The picture's flash phase depends on the frame's time; the pixels are checked in the arena window test.
                Assert.Contains(p.Loop.Scenes.ActiveScene!.FindComponents<IslandWarning>(), w => w.IsWarning);
                break;
            case GameType.LavaFloor:
                Assert.NotNull(p.FindText("THE LAVA RISES"));
                var lava = p.Loop.Scenes.FindComponent<LavaBanner>()!.Banner;
                Assert.True(image.CountIn(lava, new Rgba(235, 85, 25), 24) >= 1500, "the lava's banner is missing: " + image.Describe(lava));
                break;
            case GameType.MeatRoom:
                Assert.NotNull(p.FindText("LIGHTS OUT!"));
                var dark = p.Loop.Scenes.FindComponent<LightsOutBanner>()!.Banner;
                Assert.True(image.CountIn(dark, new Rgba(40, 36, 70), 24) >= 1500, "the lights-out banner is missing: " + image.Describe(dark));
                break;
        }

        Assert.NotNull(p.FindText("ALIVE"));
        // The round's goal in words, low in the middle, drawn.
        var goal = p.FindText(MiniGames.Of(type)!.Goal!.Value.Text);
        Assert.NotNull(goal);
        Assert.True(image.CountIn(goal.GameObject, Rgba.White, 30) >= 40, $"{type}: the goal line is not drawn: " + image.Describe(goal.GameObject));
        // White text must be outnumbered by dark pixels within the same rectangle: with 400 white
        // pixels, at least 401 dark ones are needed.
        Assert.True(image.CountIn(goal.GameObject, Rgba.White, 30) < image.CountIn(goal.GameObject, new Rgba(20, 24, 38), 90),
            $"{type}: the goal line has no dark strip behind it: " + image.Describe(goal.GameObject));
    }
}
