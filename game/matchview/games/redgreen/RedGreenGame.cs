using System.Numerics;
using Code.Match.GameFlow;
using Code.MatchView.Arena;
using Code.MatchView.Hud;
using Engine;
using Engine.Ui;
using Plix.Shared.Data.Entity.Games;

namespace Code.MatchView.Games;

/// <summary>Red-green light: the doll turns on the server's word and the HUD says "GO!" or "FREEZE!".</summary>
public sealed class RedGreenGame : MiniGame
{
    public override GameType Type => GameType.RedGreen;

    public override (string Key, string Text)? Goal => ("hud_goal_redgreen", "Reach the finish - move only while the doll looks away");

    public override string Title => "RED-GREEN LIGHT";

    public override Component AddModeLogic(BuiltArena arena)
    {
        var doll = arena.Root.AddComponent<DollLightModeLogic>();
        doll.Doll = arena.Doll;
        return doll;
    }

    // Low in the middle, between the stick and the buttons: from every spawn point the doll stands at the far end
    // just under the top bar, where a banner up there would hide it.
    private static readonly Vector2 BannerAnchor = new(0.5f, 1);
    private static readonly Vector2 BannerPosition = new(0, -170);
    private static readonly Vector2 BannerSize = new(420, 84);

    // The doll's two looks in one container; the doll's event picks one.
    public override GameObject[] BuildHud(GameObject hudRoot, GameModesHudPanel panel)
    {
        var doll = UiFactory.Group(hudRoot, "Doll");
        doll.Stretch();
        var allow = UiFactory.Image(doll.GameObject, "DollAllowToMove", new Rgba(60, 200, 90, 230), 18);
        allow.RectTransform.Place(BannerAnchor, BannerPosition, BannerSize, BannerAnchor);
        UiFactory.Label(allow.GameObject, "GO!", 56, Rgba.White, HorizontalAlign.Center).RectTransform.Stretch();
        var stop = UiFactory.Image(doll.GameObject, "DollNotAllowToMove", new Rgba(230, 60, 60, 230), 18);
        stop.RectTransform.Place(BannerAnchor, BannerPosition, BannerSize, BannerAnchor);
        UiFactory.Label(stop.GameObject, "FREEZE!", 56, Rgba.White, HorizontalAlign.Center).RectTransform.Stretch();
        stop.GameObject.SetActive(false);
        doll.GameObject.SetActive(false);
        panel.DollAllowToMove = allow.GameObject;
        panel.DollNotAllowToMove = stop.GameObject;
        return [doll.GameObject];
    }

    public override void AttachHud(GameModesHudPanel panel, IGameModesPanelDataProvider data) =>
        data.DollAllowToMoveEvent += panel.OnDollAllowChanged;

    public override void DetachHud(GameModesHudPanel panel, IGameModesPanelDataProvider data) =>
        data.DollAllowToMoveEvent -= panel.OnDollAllowChanged;
}
