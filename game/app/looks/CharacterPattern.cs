namespace Code.App.Looks;

/// <summary>What a character wears over its body colour, in its accent colour; every character has an accent belly.</summary>
public enum CharacterPattern
{
    Plain,
    Stripes,
    Band,
    Spots,
}
