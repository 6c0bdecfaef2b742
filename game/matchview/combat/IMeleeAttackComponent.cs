using Code.MatchView.Characters;

namespace Code.MatchView.Combat;

/// <summary>The melee attack component as the animation sees it: whether the character holds its weapon.</summary>
public interface IMeleeAttackComponent : ICharacterComponent
{
    bool HasWeapon { get; }
}
