/*
 * Shows one card for each character that can be selected, in the order the progress records
 * arrive. Each call to Set hides and queues the existing cards, refills them from the front of the
 * queue, and creates more through Template only when the queue runs out.
 */
using Code.App.Services;
using Code.Menu.Progress;
using Engine;
using Engine.Injection;

namespace Code.Menu.Shop;

/// <summary>The owned tracked characters that can be selected, pooled across refreshes.</summary>
public sealed class ProgressSkinCollectionPresenter : Component
{
    [Inject] private ISelectedCharacterProvider _selectedCharacterProvider = null!;
    [Inject] private ICharacterImageProvider _imageProvider = null!;
    [Inject] private ICharacterShopService _characterShopService = null!;

    private readonly Queue<ProgressSkinPresenter> _pool = new();
    private readonly List<ProgressSkinPresenter> _createdItems = [];

    public Func<GameObject, ProgressSkinPresenter> Template { get; set; } = null!;

    public GameObject ItemParent { get; set; } = null!;

    /// <summary>
    /// Includes hidden cards left over from a longer earlier list, so its count can exceed the
    /// number shown.
    /// </summary>
    public IReadOnlyList<ProgressSkinPresenter> CreatedItems => _createdItems;

    public void Set(IEnumerable<CharacterProgressInfo> progressInfos)
    {
        foreach (var card in _createdItems)
        {
            card.GameObject.SetActive(false);
            _pool.Enqueue(card);
        }
        foreach (var info in progressInfos)
        {
            if (info.status is not (CharacterUnlockProgressStatus.Got or CharacterUnlockProgressStatus.Selected)) continue;
            // A bought character joins once its advertisement is watched; its shop card offers that step.
            if (info.status == CharacterUnlockProgressStatus.Got && _characterShopService.WaitsForAdvertisement(info.characterId)) continue;
            ProgressSkinPresenter card;
            // Only a new card is injected and added to _createdItems; a reused one already went
            // through both.
            if (_pool.Count > 0) card = _pool.Dequeue();
            else
            {
                card = Template(ItemParent);
                card.Inject(_selectedCharacterProvider, _imageProvider);
                _createdItems.Add(card);
            }
            card.Set(info);
            card.GameObject.SetActive(true);
        }
        // Unused cards remain in _createdItems, which requeues them next time. With five cards and
        // three shown, keeping the two leftovers would make the next queue seven long, and one
        // card could be handed to two characters.
        _pool.Clear();
    }
}
