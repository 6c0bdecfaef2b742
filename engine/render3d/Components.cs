using System.Numerics;
using Engine.Physics;
using Engine.Ui;

namespace Engine.Render3D;

/// <summary>Draws a shared mesh with materials of its own; each material after the first draws the mesh again over it.</summary>
public sealed class MeshRenderer : Component
{
    private int _layer;
    private Material[] _materials = [new Material()];
    private float _alpha = 1;
    internal RenderWorld? World;

    public Mesh? Mesh { get; set; }

    /// <summary>Render layer, 0 to 31; a camera draws the layers of its culling mask (apart from the physics layer).</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = Layers.Check(value);
    }

    /// <summary>This renderer's materials; setting an array (overlays) replaces them, the array is copied.</summary>
    public Material[] Materials
    {
        get => _materials;
        set => _materials = value is { Length: > 0 } ? [.. value] : [new Material()];
    }

    /// <summary>The first material, owned by this renderer.</summary>
    public Material Material
    {
        get => _materials[0];
        set => _materials[0] = value;
    }

    /// <summary>
    /// Opacity of the whole object over its materials' own, 0 to 1: below 1 it is drawn in the see-through pass
    /// without its materials being touched, so tints and overlays on them go on as they are.
    /// </summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 1 : Math.Clamp(value, 0, 1);
    }

    protected override void OnEnable() => RenderWorld.Of(Loop).Add(this);
    protected override void OnDisable() => World?.Remove(this);
}

/// <summary>A perspective camera looking along its transform's +z; it draws the scene in the window's drawing pass.</summary>
public sealed class Camera3D : Component
{
    internal RenderWorld? World;

    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView { get; set; } = 60;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 500;
    public LayerMask CullingMask { get; set; } = LayerMask.Everything;
    /// <summary>Fills the target before drawing when set; otherwise the window's clear colour shows.</summary>
    public Rgba? Background { get; set; }
    /// <summary>Cameras draw in rising order.</summary>
    public int Depth { get; set; }

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(world, out var view) ? view : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space (+z forward) to clip space with depth from -1 at the near plane to 1 at the far one.</summary>
    public Matrix4x4 Projection(float aspect)
    {
        var f = 1 / MathF.Tan(Math.Clamp(FieldOfView, 1, 179) * (MathF.PI / 360));
        var near = MathF.Max(1e-4f, Near);
        var far = MathF.Max(near * 1.001f, Far);
        return new Matrix4x4(
            f / MathF.Max(1e-4f, aspect), 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2 * far * near / (far - near), 0);
    }

    /// <summary>Where a world point shows on a target of <paramref name="size"/> pixels (y down); false behind the camera.</summary>
    public bool WorldToScreen(Vector3 point, Vector2 size, out Vector2 screen)
    {
        var clip = Vector4.Transform(new Vector4(point, 1), ViewMatrix * Projection(size.X / size.Y));
        screen = default;
        if (clip.W <= 1e-6f) return false;
        screen = new Vector2((clip.X / clip.W + 1) * 0.5f * size.X, (1 - clip.Y / clip.W) * 0.5f * size.Y);
        return true;
    }

    protected override void OnEnable() => RenderWorld.Of(Loop).Add(this);
    protected override void OnDisable() => World?.Remove(this);

    protected override void Draw() => RenderWorld.Of(Loop).DrawToWindow(this);
}

/// <summary>A soft dark disc on the ground under the object, fading out as the object rises.</summary>
public sealed class BlobShadow : Component
{
    internal RenderWorld? World;

    public float Radius { get; set; } = 0.5f;
    /// <summary>Height above the ground at which the shadow has faded out.</summary>
    public float MaxHeight { get; set; } = 4;
    /// <summary>Opacity right on the ground, 0 to 1.</summary>
    public float Darkness { get; set; } = 0.55f;
    public LayerMask Ground { get; set; } = LayerMask.DefaultRaycastLayers;
    public int Layer { get; set; }

    /// <summary>The disc for this frame; false when nothing is below within the fade height.</summary>
    public bool Place(out Vector3 point, out Vector3 normal, out float alpha)
    {
        alpha = 0;
        normal = Vector3.UnitY;
        var from = Transform.Position + new Vector3(0, 0.05f, 0);
        point = from;
        if (!PhysicsWorld.Of(Loop).Raycast(from, -Vector3.UnitY, out var hit, MaxHeight + 0.05f, Ground)) return false;
        var height = MathF.Max(0, hit.Distance - 0.05f);
        alpha = Math.Clamp(Darkness * (1 - height / MaxHeight), 0, 1);
        point = hit.Point + hit.Normal * 0.01f;
        normal = hit.Normal;
        return alpha > 0.004f;
    }

    protected override void OnEnable() => RenderWorld.Of(Loop).Add(this);
    protected override void OnDisable() => World?.Remove(this);
}

/// <summary>Something drawn as camera-aware quads after the transparent pass: particles, world text, world sprites.</summary>
public interface IQuadSource
{
    int Layer { get; }
    /// <summary>Where it is, for the back-to-front order.</summary>
    Vector3 SortPosition { get; }
    void DrawQuads(IRenderer3D renderer, Camera3D camera);
}
