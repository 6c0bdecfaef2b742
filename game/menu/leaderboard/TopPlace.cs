using Engine.Ui;

namespace Code.Menu.Leaderboard;

/// <summary>A fixed slot for one place: name and score texts, either may be absent, and an optional cup colour.</summary>
public sealed class TopPlace
{
    public int place;
    public UiText? nameText;
    public UiText? scoreText;
    public Rgba? cupSprite;
}
