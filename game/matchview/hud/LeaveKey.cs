using Code.App.Ui;
using Code.MatchView.MatchEnd;
using Engine;
using Engine.Input;
using Engine.Ui;

namespace Code.MatchView.Hud;

/// <summary>The match screens' leave key: Esc opens the leave confirmation from the panel on top, as its button does.</summary>
public static class LeaveKey
{
    public static bool Pressed(EngineLoop loop) =>
        UiSystem.Of(loop) is { Input: { } input, KeyboardCaptured: false } && input.IsKeyPressed(Key.Escape);

    public static void OpenConfirmation(IPanelController panels, EngineLoop loop) =>
        panels.Open<ReturnToMenuPanel>(true, null, true).Forget(loop.Log);
}
