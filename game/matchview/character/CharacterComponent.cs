using Code.Match.Roster;
using Engine;

namespace Code.MatchView.Characters;

/// <summary>
/// Base of every character component. It starts disabled: its own engine hooks (the look-around of the movement,
/// for one) run only once the character has activated it.
/// </summary>
public abstract class CharacterComponent : Component, ICharacterComponent
{
    protected CharacterComponent()
    {
        Enabled = false;
    }

    /// <summary>Set on the template: the character activates the component during its own initialisation.</summary>
    public bool ActivateOnInitialization { get; set; }

    public Character Character { get; private set; } = null!;

    public bool IsActive { get; private set; }

    public abstract CharacterComponentType Type { get; }

    public bool Initialize(Character character)
    {
        Character = character;
        return OnInitialize();
    }

    public void Activate()
    {
        OnActivate();
        Enabled = true;
        IsActive = true;
    }

    public void Deactivate()
    {
        OnDeactivate();
        Enabled = false;
        IsActive = false;
    }

    public virtual void OnUpdate()
    {
    }

    protected virtual bool OnInitialize() => true;

    protected virtual void OnActivate()
    {
    }

    protected virtual void OnDeactivate()
    {
    }

    // Destruction deactivates; a component never activated has acquired nothing to release.
    protected override void OnDestroy()
    {
        if (IsActive)
            Deactivate();
    }
}
