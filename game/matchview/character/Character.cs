using Code.Match.Roster;
using Engine;

namespace Code.MatchView.Characters;

/// <summary>
/// The character's root component: a typed registry of its components, their activation by type, the per-frame
/// pass over the active ones in activation order, and death.
/// </summary>
public class Character : Component, ICharacter
{
    private readonly Dictionary<CharacterComponentType, ICharacterComponent> _allComponents = [];
    // Activation order matters to the per-frame pass, so the active set is a list.
    private readonly List<ICharacterComponent> _activeComponents = [];
    private ICharacterComponent[] _pass = new ICharacterComponent[16];
    private int _characterIndex;

    /// <summary>The child the follow camera follows; set on the template (the root when not).</summary>
    public Transform? CameraTargetTransform { get; set; }

    public int CharacterIndex => _characterIndex;

    public CharacterOwnerType OwnerType { get; set; }

    public Transform CameraTarget => CameraTargetTransform ?? Transform;

    /// <summary>Active component types in activation order.</summary>
    public IReadOnlyList<CharacterComponentType> ActiveComponents => [.. _activeComponents.Select(c => c.Type)];

    public void Initialize(int characterIndex, CharacterOwnerType ownerType)
    {
        _characterIndex = characterIndex;
        OwnerType = ownerType;
        foreach (var component in GameObject.GetComponentsInChildren<ICharacterComponent>())
        {
            if (!component.Initialize(this))
                continue;
            _allComponents[component.Type] = component;
            if (component.ActivateOnInitialization)
                ActivateComponent(component);
        }
    }

    public bool TryGetComponent(CharacterComponentType type, out ICharacterComponent component) =>
        _allComponents.TryGetValue(type, out component!);

    public bool IsComponentActive(CharacterComponentType type) => IndexOfActive(type) >= 0;

    public void ActivateComponent(CharacterComponentType type)
    {
        if (IndexOfActive(type) >= 0)
        {
            Loop.Log.Error($"[{nameof(Character)}] Component '{type}' is already active!");
            return;
        }

        if (_allComponents.TryGetValue(type, out var component))
            ActivateComponent(component);
        else
            Loop.Log.Error($"[{nameof(Character)}] Can't activate: component '{type}' missing on character or initialization was failed!");
    }

    public void DeactivateComponent(CharacterComponentType type)
    {
        var index = IndexOfActive(type);
        if (index < 0)
            return;
        var component = _activeComponents[index];
        _activeComponents.RemoveAt(index);
        component.Deactivate();
    }

    public void OnDie()
    {
        if (_allComponents.TryGetValue(CharacterComponentType.DeathHandler, out var handler) && handler is ICharacterDeathHandler death)
            death.Die();
        else
            Loop.Log.Error($"[{nameof(Character)}] Component 'DeathHandler' not found on character '{_characterIndex}'");

        foreach (var component in _activeComponents.ToArray())
            DeactivateComponent(component.Type);
    }

    public void DestroySilently() => GameObject.Destroy();

    protected override void Update()
    {
        // A snapshot, so a component switched off from inside the pass does not shift the walk.
        var count = _activeComponents.Count;
        if (_pass.Length < count)
            _pass = new ICharacterComponent[count * 2];
        _activeComponents.CopyTo(_pass);
        for (var i = 0; i < count; i++)
        {
            var component = _pass[i];
            _pass[i] = null!;
            if (component.IsActive)
                component.OnUpdate();
        }
    }

    private void ActivateComponent(ICharacterComponent component)
    {
        try
        {
            component.Activate();
        }
        catch (Exception e)
        {
            Loop.Log.Error($"Component {component.GetType().FullName} activation error: {e.Message}");
            return;
        }

        // A later duplicate registered under the same type replaces an active earlier one.
        var index = IndexOfActive(component.Type);
        if (index >= 0)
            _activeComponents[index] = component;
        else
            _activeComponents.Add(component);
    }

    private int IndexOfActive(CharacterComponentType type)
    {
        for (var i = 0; i < _activeComponents.Count; i++)
            if (_activeComponents[i].Type == type)
                return i;
        return -1;
    }

    /// <summary>Creates characters from templates so that their components receive the match scene's services.</summary>
    public sealed class Factory : ICharacterFactory
    {
        private readonly Func<Template, Character> _create;

        public Factory(Func<Template, Character> create)
        {
            _create = create;
        }

        /// <summary>Builds into the loop's scene for new objects, injected from that scene's scope.</summary>
        public Factory(EngineLoop loop)
            : this(template => loop.Instantiate<Character>(template))
        {
        }

        public ICharacter Create(Template template) => _create(template);
    }
}
