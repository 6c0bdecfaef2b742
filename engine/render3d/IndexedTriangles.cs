using System.Numerics;

namespace Engine.Render3D;

/// <summary>
/// A mesh's triangles over shared vertices: each corner an index into the vertex arrays. On a flat mesh each
/// triangle's last corner is a vertex that carries that triangle's face normal (the one GL takes for flat inputs),
/// and a vertex serves as last corner only for faces of one normal, so a corner is copied only where faces of
/// different slopes would otherwise share it. On a smooth mesh every vertex carries its own surface normal.
/// </summary>
public sealed class IndexedTriangles
{
    private IndexedTriangles(Vector3[] positions, Vector3[] normals, Vector2[] uvs, ushort[] indices)
    {
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
    }

    public Vector3[] Positions { get; }
    /// <summary>Flat: the face normal of the triangles this vertex ends (the unit y for vertices that end none). Smooth: the vertex's own.</summary>
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public ushort[] Indices { get; }
    public int VertexCount => Positions.Length;

    /// <summary>Shares corners of equal position and texture coordinate; no more than 65,536 vertices.</summary>
    public static IndexedTriangles Weld(Vector3[] positions, Vector3[] normals, Vector2[] uvs)
    {
        var index = new Dictionary<(Vector3, Vector2), int>();
        var shared = new List<Vector3>();
        var sharedNormals = new List<Vector3>();
        var sharedUvs = new List<Vector2>();
        var owned = new List<bool>();
        var indices = new ushort[positions.Length];

        int Vertex(int corner, bool copy)
        {
            var key = (positions[corner], uvs[corner]);
            if (!copy && index.TryGetValue(key, out var at)) return at;
            if (shared.Count > ushort.MaxValue) throw new ArgumentException("More than 65,536 vertices", nameof(positions));
            at = shared.Count;
            if (!copy) index[key] = at;
            shared.Add(positions[corner]);
            sharedNormals.Add(Vector3.UnitY);
            sharedUvs.Add(uvs[corner]);
            owned.Add(false);
            return at;
        }

        for (var t = 0; t + 2 < positions.Length; t += 3)
        {
            var normal = normals[t];
            Span<int> v = [Vertex(t, false), Vertex(t + 1, false), Vertex(t + 2, false)];
            // The corner to end on: one free, or one already ending faces of this normal.
            var last = -1;
            for (var k = 2; k >= 0 && last < 0; k--)
                if (owned[v[k]] && Vector3.DistanceSquared(sharedNormals[v[k]], normal) < 1e-10f) last = k;
            for (var k = 2; k >= 0 && last < 0; k--)
                if (!owned[v[k]]) last = k;
            if (last < 0)
            {
                last = 2;
                v[2] = Vertex(t + 2, true);
            }
            owned[v[last]] = true;
            sharedNormals[v[last]] = normal;
            // Turned so that corner comes last; the winding stays.
            for (var k = 0; k < 3; k++) indices[t + k] = (ushort)v[(last + 1 + k) % 3];
        }
        return new IndexedTriangles([.. shared], [.. sharedNormals], [.. sharedUvs], indices);
    }

    /// <summary>Shares corners of equal position, texture coordinate and normal, keeping each corner's normal; no more than 65,536 vertices.</summary>
    public static IndexedTriangles WeldSmooth(Vector3[] positions, Vector3[] normals, Vector2[] uvs)
    {
        var index = new Dictionary<(Vector3, Vector2, Vector3), int>();
        var shared = new List<Vector3>();
        var sharedNormals = new List<Vector3>();
        var sharedUvs = new List<Vector2>();
        var indices = new ushort[positions.Length];
        for (var corner = 0; corner < positions.Length; corner++)
        {
            var key = (positions[corner], uvs[corner], normals[corner]);
            if (!index.TryGetValue(key, out var at))
            {
                if (shared.Count > ushort.MaxValue) throw new ArgumentException("More than 65,536 vertices", nameof(positions));
                at = shared.Count;
                index[key] = at;
                shared.Add(positions[corner]);
                sharedNormals.Add(normals[corner]);
                sharedUvs.Add(uvs[corner]);
            }
            indices[corner] = (ushort)at;
        }
        return new IndexedTriangles([.. shared], [.. sharedNormals], [.. sharedUvs], indices);
    }
}
