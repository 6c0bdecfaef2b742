using System.Numerics;

namespace Engine.Render3D;

/// <summary>
/// A mesh's triangles over shared vertices: each corner an index into the vertex arrays. Flat shading needs no
/// normals here: the window's shader takes each face's normal from the face itself.
/// </summary>
public sealed class IndexedTriangles
{
    private IndexedTriangles(Vector3[] positions, Vector2[] uvs, ushort[] indices)
    {
        Positions = positions;
        Uvs = uvs;
        Indices = indices;
    }

    public Vector3[] Positions { get; }
    public Vector2[] Uvs { get; }
    public ushort[] Indices { get; }
    public int VertexCount => Positions.Length;

    /// <summary>Merges corners of equal position and texture coordinate; no more than 65,536 vertices.</summary>
    public static IndexedTriangles Weld(Vector3[] positions, Vector2[] uvs)
    {
        var index = new Dictionary<(Vector3, Vector2), ushort>();
        var shared = new List<Vector3>();
        var sharedUvs = new List<Vector2>();
        var indices = new ushort[positions.Length];
        for (var i = 0; i < positions.Length; i++)
        {
            var key = (positions[i], uvs[i]);
            if (!index.TryGetValue(key, out var at))
            {
                if (shared.Count > ushort.MaxValue) throw new ArgumentException("More than 65,536 distinct vertices", nameof(positions));
                at = (ushort)shared.Count;
                index[key] = at;
                shared.Add(positions[i]);
                sharedUvs.Add(uvs[i]);
            }
            indices[i] = at;
        }
        return new IndexedTriangles([.. shared], [.. sharedUvs], indices);
    }
}
