using Code.MatchView.Characters;

namespace Code.MatchView.Combat;

/// <summary>The melee attack component as the animation sees it: whether the character holds its weapon.</summary>
public interface IMeleeAttackComponent : ICharacterComponent
{
    bool HasWeapon { get; }
}

/// <summary>Stand-in melee attack until combat lands: registered as type 7, no weapon, no push.</summary>
public sealed class Attack : CharacterComponent, IMeleeAttackComponent
{
    public override CharacterComponentType Type => CharacterComponentType.MeleeAttack;

    public bool HasWeapon => false;
}
