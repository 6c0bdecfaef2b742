using Engine;

namespace Code.MatchView.Characters;

/// <summary>
/// Stand-in character until the component registry lands: keeps index, owner and the active component types,
/// with the template's first child named "CameraTarget" (else the root) as the camera target.
/// </summary>
public class Character : Component, ICharacter
{
    private readonly List<CharacterComponentType> _active = [];

    public int CharacterIndex { get; private set; }

    public CharacterOwnerType OwnerType { get; set; }

    public Transform CameraTarget => GameObject.FindChild("CameraTarget", includeInactive: true)?.Transform ?? Transform;

    /// <summary>Active component types in activation order.</summary>
    public IReadOnlyList<CharacterComponentType> ActiveComponents => _active;

    public bool Died { get; private set; }

    public void Initialize(int characterIndex, CharacterOwnerType ownerType)
    {
        CharacterIndex = characterIndex;
        OwnerType = ownerType;
    }

    public void ActivateComponent(CharacterComponentType type)
    {
        if (!_active.Contains(type))
            _active.Add(type);
    }

    public void DeactivateComponent(CharacterComponentType type) => _active.Remove(type);

    public void OnDie()
    {
        Died = true;
        _active.Clear();
    }

    public void DestroySilently() => GameObject.Destroy();

    /// <summary>Builds characters from templates in the loop's active scene, injected from its scope.</summary>
    public sealed class Factory : ICharacterFactory
    {
        private readonly EngineLoop _loop;

        public Factory(EngineLoop loop)
        {
            _loop = loop;
        }

        public ICharacter Create(Template template) => _loop.Instantiate<ICharacter>(template);
    }
}
