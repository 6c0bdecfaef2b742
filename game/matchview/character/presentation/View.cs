/*
 * Controls what is seen of a character by changing renderer layers and material arrays.
 * Initialization records the layers and materials to return to, so the renderer arrays must be
 * filled before it runs. Activation then hides or shows the set chosen by FirstPerson, while
 * OverlayMaterial lays one extra material over the overlay renderers for a limited time.
 */
using Code.Match.RoomFlow;
using Code.Match.Roster;
using Engine;
using Engine.Injection;
using Engine.Render3D;
using Plix.Shared.Data.Storage;

namespace Code.MatchView.Characters.Presentation;

/// <summary>Hides or shows sets of the character's renderers by moving them to the invisible layer; timed overlays.</summary>
public sealed class View : CharacterComponent
{
    public const string UberServerParameter = "UberServer";

    [Inject] private IMyRoomInfoProvider _roomInfo = null!;
    [Inject] private IStorageContainer _storageContainer = null!;

    /// <summary>
    /// Arrays with the overlay appended, built once for each material and reused whenever that
    /// material is laid on again.
    /// </summary>
    private readonly Dictionary<Material, Dictionary<MeshRenderer, Material[]>> _overlayMaterialArrays = [];
    private readonly Dictionary<MeshRenderer, Material[]> _defaultMaterialArrays = [];
    private readonly Dictionary<MeshRenderer, int> _originalRendererLayer = [];
    private int _invisibleLayer;
    private bool _matChanged;

    public bool FirstPerson { get; set; } = true;
    public MeshRenderer[] Renderers { get; set; } = [];
    public MeshRenderer[] InvisibleFirstPersonRenderers { get; set; } = [];
    public MeshRenderer[] InvisibleThirdPersonRenderers { get; set; } = [];
    public MeshRenderer[] OverlayRenderers { get; set; } = [];

    public override CharacterComponentType Type => CharacterComponentType.View;

    public bool OverlayOn => _matChanged;

    protected override bool OnInitialize()
    {
        _invisibleLayer = Engine.Physics.Layers.NameToLayer(MatchLayers.InvisibleName);
        foreach (var renderer in Renderers)
            _originalRendererLayer[renderer] = renderer.Layer;
        foreach (var renderer in OverlayRenderers)
            _defaultMaterialArrays[renderer] = renderer.Materials;
        return true;
    }

    protected override void OnActivate()
    {
        var marked = FirstPerson ? InvisibleFirstPersonRenderers : InvisibleThirdPersonRenderers;
        // With this storage parameter set, the marked renderers are hidden whoever owns the
        // character; the index comparison below is not reached.
        if (ReadUberServer())
            Hide(marked);
        // No own index yet (remote characters first, or the offline scene): not the own character.
        else if (_roomInfo.MyCharacterIndex is { } mine && mine == Character.CharacterIndex)
            Hide(marked);
        else
            Show(marked);
    }

    protected override void OnDeactivate() => Hide(Renderers);

    private bool ReadUberServer()
    {
        // Missing storage and a failed read both count as false, so activation carries on with the
        // index check.
        try
        {
            return _storageContainer.GetStorage()?.GetParameterValue<bool>(UberServerParameter) ?? false;
        }
        catch (Exception)
        {
            return false;
        }
    }

    private void Hide(MeshRenderer[] renderers)
    {
        foreach (var renderer in renderers)
            renderer.Layer = _invisibleLayer;
    }

    private void Show(MeshRenderer[] renderers)
    {
        // A renderer that was not listed in Renderers at initialization has no recorded layer and
        // keeps its current one.
        foreach (var renderer in renderers)
            renderer.Layer = _originalRendererLayer.GetValueOrDefault(renderer, renderer.Layer);
    }

    public async Task OverlayMaterial(Material material, float duration)
    {
        // A request made while an overlay is on is dropped, neither queued nor extending the time.
        // This also keeps the arrays cached below free of another overlay's material.
        if (_matChanged)
            return;
        if (!_overlayMaterialArrays.TryGetValue(material, out var arrays))
        {
            arrays = [];
            // Appended last, so a renderer with materials A and B gets A, B and the overlay.
            foreach (var renderer in OverlayRenderers)
                arrays[renderer] = [.. renderer.Materials, material];
            _overlayMaterialArrays[material] = arrays;
        }

        foreach (var (renderer, array) in arrays)
            renderer.Materials = array;
        _matChanged = true;
        // Seconds become whole milliseconds with the rest cut off: 0.5 waits 500.
        await Loop.Time.Delay((int)(duration * 1000));
        // The character can be destroyed during the wait, and then its renderers must not be
        // touched.
        if (IsDestroyed || GameObject.IsDestroyed)
            return;
        foreach (var (renderer, array) in _defaultMaterialArrays)
            renderer.Materials = array;
        _matChanged = false;
    }
}
