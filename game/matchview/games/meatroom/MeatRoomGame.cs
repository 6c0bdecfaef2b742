/*
 * Sets up the meat room's arena logic and its HUD sign. AddModeLogic puts the mode logic and the
 * lighting on the arena's root and joins them by events, so a light message from the server
 * reaches the lamps without the logic knowing ArenaLighting. The HUD is not wired to either:
 * LightsOutBanner finds the mode logic in the scene and polls it.
 */
using Code.MatchView.Arena;
using Code.MatchView.Hud;
using Engine;
using Engine.Ui;
using Plix.Shared.Data.Entity.Games;

namespace Code.MatchView.Games;

/// <summary>Meat room ("DORMITORY"): the room's light follows the server, and the characters fight armed.</summary>
public sealed class MeatRoomGame : MiniGame
{
    public override GameType Type => GameType.MeatRoom;

    public override (string Key, string Text)? Goal => ("hud_goal_meatroom", "Push the others out - keep your own health");

    public override string Title => "DORMITORY";

    public override bool ArmsWeapon => true;

    public override Component AddModeLogic(BuiltArena arena)
    {
        var root = arena.Root;
        var meat = root.AddComponent<MeatRoomModeLogic>();
        var lighting = root.AddComponent<ArenaLighting>();
        // How dark the room gets is the arena's own data, so it can differ from arena to arena.
        lighting.OffScale = arena.Data.Look.LightOffScale;
        meat.onLightOff.AddListener(lighting.TurnOff);
        meat.onLightOn.AddListener(lighting.TurnOn);
        return meat;
    }

    public override GameObject[] BuildHud(GameObject hudRoot, GameModesHudPanel panel)
    {
        var group = UiFactory.Group(hudRoot, "MeatRoom");
        group.Stretch();
        var (banner, _) = HudBanner.Create(group.GameObject, "LightsOutBanner", new Rgba(40, 36, 70, 235), LightsOutBanner.Key, "LIGHTS OUT!");
        // The component sits on the group, not on the banner it switches, so that hiding the
        // banner does not stop the Update that has to show it again.
        group.GameObject.AddComponent<LightsOutBanner>().Banner = banner;
        group.GameObject.SetActive(false);
        return [group.GameObject];
    }
}
