using Code.App.Ui;

namespace Code.App.Services.Social;

/// <summary>Opens <typeparamref name="TPanel"/> in the panel stack, with initialisation and no properties.</summary>
public sealed class RateUsPanelOpener<TPanel> : IRateUsPanelOpener where TPanel : ICustomPanel
{
    private readonly IPanelController _panelController;

    public RateUsPanelOpener(IPanelController panelController) => _panelController = panelController;

    public Task Open() => _panelController.Open<TPanel>(true, null, true);
}
