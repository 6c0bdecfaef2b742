using Code.Match.RoomFlow;
using Plix.Shared.Data.RoomMessages;

namespace Code.MatchView.Hud;

/// <summary>The in-match display's state, gathered from room events and written by the mode logics.</summary>
public interface IGameModesPanelDataProvider : IInitializable
{
    // The mode logics' setters; no-ops until the display's provider implements them.
    void SetTrafficLightColor(TrafficLightColor? color) { }

    void ActivateTrafficLight() { }

    void SetTrafficLightTimer(float time) { }

    void SetMyTrafficLightPlatformColor(TrafficLightColor? color) { }

    void SetDollAllow(bool allowToMove) { }
}
