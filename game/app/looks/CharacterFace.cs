namespace Code.App.Looks;

/// <summary>The shape of a character's eyes.</summary>
public enum CharacterFace
{
    Round,
    Wide,
    Sleepy,
}
