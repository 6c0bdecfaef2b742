using Code.Match.Modes;
using Engine.Ui;
using Plix.Shared.Data.RoomMessages;

namespace Code.MatchView.Games;

/// <summary>Meat room: the room's light follows the server.</summary>
public sealed class MeatRoomModeLogic : ModeLogicBase, IMeatRoomModeLogic
{
    public readonly UiEvent onLightOn = new();
    public readonly UiEvent onLightOff = new();

    protected override void OnEnable() => Register<LightStateChangedEvent>(OnLightChanged);

    public void Flush() => ReleaseHandlers();

    private void OnLightChanged(LightStateChangedEvent eve)
    {
        if (eve.IsOn) onLightOn.Invoke();
        else onLightOff.Invoke();
        Loop.Log.Info($"Light changed to {eve.IsOn}");
    }
}
