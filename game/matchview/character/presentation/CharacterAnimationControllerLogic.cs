using System.Numerics;

namespace Code.MatchView.Characters.Presentation;

/// <summary>Base of the animation logics: the motion values the controller feeds to the animator, and three events.</summary>
public class CharacterAnimationControllerLogic
{
    public event Action? JumpEvent;
    public event Action? AttackEvent;
    public event Action? DanceEvent;

    public float MoveSpeed;
    public Vector2 DirectionMove;
    public bool Jump;
    public bool Fall;
    public bool Death;
    public bool TakeDamage;

    public virtual void OnActivate()
    {
    }

    public virtual void OnUpdate()
    {
    }

    public void InvokeJumpEvent() => JumpEvent?.Invoke();

    public void InvokeAttackEvent() => AttackEvent?.Invoke();

    public void InvokeDanceEvent() => DanceEvent?.Invoke();
}
