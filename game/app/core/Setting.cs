/*
 * Pairs a fixed name with its Clamped; Settings replaces the value through the internal setter,
 * and Clone copies the Clamped so the two change independently.
 */
namespace Code.App.Core;

/// <summary>A named bounded value.</summary>
public sealed class Setting
{
    public Setting(SettingName name, Clamped value)
    {
        Name = name;
        Value = value;
    }

    public SettingName Name { get; }

    public Clamped Value { get; internal set; }

    public bool IsPercents => Name == SettingName.CritChance;

    public bool IsMultiplier => Name == SettingName.Crit;

    public Setting Clone() => new(Name, Value.Clone());
}
