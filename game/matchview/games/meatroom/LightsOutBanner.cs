using Engine;

namespace Code.MatchView.Games;

/// <summary>The meat room's sign in the HUD: shown while the server keeps the room's light out.</summary>
public sealed class LightsOutBanner : Component
{
    public const string Key = "hud_meat_lights_out";

    private MeatRoomModeLogic? _room;

    public GameObject Banner = null!;

    protected override void OnEnable() => Banner.SetActive(false);

    protected override void Update()
    {
        if (_room is not { IsActiveAndEnabled: true })
            _room = GameObject.Scene.FindComponent<MeatRoomModeLogic>();
        var off = _room?.IsLightOff == true;
        if (Banner.ActiveSelf != off)
            Banner.SetActive(off);
    }
}
