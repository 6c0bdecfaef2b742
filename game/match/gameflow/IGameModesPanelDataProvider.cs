/*
 * Lets mode logics push traffic light and doll state one way while a display reads counters and
 * listens for changes. The members declared here have default bodies, so an implementer that
 * leaves one out still compiles: its event drops subscribers, its getter returns zero or false,
 * and its setter discards the value.
 */
using Code.App.Services;
using Plix.Shared.Data.RoomMessages;

namespace Code.Match.GameFlow;

/// <summary>The in-match display's state, gathered from room events and written by the mode logics.</summary>
public interface IGameModesPanelDataProvider : IInitializable
{
    // Empty defaults let stand-ins implement only the side they play.
    event Action? AliveCharactersChangedEvent { add { } remove { } }
    event Action<TrafficLightColor?>? TrafficLightColorChangedEvent { add { } remove { } }
    event Action<TrafficLightColor?>? MyTrafficLightPlatformChangedEvent { add { } remove { } }
    event Action? TrafficLightActivatedEvent { add { } remove { } }
    event Action<bool>? DollAllowToMoveEvent { add { } remove { } }
    event Action? GameStartedEvent { add { } remove { } }
    event Action? PrepareToGameStartEvent { add { } remove { } }
    event Action? HealthChangedEvent { add { } remove { } }

    /// <summary>
    /// A reader cannot tell a default 0 here from a real count or timer of zero.
    /// </summary>
    int AliveCharacters => default;
    int DeadCharacters => default;
    int TimeToStart => default;
    int TimeToFinish => default;
    int TrafficLightTimer => default;
    float MaxHealth => default;
    float CurrentHealth => default;
    bool DollAllowToMove => default;

    void SetTrafficLightColor(TrafficLightColor? color) { }
    void ActivateTrafficLight() { }
    void SetTrafficLightTimer(float time) { }
    void SetMyTrafficLightPlatformColor(TrafficLightColor? color) { }
    void SetDollAllow(bool allowToMove) { }
}
