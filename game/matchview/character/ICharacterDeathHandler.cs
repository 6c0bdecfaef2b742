namespace Code.MatchView.Characters;

/// <summary>What the character calls when it dies, active or not.</summary>
public interface ICharacterDeathHandler : ICharacterComponent
{
    void Die();
}
