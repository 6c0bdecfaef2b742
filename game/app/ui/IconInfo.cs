using Engine.Sprites;

namespace Code.App.Ui;

/// <summary>One icon of a table: an id and its picture.</summary>
public sealed record IconInfo(int id, Sprite? sprite);
