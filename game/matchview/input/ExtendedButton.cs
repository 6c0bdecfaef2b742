using Engine.Ui;

namespace Code.MatchView.Input;

/// <summary>The engine's button: down and up are raised after its own pointer handling.</summary>
public sealed class ExtendedButton : Button
{
}
