using Code.App.Looks;
using Engine.Ui;

namespace Code.Menu.Progress;

/// <summary>A character's picture: its look from the character table, drawn small (icons) or large (popups).</summary>
public sealed record CharacterImage(int CharacterId, CharacterLook Look, bool Large)
{
    public Rgba Body => Look.BodyColor;
    public Rgba Accent => Look.AccentColor;
}
