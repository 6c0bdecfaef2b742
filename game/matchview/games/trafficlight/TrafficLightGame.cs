using System.Numerics;
using Code.Match.GameFlow;
using Code.Match.Modes;
using Code.MatchView.Arena;
using Code.MatchView.Hud;
using Engine;
using Engine.Ui;
using Plix.Shared.Data.Entity.Games;

namespace Code.MatchView.Games;

/// <summary>Traffic light: tiles take the server's colours; the HUD shows the light, its seconds and the own tile's colour.</summary>
public sealed class TrafficLightGame : MiniGame
{
    public override GameType Type => GameType.TrafficLight;

    public override string Title => "TRAFFIC LIGHT";

    public override Component AddModeLogic(BuiltArena arena)
    {
        var traffic = arena.Root.AddComponent<TrafficLightModeLogic>();
        traffic.Platforms = arena.Tiles;
        traffic.Light = arena.Light;
        return traffic;
    }

    public override bool TracksPlatforms => true;

    public override PlatformType? PlatformOf(string colliderTag) =>
        colliderTag == TrafficLightPlatform.Tag ? PlatformType.TrafficLight : null;

    // The light, its seconds, the colour under the own character.
    public override GameObject[] BuildHud(GameObject hudRoot, GameModesHudPanel panel)
    {
        var light = UiFactory.Image(hudRoot, "TrafficLight", GameModesHudPanel.Grey, 50);
        light.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(420, 10), new Vector2(100, 100), new Vector2(0.5f, 0));
        var lightTimer = UiFactory.Label(light.GameObject, "0", 48, Rgba.Black, HorizontalAlign.Center, "TrafficLightTimer");
        lightTimer.RectTransform.Stretch();
        var platform = UiFactory.Image(hudRoot, "TrafficLightPlatform", GameModesHudPanel.Grey, 12);
        platform.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(420, 120), new Vector2(100, 30), new Vector2(0.5f, 0));
        lightTimer.GameObject.SetActive(false);
        light.GameObject.SetActive(false);
        platform.GameObject.SetActive(false);
        panel.CurrentTrafficLight = light;
        panel.CurrentTrafficLightPlatform = platform;
        panel.TrafficLightTimer = new NumberText(lightTimer);
        return [light.GameObject, platform.GameObject];
    }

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
        if (panel.IsTrafficLightTimerOn)
            panel.TrafficLightTimer.Write(data.TrafficLightTimer);
    }
}
