/*
 * Sets up the traffic light game: its logic on the arena, its platform tag and its HUD prompt.
 * BuildHud creates two swatches, the colour to stand on and the colour of the own tile, and stores
 * them in the panel. AttachHud then joins the panel's handlers to the data provider's events,
 * which TrafficLightModeLogic feeds. The seconds take another way: UpdateHud reads them from the
 * provider and writes them while the timer is on.
 */
using System.Numerics;
using Code.Match.GameFlow;
using Code.Match.Modes;
using Code.MatchView.Arena;
using Code.MatchView.Hud;
using Engine;
using Engine.Ui;
using Plix.Shared.Data.Entity.Games;

namespace Code.MatchView.Games;

/// <summary>Traffic light: tiles take the server's colours; the HUD shows the colour to stand on, its seconds and the own tile's colour.</summary>
public sealed class TrafficLightGame : MiniGame
{
    public override GameType Type => GameType.TrafficLight;

    public override (string Key, string Text)? Goal => ("hud_goal_trafficlight", "Stand on the named colour when the light comes on");

    public override string Title => "TRAFFIC LIGHT";

    public override Component AddModeLogic(BuiltArena arena)
    {
        var traffic = arena.Root.AddComponent<TrafficLightModeLogic>();
        traffic.Platforms = arena.Tiles;
        traffic.Light = arena.Light;
        return traffic;
    }

    public override bool TracksPlatforms => true;

    /// <summary>
    /// Only the exact tag of the traffic light tiles counts; anything else gives null and is no
    /// platform here.
    /// </summary>
    public override PlatformType? PlatformOf(string colliderTag) =>
        colliderTag == TrafficLightPlatform.Tag ? PlatformType.TrafficLight : null;

    // The colour to stand on with its seconds and the colour under the own character, large under the top bar: the
    // whole rule of the round at a glance.
    public override GameObject[] BuildHud(GameObject hudRoot, GameModesHudPanel panel)
    {
        // The backing plate holds both swatches and their titles, so hiding it hides the whole
        // prompt.
        var prompt = UiFactory.Image(hudRoot, "TrafficLightPrompt", new Rgba(20, 24, 38, 200), 24);
        // Anchored at the top middle, with y counted downwards: the plate starts 160 below the
        // upper edge.
        prompt.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 160), new Vector2(760, 240), new Vector2(0.5f, 0));
        // The prompt is only for reading, so it takes no pointer hits from what lies under it.
        prompt.RaycastTarget = false;
        // The centres at -185 and 185 with a width of 340 leave 30 between the swatches and 25 to
        // each side of the 760 wide plate.
        var light = Swatch(prompt.GameObject, "TrafficLight", "hud_traffic_stand_on", "STAND ON", -185);
        // The label is a child of the light's swatch and fills it, so the seconds stand on the
        // colour they belong to and vanish with it.
        var lightTimer = UiFactory.Label(light.GameObject, "0", 120, Rgba.Black, HorizontalAlign.Center, "TrafficLightTimer");
        lightTimer.RectTransform.Stretch();
        var platform = Swatch(prompt.GameObject, "TrafficLightPlatform", "hud_traffic_your_tile", "YOUR TILE", 185);
        lightTimer.GameObject.SetActive(false);
        prompt.GameObject.SetActive(false);
        light.GameObject.SetActive(false);
        platform.GameObject.SetActive(false);
        panel.CurrentTrafficLight = light;
        panel.CurrentTrafficLightPlatform = platform;
        panel.TrafficLightTimer = new NumberText(lightTimer);
        // The swatches are returned beside the prompt because they also start inactive themselves;
        // showing the prompt alone would leave only the plate and the titles.
        return [prompt.GameObject, light.GameObject, platform.GameObject];
    }

    /// <summary>
    /// Builds one titled colour field and returns only the field. The title hangs on the plate, not
    /// on the field, so it stays visible while the field is hidden.
    /// </summary>
    private static UiImage Swatch(GameObject prompt, string name, string titleKey, string title, float x)
    {
        HudLabel.Create(prompt, titleKey, title, 30, UiTheme.TextMuted).RectTransform
            .Place(new Vector2(0.5f, 0), new Vector2(x, 10), new Vector2(340, 40), new Vector2(0.5f, 0));
        var swatch = UiFactory.Image(prompt, name, GameModesHudPanel.Grey, 26);
        // Placed from the plate's lower edge: on a height of 240 the field runs from 54 to 224,
        // just below the title, which ends at 50.
        swatch.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(x, -16), new Vector2(340, 170), new Vector2(0.5f, 1));
        swatch.RaycastTarget = false;
        return swatch;
    }

    /// <summary>
    /// Each handler added here has to be removed in DetachHud; one left over would go on driving
    /// the panel after the game.
    /// </summary>
    public override void AttachHud(GameModesHudPanel panel, IGameModesPanelDataProvider data)
    {
        data.TrafficLightColorChangedEvent += panel.OnTrafficLightColorChanged;
        data.TrafficLightActivatedEvent += panel.OnTrafficLightActivated;
        data.MyTrafficLightPlatformChangedEvent += panel.OnMyTrafficPlatformChanged;
    }

    public override void DetachHud(GameModesHudPanel panel, IGameModesPanelDataProvider data)
    {
        data.TrafficLightColorChangedEvent -= panel.OnTrafficLightColorChanged;
        data.TrafficLightActivatedEvent -= panel.OnTrafficLightActivated;
        data.MyTrafficLightPlatformChangedEvent -= panel.OnMyTrafficPlatformChanged;
    }

    public override void UpdateHud(GameModesHudPanel panel, IGameModesPanelDataProvider data)
    {
        // Polled rather than sent by event, since the seconds change all the time; the panel
        // decides whether the number is wanted.
        if (panel.IsTrafficLightTimerOn)
            panel.TrafficLightTimer.Write(data.TrafficLightTimer);
    }
}
