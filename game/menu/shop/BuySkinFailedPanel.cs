/*
 * Wires two buttons for the panel's lifetime: one closes it, the other opens the chest list.
 * OnDestroy removes the same handlers that OnCreate added, so the two methods must change
 * together.
 */
using Code.App.Ui;
using Code.Menu.Lootbox;
using Engine.Ui;

namespace Code.Menu.Shop;

/// <summary>Shown when the player cannot afford a character; leads to the chests.</summary>
public sealed class BuySkinFailedPanel : CustomPanelBase
{
    public Button ToChestsButton { get; set; } = null!;
    public Button CloseButton { get; set; } = null!;

    protected override void OnCreate()
    {
        ToChestsButton.OnClick.AddListener(OnToChestsButton);
        CloseButton.OnClick.AddListener(Close);
    }

    protected override void OnDestroy()
    {
        ToChestsButton.OnClick.RemoveListener(OnToChestsButton);
        CloseButton.OnClick.RemoveListener(Close);
    }

    /// <summary>
    /// The open task is not awaited here; Forget takes it over with the log and this panel's name.
    /// </summary>
    public void OnToChestsButton() => PanelController.Open<ChestListPanel>(false, null, true).Forget(Loop.Log, nameof(BuySkinFailedPanel));
}
