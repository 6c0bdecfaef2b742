using Code.App.Ui;
using Engine.Injection;
using Engine.Ui;

namespace Code.Menu.Lootbox;

/// <summary>The daily box, opened over the hub; the hub shows the result from the opener's event.</summary>
public sealed class EverydayChestPanel : CustomPanelBase
{
    [Inject] private ILootboxOpener _lootboxOpener = null!;

    public Button OpenButton { get; set; } = null!;

    protected override void OnCreate() => OpenButton.OnClick.AddListener(() => OpenChest().Forget(Loop.Log, nameof(EverydayChestPanel)));

    protected override void OnDestroy() => OpenButton.OnClick.RemoveAllListeners();

    protected override void OnOpen() => OpenButton.Interactable = true;

    public async Task OpenChest()
    {
        OpenButton.Interactable = false;
        await _lootboxOpener.OpenEverydayLootbox();
        Close();
    }
}
