/*
 * Offers pictures in two styles, a Try form returning false and a Get form returning null on a
 * miss.
 */
namespace Code.Menu.Progress;

/// <summary>Small and large pictures by character id.</summary>
public interface ICharacterImageProvider
{
    void Initialize();

    bool TryGetSmall(int characterId, out CharacterImage? small);

    bool TryGetLarge(int characterId, out CharacterImage? large);

    CharacterImage? GetSmall(int characterId);

    CharacterImage? GetLarge(int characterId);
}
