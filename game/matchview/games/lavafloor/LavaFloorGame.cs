using Code.MatchView.Arena;
using Code.MatchView.Hud;
using Engine;
using Engine.Ui;
using Plix.Shared.Data.Entity.Games;

namespace Code.MatchView.Games;

/// <summary>Floor is lava: the lava follows the server's height.</summary>
public sealed class LavaFloorGame : MiniGame
{
    public override GameType Type => GameType.LavaFloor;

    public override (string Key, string Text)? Goal => ("hud_goal_lava", "Climb the steps before the lava reaches you");

    public override string Title => "FLOOR IS A LAVA";

    public override Component AddModeLogic(BuiltArena arena)
    {
        var lava = arena.Root.AddComponent<LavaModeLogic>();
        lava.LavaTransform = arena.Lava;
        return lava;
    }

    // The seconds to the rise, then the rise itself, under the top bar in the lava's colour.
    public override GameObject[] BuildHud(GameObject hudRoot, GameModesHudPanel panel)
    {
        var group = UiFactory.Group(hudRoot, "Lava");
        group.Stretch();
        var (banner, label) = HudBanner.Create(group.GameObject, "LavaBanner", new Rgba(235, 85, 25, 235), LavaBanner.RisingKey, "THE LAVA RISES - CLIMB!");
        var sign = group.GameObject.AddComponent<LavaBanner>();
        (sign.Banner, sign.Label) = (banner, label);
        group.GameObject.SetActive(false);
        return [group.GameObject];
    }
}
