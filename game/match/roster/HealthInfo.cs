/*
 * Holds one character's mutable health values; the index is fixed at construction, health starts
 * at zero and armour at null, meaning no value yet.
 */
namespace Code.Match.Roster;

/// <summary>A character's health as the match mirrors it.</summary>
public sealed class HealthInfo
{
    public static readonly HealthInfo Placeholder = new(0);

    public HealthInfo(int characterIndex)
    {
        CharacterIndex = characterIndex;
    }

    public int CharacterIndex { get; }

    public float CurrentHealth { get; set; }

    public float MaxHealth { get; set; }

    public float? CurrentArmorHealth { get; set; }

    public float? MaxArmorHealth { get; set; }
}
