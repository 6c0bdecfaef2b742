using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Sprites;

namespace Engine.Render3D;

/// <summary>
/// The 3D scene of one loop: renderers, shadows, quad sources, cameras and the light. A frame draws,
/// per camera in depth order: opaque materials, blob shadows, transparent materials back to front,
/// then particles, text and sprites back to front; the UI follows (the loop's Rendered event).
/// On the batched path, whole objects outside the camera's view are left out and meshes showing small draw
/// their coarser levels. Drawing a frame allocates nothing.
/// </summary>
public sealed class RenderWorld
{
    private static readonly ConditionalWeakTable<EngineLoop, RenderWorld> ByLoop = new();

    private readonly EngineLoop? _loop;
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<Camera3D> _cameras = [];
    private readonly List<BlobShadow> _shadows = [];
    private readonly List<IQuadSource> _quads = [];
    private readonly List<Sorted> _sorted = [];
    private readonly List<Camera3D> _cameraOrder = [];
    // Faded copies of materials, reused every frame: a crowd fading in and out makes no garbage.
    private readonly List<Material> _fadedPool = [.. Enumerable.Range(0, 128).Select(_ => new Material())];
    private int _fadedUsed;
    private long _drawnFrame = -1;

    public RenderWorld(EngineLoop? loop = null) => _loop = loop;

    /// <summary>The 3D scene of a loop, made on first use.</summary>
    public static RenderWorld Of(EngineLoop loop) => ByLoop.GetValue(loop, static l => new RenderWorld(l));

    public Lighting Light { get; } = new();

    /// <summary>How the cameras hand the scene to the renderer; the plain way stays for measuring against.</summary>
    public RenderPath Path { get; set; } = RenderPath.Batched;

    /// <summary>What the cameras draw with in the window's pass; the loop's platform renderer when unset.</summary>
    public IRenderer3D? Renderer { get; set; }

    public IReadOnlyList<Camera3D> Cameras => _cameras;
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    internal List<BlobShadow> Shadows => _shadows;
    internal List<IQuadSource> Quads => _quads;

    /// <summary>Soft white disc (alpha falls off to the rim) that shadows and particles are drawn with.</summary>
    public static Sprite SoftDisc { get; } = MakeSoftDisc(64);

    internal void Add(MeshRenderer r) { if (r.World == this) return; r.World = this; _renderers.Add(r); }
    internal void Remove(MeshRenderer r) { if (r.World != this) return; r.World = null; _renderers.Remove(r); }
    internal void Add(Camera3D c) { if (c.World == this) return; c.World = this; _cameras.Add(c); }
    internal void Remove(Camera3D c) { if (c.World != this) return; c.World = null; _cameras.Remove(c); }
    internal void Add(BlobShadow s) { if (s.World == this) return; s.World = this; _shadows.Add(s); }
    internal void Remove(BlobShadow s) { if (s.World != this) return; s.World = null; _shadows.Remove(s); }

    /// <summary>Quad sources (particles, world text) join while they run.</summary>
    public void Add(IQuadSource source) { if (!_quads.Contains(source)) _quads.Add(source); }
    public void Remove(IQuadSource source) => _quads.Remove(source);

    internal void DrawToWindow(Camera3D camera)
    {
        // The first camera's draw hook draws every camera, in depth order, once a frame.
        var frame = _loop?.Time.FrameCount ?? 0;
        if (_drawnFrame == frame) return;
        if (Renderer == null)
        {
            if (_loop == null || !_loop.Platform.WindowReady) return;
            Renderer = _loop.Platform.OpenRenderer3D(_loop.Log);
            if (Renderer == null) return;
        }
        _drawnFrame = frame;
        RenderAll(Renderer);
    }

    /// <summary>Draws every running camera through <paramref name="renderer"/>, lowest depth first.</summary>
    public void RenderAll(IRenderer3D renderer)
    {
        _cameraOrder.Clear();
        _cameraOrder.AddRange(_cameras);
        CollectionsMarshal.AsSpan(_cameraOrder).Sort(ByDepth);
        for (var i = 0; i < _cameraOrder.Count; i++) Render(_cameraOrder[i], renderer);
        _cameraOrder.Clear();
    }

    /// <summary>One camera's view of the scene.</summary>
    public void Render(Camera3D camera, IRenderer3D renderer)
    {
        var size = renderer.TargetSize;
        var aspect = size.Y > 0 ? size.X / size.Y : 1;
        var eye = camera.Transform.Position;
        var mask = camera.CullingMask;
        var view = camera.ViewMatrix;
        var projection = camera.Projection(aspect);
        var batched = Path == RenderPath.Batched;
        var frustum = new Frustum(view * projection);
        // Height on screen of one unit at distance one, as a share of the view's height.
        var heightPerDepth = projection.M22 / 2;
        renderer.Begin(new RenderView(view, projection, eye, Light, camera.Background, Path));
        try
        {
            // Opaque, each renderer's materials in order: overlays land on the base at equal depth.
            _sorted.Clear();
            _fadedUsed = 0;
            for (var i = 0; i < _renderers.Count; i++)
            {
                var r = _renderers[i];
                if (r.Mesh is not { } mesh || !mask.Contains(r.Layer)) continue;
                var world = r.Transform.LocalToWorld;
                if (batched)
                {
                    // Whole objects outside the view are left out; small ones draw a coarser level.
                    var centre = Vector3.Transform(mesh.BoundsCentre, world);
                    var scale = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
                        MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
                    var radius = mesh.BoundsRadius * scale;
                    if (!frustum.Touches(centre, radius)) continue;
                    if (mesh.Coarser != null)
                    {
                        var depth = MathF.Max(Vector3.Dot(centre - eye, camera.Transform.Forward), 1e-3f);
                        mesh = mesh.ForScreenShare(2 * radius * heightPerDepth / depth);
                    }
                }
                var materials = r.Materials;
                var alpha = r.Alpha;
                for (var m = 0; m < materials.Length; m++)
                {
                    var material = alpha < 1 ? Faded(materials[m], alpha) : materials[m];
                    if (material.IsTransparent)
                        _sorted.Add(new Sorted(Vector3.DistanceSquared(eye, world.Translation), r, material, null, mesh));
                    else
                        renderer.DrawMesh(mesh, world, material);
                }
            }

            for (var i = 0; i < _shadows.Count; i++)
            {
                var s = _shadows[i];
                if (!mask.Contains(s.Layer) || !s.Place(out var point, out var normal, out var alpha)) continue;
                var tangent = Vector3.Cross(normal, MathF.Abs(normal.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ);
                tangent = Vector3.Normalize(tangent) * s.Radius;
                var bitangent = Vector3.Normalize(Vector3.Cross(tangent, normal)) * s.Radius;
                renderer.DrawQuad(SoftDisc, point, tangent, bitangent, new Ui.Rgba(0, 0, 0, (byte)(alpha * 255)));
            }

            CollectionsMarshal.AsSpan(_sorted).Sort(FarFirst);
            for (var i = 0; i < _sorted.Count; i++)
            {
                var s = _sorted[i];
                renderer.DrawMesh(s.Mesh!, s.Renderer!.Transform.LocalToWorld, s.Material!);
            }

            _sorted.Clear();
            for (var i = 0; i < _quads.Count; i++)
            {
                var q = _quads[i];
                if (mask.Contains(q.Layer)) _sorted.Add(new Sorted(Vector3.DistanceSquared(eye, q.SortPosition), null, null, q, null));
            }
            CollectionsMarshal.AsSpan(_sorted).Sort(FarFirst);
            for (var i = 0; i < _sorted.Count; i++) _sorted[i].Quads!.DrawQuads(renderer, camera);
            _sorted.Clear();
        }
        finally
        {
            renderer.End();
        }
    }

    /// <summary>A see-through copy of <paramref name="own"/> at <paramref name="alpha"/> of its opacity, valid for this frame.</summary>
    private Material Faded(Material own, float alpha)
    {
        if (_fadedUsed == _fadedPool.Count) _fadedPool.Add(new Material());
        var faded = _fadedPool[_fadedUsed++];
        faded.Color = own.Color.WithAlpha((byte)MathF.Round(own.Color.A * alpha));
        faded.Texture = own.Texture;
        faded.Lit = own.Lit;
        faded.Blended = true;
        return faded;
    }

    private readonly record struct Sorted(float DistanceSquared, MeshRenderer? Renderer, Material? Material, IQuadSource? Quads, Mesh? Mesh);

    // Cached delegates: sorting a span with them allocates nothing.
    private static readonly Comparison<Sorted> FarFirst = static (a, b) => b.DistanceSquared.CompareTo(a.DistanceSquared);
    private static readonly Comparison<Camera3D> ByDepth = static (a, b) => a.Depth.CompareTo(b.Depth);

    private static Sprite MakeSoftDisc(int size)
    {
        var pixels = new byte[size * size * 4];
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / (size / 2f);
            var a = Math.Clamp(1 - d, 0, 1);
            a = a * a * (3 - 2 * a); // smooth falloff
            var o = (y * size + x) * 4;
            pixels[o] = pixels[o + 1] = pixels[o + 2] = 255;
            pixels[o + 3] = (byte)(a * 255);
        }
        return new Sprite("soft disc", size, size, pixels);
    }
}
