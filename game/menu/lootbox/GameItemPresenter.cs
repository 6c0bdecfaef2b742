/*
 * Builds and fills the card for one item won from a box. Build creates the card's objects, Inject
 * hands over the services, and Set then fills the card and may be called again for another item.
 * Set resolves name and picture from the static data, writes the quantity and ends with
 * CheckShard, which picks between the plain quantity and the shard counter. Both occupy the same
 * place on the card, so one of them has to be hidden.
 */
using System.Globalization;
using Code.App.Ui;
using Code.Menu.Progress;
using Engine;
using Engine.Ui;
using Plix.Shared.BL;
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Storage;

namespace Code.Menu.Lootbox;

/// <summary>One item of an opened box: its name, picture and quantity, or the shard counter for a character's shards.</summary>
public sealed class GameItemPresenter : Component
{
    /// <summary>
    /// The four services stay null until Inject is called, because Build creates the component
    /// without them; Set must not run before that.
    /// </summary>
    private IStorageContainer _storageContainer = null!;
    private ICharacterImageProvider _characterImageProvider = null!;
    private ICurrencyIconConfiguration _currencyIconConfiguration = null!;
    private IPlayerStorage _playerStorage = null!;

    public UiText Label { get; set; } = null!;
    public ItemIcon Icon { get; set; } = null!;
    public UiText Value { get; set; } = null!;
    public GameObject ShardContainer { get; set; } = null!;
    public UiImage ShardIcon { get; set; } = null!;
    public UiImage ShardIcon2 { get; set; } = null!;
    /// <summary>
    /// WinValue is the count just won and PlayerValue the count in the player's wallet; CheckShard
    /// writes both, and only for shards.
    /// </summary>
    public UiText WinValue { get; set; } = null!;
    public UiText PlayerValue { get; set; } = null!;

    /// <summary>content/Loc.csv key of the caption before the held count of a character's shards.</summary>
    public const string TotalCaptionKey = "chest_shards_total";

    public void Inject(IStorageContainer storageContainer, ICharacterImageProvider characterImageProvider, ICurrencyIconConfiguration currencyIconConfiguration,
        IPlayerStorage playerStorage)
    {
        _storageContainer = storageContainer;
        _characterImageProvider = characterImageProvider;
        _currencyIconConfiguration = currencyIconConfiguration;
        _playerStorage = playerStorage;
    }

    public void Set(GameItemInfo item)
    {
        // An unknown item leaves an empty label rather than the name of the item this card showed
        // before.
        Label.Text = GetName(item) ?? string.Empty;
        var (sprite, character) = GetIcon(item);
        // A missing id becomes -1, which matches no special currency and so gets the default
        // colour of CurrencyColors.
        Icon.Show(sprite, character, CurrencyColors.Of(item.ItemId ?? -1));
        Value.Text = "x" + item.ItemQuantity.ToString(CultureInfo.InvariantCulture);
        // Runs after Value is filled because it decides whether Value stays visible at all.
        CheckShard(item);
    }

    /// <summary>
    /// Looks the name up in the static data by item type. Null means the data or the entry is
    /// missing, or the type is neither character nor currency; only the unsupported type is logged.
    /// </summary>
    public string? GetName(GameItemInfo item)
    {
        var storage = _storageContainer.GetStorage();
        switch (item.ItemType)
        {
            case GameItemType.Character:
                return storage?.Characters?[item.ItemId ?? -1]?.Name;
            case GameItemType.Currency:
                return storage?.Currencies?[item.ItemId ?? -1]?.Name;
            default:
                Loop.Log.Error($"[{nameof(GameItemPresenter)}] Not supported game item type - {item.ItemType}");
                return null;
        }
    }

    /// <summary>
    /// Returns at most one of the two pictures: a character image for characters and their shards,
    /// a sprite for other currencies. Both are null when nothing fits, and ItemIcon then shows its
    /// coloured tile.
    /// </summary>
    public (Engine.Sprites.Sprite? Sprite, CharacterImage? Character) GetIcon(GameItemInfo item)
    {
        switch (item.ItemType)
        {
            case GameItemType.Character:
                return (null, _characterImageProvider.GetLarge(item.ItemId ?? -1));
            // Must stand before the plain Currency case: it takes out missing and negative ids,
            // which is what lets that case read ItemId.Value.
            case GameItemType.Currency when item.ItemId is not { } id || id < 0:
                Loop.Log.Error(string.Format(CultureInfo.InvariantCulture, "[{0}] Incorrect item id '{1}'!", nameof(GameItemPresenter), item.ItemId));
                return (null, null);
            case GameItemType.Currency:
                var currency = _storageContainer.GetStorage()?.Currencies?[item.ItemId.Value];
                // A currency related to a character is that character's shard, so it is drawn with
                // the character's large image and the icon table is not asked.
                if (currency?.RelatedObjectType == GameItemType.Character) return (null, _characterImageProvider.GetLarge(currency.RelatedObjectId ?? -1));
                return (_currencyIconConfiguration.TryGet(item.ItemId.Value, out var sprite) ? sprite : null, null);
            default:
                Loop.Log.Error($"[{nameof(GameItemPresenter)}] Not supported game item type - {item.ItemType}");
                return (null, null);
        }
    }

    /// <summary>
    /// Shows the shard counter for a currency related to a character, and the plain quantity for
    /// everything else. Winning 5 shards with 12 in the wallet writes "x5" to WinValue and "12" to
    /// PlayerValue.
    /// </summary>
    public void CheckShard(GameItemInfo item)
    {
        // Cards are reused, so the plain layout is restored first; without this a card that last
        // showed shards would keep its counter for an ordinary item.
        Value.GameObject.SetActive(true);
        ShardContainer.SetActive(false);
        if (item.ItemType != GameItemType.Currency) return;
        if (item.ItemId is not { } id || id < 0)
        {
            Loop.Log.Error(string.Format(CultureInfo.InvariantCulture, "[{0}] Incorrect item id '{1}'!", nameof(GameItemPresenter), item.ItemId));
            return;
        }
        if (_storageContainer.GetStorage()?.Currencies?[id]?.RelatedObjectType != GameItemType.Character) return;
        Value.GameObject.SetActive(false);
        ShardContainer.SetActive(true);
        // Stays 0 when the player data, the wallet or a matching entry is missing. The value comes
        // from the local player storage, not from the opened box.
        var owned = 0L;
        foreach (var w in _playerStorage.Get()?.WalletItems ?? [])
            if (w.CurrencyId == id) owned = w.Quantity;
        PlayerValue.Text = owned.ToString(CultureInfo.InvariantCulture);
        WinValue.Text = "x" + item.ItemQuantity.ToString(CultureInfo.InvariantCulture);
        // A character's shards have no table row of their own; the shard drawing stays then.
        if (_currencyIconConfiguration.TryGet(id, out var sprite) && sprite != null) ShardIcon.Sprite = ShardIcon2.Sprite = sprite;
    }

    /// <summary>
    /// Lays out a 220 by 280 card and returns its presenter, still without services: the caller has
    /// to call Inject before Set. The caption is fixed here, while the other texts start empty and
    /// are written by Set.
    /// </summary>
    public static GameItemPresenter Build(GameObject parent, string totalCaption)
    {
        var card = UiFactory.Image(parent, "Item", UiTheme.SurfaceRaised, 18);
        card.RectTransform.SizeDelta = new System.Numerics.Vector2(220, 280);
        var go = card.GameObject;
        var icon = ItemIcon.Build(go, 140);
        icon.GameObject.GetComponent<RectTransform>()!.Place(new(0.5f, 0), new(0, 30), new(140, 140));
        var label = UiFactory.Label(go, "", 26, UiTheme.Text, HorizontalAlign.Center, "Label");
        label.RectTransform.Place(new(0.5f, 1), new(0, -68), new(210, 40));
        var value = UiFactory.Label(go, "", 34, UiTheme.Warning, HorizontalAlign.Center, "Value");
        value.RectTransform.Place(new(0.5f, 1), new(0, -18), new(210, 44));
        var shards = UiFactory.Group(go, "Shards");
        // Same anchor, offset and size as the value label above, since CheckShard shows one in
        // place of the other.
        shards.Place(new(0.5f, 1), new(0, -18), new(210, 44));
        // Won on the left; on the right the total now held, under its own caption: right after the first shards of a
        // character both counts are the same number, and two bare equal numbers read as one count shown twice.
        var shardIcon = UiFactory.Image(shards.GameObject, "ShardIcon", UiTheme.Success, 8);
        // The offsets and widths in this row depend on each other: 6+22 ends before 32, 32+52
        // before 88, 88+62 before 154, and 154+16=170 leaves 40 of the 210 for the player count,
        // 34 wide with a margin of 4. Widening one part means moving those after it.
        shardIcon.RectTransform.Place(new(0, 0.5f), new(6, 0), new(22, 22));
        var win = UiFactory.Label(shards.GameObject, "", 30, UiTheme.Success, HorizontalAlign.Left, "Win");
        win.RectTransform.Place(new(0, 0.5f), new(32, 0), new(52, 40));
        var total = UiFactory.Label(shards.GameObject, totalCaption, 20, UiTheme.TextMuted, HorizontalAlign.Right, "TotalCaption");
        total.RectTransform.Place(new(0, 0.5f), new(88, 0), new(62, 40));
        var shardIcon2 = UiFactory.Image(shards.GameObject, "ShardIcon2", UiTheme.Success, 6);
        shardIcon2.RectTransform.Place(new(0, 0.5f), new(154, 0), new(16, 16));
        var player = UiFactory.Label(shards.GameObject, "", 26, UiTheme.Text, HorizontalAlign.Right, "Player");
        player.RectTransform.Place(new(1, 0.5f), new(-4, 0), new(34, 40));
        var view = go.AddComponent<GameItemPresenter>();
        view.Label = label;
        view.Icon = icon;
        view.Value = value;
        view.ShardContainer = shards.GameObject;
        view.ShardIcon = shardIcon;
        view.ShardIcon2 = shardIcon2;
        view.WinValue = win;
        view.PlayerValue = player;
        IconImage.On(shardIcon, IconNames.Shard);
        IconImage.On(shardIcon2, IconNames.Shard);
        return view;
    }
}
