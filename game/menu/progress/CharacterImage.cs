using Engine.Ui;

namespace Code.Menu.Progress;

/// <summary>A character's picture: drawn from code as a round body in two colours, small (icons) or large (popups).</summary>
public sealed record CharacterImage(int CharacterId, Rgba Body, Rgba Accent, bool Large);
