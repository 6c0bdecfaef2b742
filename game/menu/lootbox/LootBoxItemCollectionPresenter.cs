/*
 * Shows the contents of an opened box as a centred row of item cards. Set returns the cards of the
 * previous box to the pool, then takes, places, fills and shows one card per item. The injected
 * services are not used here but passed on to each card when the pool creates it.
 */
using Code.App.Ui;
using Code.Menu.Progress;
using Engine;
using Engine.Ui;
using Plix.Shared.BL;
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Storage;
using Code.App.Texts;

namespace Code.Menu.Lootbox;

/// <summary>The items of an opened box in a row of pooled views.</summary>
public sealed class LootBoxItemCollectionPresenter : Component
{
    [Engine.Injection.Inject] private IStorageContainer _storageContainer = null!;
    [Engine.Injection.Inject] private ICurrencyIconConfiguration _currencyIconConfiguration = null!;
    [Engine.Injection.Inject] private ICharacterImageProvider _characterImageProvider = null!;
    [Engine.Injection.Inject] private IPlayerStorage _playerStorage = null!;
    [Engine.Injection.Inject] private GameTexts _texts = null!;
    private ViewPool<GameItemPresenter>? _pool;

    public float Spacing { get; set; } = 240;

    public IReadOnlyList<GameItemPresenter> Views => Pool.Created;

    /// <summary>
    /// Created on first use. The factory reads the injected fields only when a card is made, so
    /// injection must be complete before the first Set.
    /// </summary>
    private ViewPool<GameItemPresenter> Pool => _pool ??= new ViewPool<GameItemPresenter>(() =>
    {
        var view = GameItemPresenter.Build(GameObject, _texts[GameItemPresenter.TotalCaptionKey]);
        view.Inject(_storageContainer, _characterImageProvider, _currencyIconConfiguration, _playerStorage);
        return view;
    });

    public void Reset() => Pool.Reset();

    public void Set(IReadOnlyList<GameItemInfo> items)
    {
        Reset();
        for (var i = 0; i < items.Count; i++)
        {
            var view = Pool.Get();
            // Centres the row on the parent: with a spacing of 240, three items sit at -240, 0 and
            // 240, two at -120 and 120, a single one at 0.
            view.GameObject.GetComponent<RectTransform>()!.Place(new(0.5f, 0.5f), new((i - (items.Count - 1) / 2f) * Spacing, 0), new(220, 280));
            view.Set(items[i]);
            // Shown only after it is filled, so the previous item is not seen on a reused card.
            view.GameObject.SetActive(true);
        }
    }
}
