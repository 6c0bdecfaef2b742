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

    public override string Title => "RED-GREEN LIGHT";

    public override Component AddModeLogic(BuiltArena arena)
    {
        var doll = arena.Root.AddComponent<DollLightModeLogic>();
        doll.Doll = arena.Doll;
        return doll;
    }

    // The doll's two looks in one container; the doll's event picks one.
    public override GameObject[] BuildHud(GameObject hudRoot, GameModesHudPanel panel)
    {
        var doll = UiFactory.Group(hudRoot, "Doll");
        doll.Stretch();
        var allow = UiFactory.Image(doll.GameObject, "DollAllowToMove", new Rgba(60, 200, 90, 230), 18);
        allow.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 160), new Vector2(360, 70), new Vector2(0.5f, 0));
        UiFactory.Label(allow.GameObject, "GO!", 44, Rgba.White, HorizontalAlign.Center).RectTransform.Stretch();
        var stop = UiFactory.Image(doll.GameObject, "DollNotAllowToMove", new Rgba(230, 60, 60, 230), 18);
        stop.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 160), new Vector2(360, 70), new Vector2(0.5f, 0));
        UiFactory.Label(stop.GameObject, "FREEZE!", 44, Rgba.White, HorizontalAlign.Center).RectTransform.Stretch();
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
