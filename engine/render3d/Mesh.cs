using System.Numerics;

namespace Engine.Render3D;

/// <summary>
/// Triangles as vertex arrays (three vertices per triangle, each with its face's normal, so shading
/// is flat, or on a smooth mesh the surface's normal at that point), and the same triangles indexed over
/// shared vertices, which is what the window draws.
/// Shared between renderers; the window renderer uploads it once, on first draw.
/// Primitives are the unit shapes: a 1-unit box, a sphere of diameter 1, a capsule and a cylinder
/// 2 high and 1 wide, a 10 by 10 plane, a 1 by 1 quad facing -z, a ramp rising towards +z, a disc.
/// The round ones come with coarser levels of detail for when they show small, and as smooth versions
/// (<see cref="SmoothSphere"/>, <see cref="SmoothCapsule"/>, <see cref="SmoothCylinder"/>) shaded across their faces.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs)
    {
        if (positions.Length % 3 != 0) throw new ArgumentException("Three vertices per triangle", nameof(positions));
        if (normals.Length != positions.Length || uvs.Length != positions.Length)
            throw new ArgumentException("Normals and texture coordinates must match the positions");
        Name = name;
        Id = Interlocked.Increment(ref _lastId);
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        BoundsMin = positions.Length > 0 ? min : Vector3.Zero;
        BoundsMax = positions.Length > 0 ? max : Vector3.Zero;
        var farthest = 0f;
        foreach (var p in positions) farthest = MathF.Max(farthest, Vector3.DistanceSquared(p, BoundsCentre));
        BoundsRadius = MathF.Sqrt(farthest);
    }

    private static int _lastId;

    public string Name { get; }

    /// <summary>Tells meshes apart in a stable order (renderers group draws by it).</summary>
    internal int Id { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public int TriangleCount => Positions.Length / 3;
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    /// <summary>Centre of the bounds, and the radius of the sphere about it holding every vertex, in the mesh's own units.</summary>
    public Vector3 BoundsCentre => (BoundsMin + BoundsMax) / 2;
    public float BoundsRadius { get; }

    /// <summary>A closed surface: its inside never shows, so faces turned away from the viewer may be skipped.</summary>
    public bool Closed { get; init; }

    /// <summary>Normals are the surface's at each vertex, not its face's: light is blended across faces, hiding the facets.</summary>
    public bool Smooth { get; init; }

    /// <summary>A coarser mesh of the same shape, drawn instead when this one would show smaller than <see cref="CoarserBelow"/>.</summary>
    public Mesh? Coarser { get; private set; }

    /// <summary>Height on screen, as a share of the view's height, under which <see cref="Coarser"/> stands in.</summary>
    public float CoarserBelow { get; private set; }

    /// <summary>Sets the coarser level drawn below <paramref name="screenShare"/> of the view's height; returns this mesh.</summary>
    public Mesh WithCoarser(Mesh coarser, float screenShare)
    {
        Coarser = coarser;
        CoarserBelow = screenShare;
        return this;
    }

    /// <summary>The level to draw when the mesh shows <paramref name="screenShare"/> of the view's height.</summary>
    public Mesh ForScreenShare(float screenShare)
    {
        var mesh = this;
        while (mesh.Coarser != null && screenShare < mesh.CoarserBelow) mesh = mesh.Coarser;
        return mesh;
    }

    private IndexedTriangles? _indexed;

    /// <summary>The triangles over shared vertices (equal position and texture coordinate, and normal when smooth), made once.</summary>
    public IndexedTriangles Indexed => _indexed ??= Smooth
        ? IndexedTriangles.WeldSmooth(Positions, Normals, Uvs)
        : IndexedTriangles.Weld(Positions, Normals, Uvs);

    /// <summary>Renderer-owned GPU copy; engine-internal.</summary>
    internal object? RendererState { get; set; }

    /// <summary>A mesh from triangle vertices (three per triangle); normals are the faces' when not given.</summary>
    public static Mesh FromArrays(string name, Vector3[] positions, Vector2[]? uvs = null, Vector3[]? normals = null)
    {
        if (normals == null)
        {
            normals = new Vector3[positions.Length];
            for (var i = 0; i + 2 < positions.Length; i += 3)
            {
                var n = Vector3.Cross(positions[i + 1] - positions[i], positions[i + 2] - positions[i]);
                n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
                normals[i] = normals[i + 1] = normals[i + 2] = n;
            }
        }
        return new Mesh(name, positions, normals, uvs ?? new Vector2[positions.Length]);
    }

    private static readonly Lazy<Mesh> BoxMesh = new(() => MeshBuilder.Box());
    // Eyes, pupils, hands and feet show a few per cent of the view's height: they draw the low levels.
    private static readonly Lazy<Mesh> SphereMesh = new(() => MeshBuilder.Sphere(16, 10).WithCoarser(
        MeshBuilder.Sphere(10, 7).WithCoarser(MeshBuilder.Sphere(8, 5).WithCoarser(MeshBuilder.Sphere(6, 4), 0.015f), 0.04f), 0.1f));
    private static readonly Lazy<Mesh> CapsuleMesh = new(() => MeshBuilder.Capsule(16, 4).WithCoarser(
        MeshBuilder.Capsule(10, 3).WithCoarser(MeshBuilder.Capsule(8, 2), 0.05f), 0.12f));
    private static readonly Lazy<Mesh> CylinderMesh = new(() => MeshBuilder.Cylinder(20).WithCoarser(MeshBuilder.Cylinder(10), 0.08f));
    private static readonly Lazy<Mesh> SmoothSphereMesh = new(() => MeshBuilder.Sphere(16, 10, true).WithCoarser(
        MeshBuilder.Sphere(10, 7, true).WithCoarser(MeshBuilder.Sphere(8, 5, true).WithCoarser(MeshBuilder.Sphere(6, 4, true), 0.015f), 0.04f), 0.1f));
    private static readonly Lazy<Mesh> SmoothCapsuleMesh = new(() => MeshBuilder.Capsule(16, 4, true).WithCoarser(
        MeshBuilder.Capsule(10, 3, true).WithCoarser(MeshBuilder.Capsule(8, 2, true), 0.05f), 0.12f));
    private static readonly Lazy<Mesh> SmoothCylinderMesh = new(() => MeshBuilder.Cylinder(20, true).WithCoarser(MeshBuilder.Cylinder(10, true), 0.08f));
    private static readonly Lazy<Mesh> PlaneMesh = new(() => MeshBuilder.Plane());
    private static readonly Lazy<Mesh> QuadMesh = new(() => MeshBuilder.Quad());
    private static readonly Lazy<Mesh> RampMesh = new(() => MeshBuilder.Ramp());
    private static readonly Lazy<Mesh> DiscMesh = new(() => MeshBuilder.Disc(24));

    public static Mesh Box => BoxMesh.Value;
    public static Mesh Sphere => SphereMesh.Value;
    public static Mesh Capsule => CapsuleMesh.Value;
    public static Mesh Cylinder => CylinderMesh.Value;
    public static Mesh SmoothSphere => SmoothSphereMesh.Value;
    public static Mesh SmoothCapsule => SmoothCapsuleMesh.Value;
    /// <summary>Smooth round its side; its two caps stay flat.</summary>
    public static Mesh SmoothCylinder => SmoothCylinderMesh.Value;
    public static Mesh Plane => PlaneMesh.Value;
    public static Mesh Quad => QuadMesh.Value;
    public static Mesh Ramp => RampMesh.Value;
    public static Mesh Disc => DiscMesh.Value;

    public override string ToString() => $"{Name} ({TriangleCount} triangles)";
}

/// <summary>Builds the primitives; every shape is convex, so normals are turned away from its centre.</summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> _p = [];
    private readonly List<Vector3> _n = [];
    private readonly List<Vector2> _uv = [];
    private readonly Vector3 _inside;

    private MeshBuilder(Vector3 inside) => _inside = inside;

    private void Tri(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc) => Tri(a, b, c, ua, ub, uc, null);

    /// <summary>A triangle turned outwards; <paramref name="surface"/> gives each corner its own normal, else the face's is used.</summary>
    private void Tri(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc, Func<Vector3, Vector3>? surface)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) return;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, (a + b + c) / 3 - _inside) < 0)
        {
            n = -n;
            (b, c) = (c, b);
            (ub, uc) = (uc, ub);
        }
        _p.Add(a); _p.Add(b); _p.Add(c);
        if (surface == null)
        {
            _n.Add(n); _n.Add(n); _n.Add(n);
        }
        else
        {
            _n.Add(surface(a)); _n.Add(surface(b)); _n.Add(surface(c));
        }
        _uv.Add(ua); _uv.Add(ub); _uv.Add(uc);
    }

    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Tri(a, b, c, new(0, 1), new(1, 1), new(1, 0));
        Tri(a, c, d, new(0, 1), new(1, 0), new(0, 0));
    }

    private Mesh Build(string name, bool closed = true, bool smooth = false) =>
        new(name, [.. _p], [.. _n], [.. _uv]) { Closed = closed, Smooth = smooth };

    public static Mesh Box()
    {
        var b = new MeshBuilder(Vector3.Zero);
        const float h = 0.5f;
        Vector3 V(float x, float y, float z) => new(x * h, y * h, z * h);
        b.Quad(V(-1, -1, -1), V(1, -1, -1), V(1, 1, -1), V(-1, 1, -1));
        b.Quad(V(1, -1, 1), V(-1, -1, 1), V(-1, 1, 1), V(1, 1, 1));
        b.Quad(V(-1, -1, 1), V(-1, -1, -1), V(-1, 1, -1), V(-1, 1, 1));
        b.Quad(V(1, -1, -1), V(1, -1, 1), V(1, 1, 1), V(1, 1, -1));
        b.Quad(V(-1, 1, -1), V(1, 1, -1), V(1, 1, 1), V(-1, 1, 1));
        b.Quad(V(-1, -1, 1), V(1, -1, 1), V(1, -1, -1), V(-1, -1, -1));
        return b.Build("Box");
    }

    public static Mesh Ramp()
    {
        var b = new MeshBuilder(new Vector3(0, 0.25f, 0.15f));
        Vector3 fl = new(-0.5f, -0.5f, -0.5f), fr = new(0.5f, -0.5f, -0.5f);
        Vector3 bl = new(-0.5f, -0.5f, 0.5f), br = new(0.5f, -0.5f, 0.5f);
        Vector3 tl = new(-0.5f, 0.5f, 0.5f), tr = new(0.5f, 0.5f, 0.5f);
        b.Quad(fl, fr, tr, tl); // the slope
        b.Quad(bl, br, tr, tl); // the back
        b.Quad(fl, fr, br, bl); // the bottom
        b.Tri(fl, bl, tl, new(0, 1), new(1, 1), new(1, 0));
        b.Tri(fr, br, tr, new(0, 1), new(1, 1), new(1, 0));
        return b.Build("Ramp");
    }

    public static Mesh Plane()
    {
        var b = new MeshBuilder(new Vector3(0, -1, 0));
        b.Quad(new(-5, 0, -5), new(5, 0, -5), new(5, 0, 5), new(-5, 0, 5));
        return b.Build("Plane", closed: false);
    }

    public static Mesh Quad()
    {
        var b = new MeshBuilder(new Vector3(0, 0, 1));
        b.Quad(new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0));
        return b.Build("Quad", closed: false);
    }

    public static Mesh Disc(int segments)
    {
        var b = new MeshBuilder(new Vector3(0, -1, 0));
        for (var i = 0; i < segments; i++)
        {
            var a0 = MathF.Tau * i / segments;
            var a1 = MathF.Tau * (i + 1) / segments;
            var p0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * 0.5f;
            var p1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * 0.5f;
            b.Tri(Vector3.Zero, p0, p1, new(0.5f, 0.5f), new(p0.X + 0.5f, p0.Z + 0.5f), new(p1.X + 0.5f, p1.Z + 0.5f));
        }
        return b.Build("Disc", closed: false);
    }

    public static Mesh Cylinder(int segments, bool smooth = false)
    {
        // The side's normal points straight out from the axis.
        Func<Vector3, Vector3>? side = smooth ? p => Vector3.Normalize(new Vector3(p.X, 0, p.Z)) : null;
        var b = new MeshBuilder(Vector3.Zero);
        for (var i = 0; i < segments; i++)
        {
            float u0 = (float)i / segments, u1 = (float)(i + 1) / segments;
            var a0 = MathF.Tau * u0;
            var a1 = MathF.Tau * u1;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * 0.5f;
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * 0.5f;
            var up = new Vector3(0, 1, 0);
            if (side == null) b.Quad(d0 - up, d1 - up, d1 + up, d0 + up);
            else
            {
                b.Tri(d0 - up, d1 - up, d1 + up, new(u0, 1), new(u1, 1), new(u1, 0), side);
                b.Tri(d0 - up, d1 + up, d0 + up, new(u0, 1), new(u1, 0), new(u0, 0), side);
            }
            b.Tri(up, d0 + up, d1 + up, new(0.5f, 0.5f), new(0, 0), new(1, 0));
            b.Tri(-up, d0 - up, d1 - up, new(0.5f, 0.5f), new(0, 0), new(1, 0));
        }
        return b.Build(smooth ? "SmoothCylinder" : "Cylinder", smooth: smooth);
    }

    public static Mesh Sphere(int slices, int stacks, bool smooth = false) =>
        Round(smooth ? "SmoothSphere" : "Sphere", slices, stacks, 0.5f, 0, smooth);

    public static Mesh Capsule(int slices, int capStacks, bool smooth = false) =>
        Round(smooth ? "SmoothCapsule" : "Capsule", slices, capStacks * 2, 0.5f, 0.5f, smooth);

    /// <summary>A sphere of <paramref name="radius"/> whose two halves are pulled apart by 2 × <paramref name="halfCore"/>.</summary>
    private static Mesh Round(string name, int slices, int stacks, float radius, float halfCore, bool smooth)
    {
        // The surface's normal points away from the nearest point of the core segment.
        Func<Vector3, Vector3>? surface = smooth
            ? p => Vector3.Normalize(p - new Vector3(0, Math.Clamp(p.Y, -halfCore, halfCore), 0))
            : null;
        var rings = new List<(float Y, float R)>();
        for (var j = 0; j <= stacks; j++)
        {
            var phi = MathF.PI * j / stacks; // 0 at the top
            var y = MathF.Cos(phi) * radius;
            var r = MathF.Sin(phi) * radius;
            var shift = j <= stacks / 2 ? halfCore : -halfCore;
            rings.Add((y + shift, r));
            if (halfCore > 0 && j == stacks / 2) rings.Add((y - halfCore, r));
        }
        var b = new MeshBuilder(Vector3.Zero);
        for (var j = 0; j + 1 < rings.Count; j++)
        {
            var (y0, r0) = rings[j];
            var (y1, r1) = rings[j + 1];
            for (var i = 0; i < slices; i++)
            {
                var a0 = MathF.Tau * i / slices;
                var a1 = MathF.Tau * (i + 1) / slices;
                Vector3 P(float a, float y, float r) => new(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
                var p00 = P(a0, y0, r0);
                var p01 = P(a1, y0, r0);
                var p10 = P(a0, y1, r1);
                var p11 = P(a1, y1, r1);
                float v0 = (float)j / (rings.Count - 1), v1 = (float)(j + 1) / (rings.Count - 1);
                float u0 = (float)i / slices, u1 = (float)(i + 1) / slices;
                b.Tri(p00, p10, p11, new(u0, v0), new(u0, v1), new(u1, v1), surface);
                b.Tri(p00, p11, p01, new(u0, v0), new(u1, v1), new(u1, v0), surface);
            }
        }
        return b.Build(name, smooth: smooth);
    }
}
