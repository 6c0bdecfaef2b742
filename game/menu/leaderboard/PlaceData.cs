/*
 * Holds the widgets of one leaderboard row; TournamentPanel fills them and finds the row again by
 * place for its cup.
 */
using Engine;
using Engine.Ui;

namespace Code.Menu.Leaderboard;

/// <summary>One row of the tournament list.</summary>
public sealed class PlaceData : Component
{
    public UiImage Background { get; set; } = null!;
    public UiText PlaceText { get; set; } = null!;
    public UiText NameText { get; set; } = null!;
    public UiText ScoreText { get; set; } = null!;
    public Cup CupImage { get; set; } = null!;
}
