/*
 * Checks that PanelController finds and opens a panel by an interface it implements, and returns
 * null for one that no panel implements. The constructor builds and loads a scene with the
 * controller and one closed card, which the test then opens.
 */
using Code.App.Ui;
using Engine;
using Engine.Scenes;

namespace Game.Tests.Ui;

/// <summary>A screen one floor owns and another opens by its contract.</summary>
public interface ISharedCard : ICustomPanel;

/// <summary>A contract no panel of the scene fulfils.</summary>
public interface IAbsentCard : ICustomPanel;

public sealed class SharedCard : JournalPanel, ISharedCard;

public sealed class PanelContractTests : IDisposable
{
    private readonly Rig _rig = new();
    private readonly PanelController _controller;
    private readonly SharedCard _card;

    public PanelContractTests()
    {
        SharedCard? card = null;
        _rig.Loop.Scenes.Register("Contracts", scene =>
        {
            var root = scene.CreateObject("PanelRoot");
            root.AddComponent<PanelsProvider>();
            root.AddComponent<PanelController>();
            var go = new GameObject("Card", root);
            // Closed from the start, so ActiveSelf being true later proves that Open activated it.
            go.SetActive(false);
            card = go.AddComponent<SharedCard>();
        }, typeof(PanelSceneInstaller));
        var scene = _rig.Loop.Scenes.LoadAsync("Contracts");
        // Lets the load finish before Result is read; on an unfinished task Result would block the
        // very thread that steps the loop.
        _rig.Host.Step();
        _controller = scene.Result.FindComponent<PanelController>(true)!;
        _card = card!;
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public async Task A_panel_is_opened_by_a_contract_it_fulfils_with_its_properties_and_a_missing_one_opens_nothing()
    {
        var opened = await _controller.Open<ISharedCard>(true, new Dictionary<string, object> { ["result"] = 7 });

        Assert.Same(_card, opened);
        Assert.True(_card.GameObject.ActiveSelf);
        Assert.Equal(7, _card.InitializedWith!.Get<int>("result"));
        Assert.Equal("Card", _controller.GetCurrentPanelName());
        Assert.Null(await _controller.Open<IAbsentCard>());
        // The failed open must leave the card as the current panel.
        Assert.Equal("Card", _controller.GetCurrentPanelName());
    }
}
