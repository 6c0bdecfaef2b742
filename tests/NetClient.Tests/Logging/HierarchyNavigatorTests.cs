/*
 * Runs a HierarchyNavigator inside a headless engine host and checks what it does with its parent
 * transforms: a configured one moves to the scene root, missing ones are logged, and the network
 * peers' parent is created when absent. A second test looks up components by object name and
 * checks the error text. Objects are built on the host's loop, and a step lets the engine run the
 * component before its state is checked.
 */
using Code.Logging;
using Engine;

namespace NetClient.Tests.Logging;

public sealed class HierarchyNavigatorTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly RecordingLogger _logger = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Parents_move_to_the_root_and_a_missing_peers_parent_is_made_once()
    {
        var holder = _host.Loop.CreateObject("Holder");
        var characters = _host.Loop.CreateObject("Characters", holder);
        // The callback sets the logger and the characters parent before the step below. The other
        // parents stay unset, and the log assertions at the end depend on that.
        var template = new Template("navigator", root =>
        {
            var navigator = root.AddComponent<HierarchyNavigator>();
            navigator.Logger = _logger;
            navigator.CharactersParentTransform = characters.Transform;
        });

        var navigator = _host.Loop.Instantiate<HierarchyNavigator>(template);
        _host.Step();

        Assert.Null(characters.Parent);
        Assert.Same(characters.Transform, navigator.GetCharactersParent());
        var peers = navigator.GetNetworkPeersParent();
        // Asking twice must give the same transform; together with the single log line counted
        // below, this shows that the parent is made once and then kept.
        Assert.Same(peers, navigator.GetNetworkPeersParent());
        Assert.Equal(HierarchyNavigator.NetworkPeersName, peers.GameObject.Name);
        // Unlike the peers' parent, a missing loot parent is not created: the getter returns null
        // and the log names it.
        Assert.Null(navigator.GetLootParent());
        Assert.Equal(1, _logger.Lines.Count(l => l == "Network peers Parent Transform is not set!"));
        Assert.Contains("Loot Parent Transform is not set!", _logger.Lines);
        Assert.Contains("Active Explosives Parent Transform is not set!", _logger.Lines);
        Assert.DoesNotContain("Characters Parent Transform is not set!", _logger.Lines);
    }

    [Fact]
    public void Object_lookup_by_name_names_what_is_missing()
    {
        var holder = _host.Loop.CreateObject("Holder");
        holder.AddComponent<HierarchyNavigator>();

        Assert.NotNull(_host.Loop.GetComponent<HierarchyNavigator>("Holder"));
        Assert.Equal("No Nowhere object on scene", Assert.Throws<InvalidOperationException>(() => _host.Loop.GetComponent<HierarchyNavigator>("Nowhere")).Message);
        // The object exists here but has no such component, so the message names the type asked
        // for instead of the object.
        Assert.Equal("No IDisposable component on game object", Assert.Throws<InvalidOperationException>(() => _host.Loop.GetComponent<IDisposable>("Holder")).Message);
    }
}
