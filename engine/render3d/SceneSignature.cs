using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Animation;
using Engine.Sprites;
using Engine.Text;
using Engine.Ui;

namespace Engine.Render3D;

/// <summary>
/// A hash of what a frame of the 3D scene would draw (cameras, light, meshes and their materials and places, shadows,
/// quads), so the window can tell a frame that would look like the last one drawn. Under a resting <see cref="Animator"/>
/// the bones it poses are left out (their idle motion is reported as <see cref="Resting"/> instead); every other place
/// on the way counts. Places count in steps of 1/<see cref="Steps"/>: a body resting on the ground settles by a few millionths of a
/// unit each physics step, far below a pixel, and that must not count as a change. Allocates nothing.
/// </summary>
public sealed class SceneSignature : IRenderer3D
{
    /// <summary>Steps a unit is counted in: about a twentieth of a pixel for an object 4 units before a 720-pixel view.</summary>
    public const float Steps = 4096;

    private HashCode _hash;
    private Vector2 _size;

    /// <summary>True when the last signature left out the idle motion of a resting animator.</summary>
    public bool Resting { get; private set; }

    Vector2 IRenderer3D.TargetSize => _size;

    /// <summary>The signature of what <paramref name="world"/> draws now on a target of <paramref name="targetSize"/> pixels.</summary>
    public int Of(RenderWorld world, Vector2 targetSize)
    {
        _hash = default;
        _size = targetSize;
        Resting = false;
        _hash.Add(targetSize);
        _hash.Add((int)world.Path);
        var light = world.Light;
        _hash.Add(light.Direction);
        _hash.Add(light.Color);
        _hash.Add(light.Intensity);
        _hash.Add(light.Ambient);

        var cameras = world.Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            Add(c.Transform.LocalToWorld);
            _hash.Add(c.FieldOfView);
            _hash.Add(c.Near);
            _hash.Add(c.Far);
            _hash.Add(c.CullingMask.Value);
            _hash.Add(c.Background);
            _hash.Add(c.Depth);
        }

        var renderers = world.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            _hash.Add(r.Mesh == null ? 0 : RuntimeHelpers.GetHashCode(r.Mesh));
            _hash.Add(r.Layer);
            var materials = r.Materials;
            for (var m = 0; m < materials.Length; m++)
            {
                var material = materials[m];
                _hash.Add(material.Color);
                _hash.Add(material.Texture == null ? 0 : RuntimeHelpers.GetHashCode(material.Texture));
                _hash.Add(material.Lit);
                _hash.Add(material.Blended);
            }
            if (RestingAnchor(r.GameObject) is { } anchor)
            {
                Resting = true;
                _hash.Add(1);
                for (var t = r.Transform; ; t = t.Parent!)
                {
                    if (!anchor.Poses(t)) Add(t.LocalMatrix);
                    if (t == anchor.Transform) break;
                }
                Add(anchor.Transform.Parent is { } above ? above.LocalToWorld : Matrix4x4.Identity);
            }
            else
            {
                Add(r.Transform.LocalToWorld);
            }
        }

        var shadows = world.Shadows;
        for (var i = 0; i < shadows.Count; i++)
        {
            var s = shadows[i];
            _hash.Add(s.Layer);
            _hash.Add(s.Radius);
            if (!s.Place(out var point, out var normal, out var alpha)) continue;
            Add(point);
            Add(normal);
            // As the renderer tints the disc.
            _hash.Add((byte)(alpha * 255));
        }

        var quads = world.Quads;
        for (var c = 0; c < cameras.Count; c++)
        for (var i = 0; i < quads.Count; i++)
        {
            if (cameras[c].CullingMask.Contains(quads[i].Layer)) quads[i].DrawQuads(this, cameras[c]);
        }
        return _hash.ToHashCode();
    }

    /// <summary>The nearest animator above (or on) the object when it rests; null when there is none or it moves.</summary>
    private static Animator? RestingAnchor(GameObject? go)
    {
        for (; go != null; go = go.Parent)
        {
            if (go.GetComponent<Animator>() is not { } animator) continue;
            return animator.IsActiveAndEnabled && animator.IsResting ? animator : null;
        }
        return null;
    }

    private void Add(in Matrix4x4 m)
    {
        Add(new Vector3(m.M11, m.M12, m.M13));
        Add(new Vector3(m.M21, m.M22, m.M23));
        Add(new Vector3(m.M31, m.M32, m.M33));
        Add(m.Translation);
    }

    private void Add(Vector3 v)
    {
        _hash.Add(Step(v.X));
        _hash.Add(Step(v.Y));
        _hash.Add(Step(v.Z));
    }

    private static long Step(float value) => float.IsFinite(value) ? (long)MathF.Round(value * Steps) : value.GetHashCode();

    void IRenderer3D.Begin(in RenderView view)
    {
    }

    void IRenderer3D.DrawMesh(Mesh mesh, in Matrix4x4 world, Material material)
    {
    }

    void IRenderer3D.DrawQuad(Sprite? texture, Vector3 centre, Vector3 halfRight, Vector3 halfUp, Rgba color)
    {
        _hash.Add(texture == null ? 0 : RuntimeHelpers.GetHashCode(texture));
        Add(centre);
        Add(halfRight);
        Add(halfUp);
        _hash.Add(color);
    }

    void IRenderer3D.DrawText(FontFace font, string text, int pixelSize, Vector3 centre, Vector3 halfRight, Vector3 halfUp, Rgba color)
    {
        _hash.Add(RuntimeHelpers.GetHashCode(font));
        _hash.Add(text);
        _hash.Add(pixelSize);
        Add(centre);
        Add(halfRight);
        Add(halfUp);
        _hash.Add(color);
    }

    void IRenderer3D.End()
    {
    }
}
