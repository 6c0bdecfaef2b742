using Code.App.Ui;
using Engine.Ui;

namespace Code.Menu.Shop;

/// <summary>Shown over the shop after a purchase; its content is all layout.</summary>
public sealed class PaymentSuccessPanel : CustomPanelBase
{
    public Button CloseButton { get; set; } = null!;

    protected override void OnCreate() => CloseButton.OnClick.AddListener(Close);

    protected override void OnDestroy() => CloseButton.OnClick.RemoveListener(Close);
}
