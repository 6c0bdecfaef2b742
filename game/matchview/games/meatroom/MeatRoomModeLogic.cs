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

    /// <summary>The server has put the room's light out (until it comes on again or the round ends).</summary>
    public bool IsLightOff { get; private set; }

    protected override void OnDisable()
    {
        IsLightOff = false;
        base.OnDisable();
    }

    private void OnLightChanged(LightStateChangedEvent eve)
    {
        IsLightOff = !eve.IsOn;
        if (eve.IsOn) onLightOn.Invoke();
        else onLightOff.Invoke();
        Loop.Log.Info($"Light changed to {eve.IsOn}");
    }
}
