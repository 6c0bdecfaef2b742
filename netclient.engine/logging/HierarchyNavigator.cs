using Engine;
using Engine.Injection;
using Talvex.Contract.Common.Logging;

namespace Code.Logging;

/// <summary>The match scene's parent objects for spawned objects.</summary>
public interface IHierarchyNavigator
{
    Transform? GetCharactersParent();

    Transform? GetLootParent();

    Transform? GetActiveExplosivesParent();

    Transform GetNetworkPeersParent();
}

/// <summary>
/// Provides the parents under which the match places what it spawns. Each parent is moved to the
/// scene root when the component is created; a missing network-peers parent is made on demand.
/// </summary>
public sealed class HierarchyNavigator : Component, IHierarchyNavigator
{
    public const string NetworkPeersName = "Network/Peers";

    [Inject(Optional = true)]
    public ITalvexLogger? Logger { get; set; }

    public Transform? LootViewsParent { get; set; }

    public Transform? CharactersParentTransform { get; set; }

    public Transform? ActiveExplosivesParentTransform { get; set; }

    public Transform? NetworkPeersParent { get; set; }

    public Transform GetNetworkPeersParent()
    {
        if (NetworkPeersParent is null)
        {
            NetworkPeersParent = Loop.CreateObject(NetworkPeersName).Transform;
            Logger?.Error("Network peers Parent Transform is not set!");
        }

        return NetworkPeersParent;
    }

    public Transform? GetCharactersParent() => Checked(CharactersParentTransform, "Characters Parent Transform is not set!");

    public Transform? GetLootParent() => Checked(LootViewsParent, "Loot Parent Transform is not set!");

    public Transform? GetActiveExplosivesParent() => Checked(ActiveExplosivesParentTransform, "Active Explosives Parent Transform is not set!");

    protected override void OnCreate()
    {
        Detach(GetNetworkPeersParent());
        Detach(GetCharactersParent());
        Detach(GetLootParent());
        Detach(GetActiveExplosivesParent());
    }

    private static void Detach(Transform? parent) => parent?.GameObject.SetParent(null);

    private Transform? Checked(Transform? parent, string missing)
    {
        if (parent is null)
        {
            Logger?.Error(missing);
        }

        return parent;
    }
}

public static class TransformExtensions
{
    /// <summary>Destroys every child object; the engine removes them at the end of the frame.</summary>
    public static void Clear(this Transform transform)
    {
        foreach (var child in transform.GameObject.Children.ToArray())
        {
            child.Destroy();
        }
    }
}

public static class ObjectHelpers
{
    /// <summary>The component of the active scene object with that name.</summary>
    public static T GetComponent<T>(this EngineLoop loop, string objectName)
        where T : class
    {
        var found = loop.Find(objectName) ?? throw new InvalidOperationException("No " + objectName + " object on scene");
        return found.GetComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} component on game object");
    }
}
