using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Render3D.Platform;

/// <summary>
/// Draws meshes the cheap way: each mesh indexed over shared vertices in a vertex array of its own, and every
/// opaque draw of one mesh with one texture in a frame gathered into one instanced draw (transform, colour and
/// whether it is lit per instance). Light is worked out per vertex: a flat mesh takes it from the corner that
/// carries its face's normal, so a face is lit alike all over; a smooth mesh blends its corners' light across the
/// face. Opaque draws wait until the pass ends or something else must draw first, and draw without blending;
/// see-through ones keep their back-to-front order and only run together while they repeat one mesh.
/// </summary>
internal sealed unsafe class InstancedMeshes
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        in vec4 instanceColor;
        in float instanceLit;
        uniform mat4 viewProjection;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec2 fragTexCoord;
        flat out vec4 fragColor;
        out vec4 fragSmoothColor;
        void main()
        {
            // Normals go through the cofactor matrix, which keeps them upright on scaled parts as the inverse transpose does.
            mat3 m = mat3(instanceTransform);
            mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            vec3 n = normalize(cofactor * vertexNormal);
            float d = max(dot(n, -lightDir), 0.0);
            vec3 light = mix(vec3(1.0), ambient + lightColor * d, instanceLit);
            // A face is lit alike all over: the light is worked out once, at the corner that carries the face's normal.
            fragColor = vec4(instanceColor.rgb * light, instanceColor.a);
            fragSmoothColor = fragColor;
            fragTexCoord = vertexTexCoord;
            gl_Position = viewProjection * (instanceTransform * vec4(vertexPosition, 1.0));
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        flat in vec4 fragColor;
        in vec4 fragSmoothColor;
        uniform sampler2D texture0;
        uniform float smoothShading;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * mix(fragColor, fragSmoothColor, smoothShading);
        }
        """;

    private const int FloatType = 0x1406;
    private const int CullFront = 0, CullBack = 1;
    private const int FloatsPerInstance = 21;
    private const int Stride = FloatsPerInstance * sizeof(float);

    private readonly uint _shader;
    private readonly int _position, _uv, _normal, _transform, _color, _lit;
    private readonly int _viewProjection, _lightDir, _lightColor, _ambient, _smoothShading;
    private Draw[] _draws = new Draw[256];
    private int _drawCount;
    private float[] _instances = new float[256 * FloatsPerInstance];
    private float[] _scratch = new float[256 * FloatsPerInstance];
    private uint _instanceBuffer;
    private int _instanceBufferBytes;
    private bool _transparentRun;

    private InstancedMeshes(uint shader)
    {
        _shader = shader;
        _position = Attribute("vertexPosition");
        _uv = Attribute("vertexTexCoord");
        _normal = Attribute("vertexNormal");
        _transform = Attribute("instanceTransform");
        _color = Attribute("instanceColor");
        _lit = Attribute("instanceLit");
        _viewProjection = Uniform("viewProjection");
        _lightDir = Uniform("lightDir");
        _lightColor = Uniform("lightColor");
        _ambient = Uniform("ambient");
        _smoothShading = Uniform("smoothShading");
    }

    /// <summary>The instanced path, or null (with the reason logged) where its shader does not build.</summary>
    public static InstancedMeshes? TryCreate(ILog? log)
    {
        var shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault() || !Raylib.IsShaderValid(shader))
        {
            log?.Warning("Instanced 3D shader did not compile: drawing one mesh at a time");
            return null;
        }
        var meshes = new InstancedMeshes(shader.Id);
        if (meshes._position < 0 || meshes._normal < 0 || meshes._transform < 0 || meshes._color < 0 || meshes._lit < 0)
        {
            log?.Warning("Instanced 3D shader lacks its inputs: drawing one mesh at a time");
            return null;
        }
        return meshes;
    }

    /// <summary>Draw calls and vertices sent since <see cref="Begin"/>.</summary>
    public int Draws { get; private set; }
    public int Vertices { get; private set; }

    private Matrix4x4 _viewProjectionMatrix;
    private Vector3 _lightDirection, _lightRgb, _ambientRgb;

    public void Begin(in RenderView view)
    {
        _viewProjectionMatrix = Matrix4x4.Transpose(view.View * view.Projection);
        _lightDirection = view.Light.Direction;
        _lightRgb = new Vector3(view.Light.Color.R, view.Light.Color.G, view.Light.Color.B) / 255f * view.Light.Intensity;
        _ambientRgb = new Vector3(view.Light.Ambient.R, view.Light.Ambient.G, view.Light.Ambient.B) / 255f;
        _drawCount = 0;
        Draws = Vertices = 0;
    }

    /// <summary>Queues a draw; see-through ones first draw what waits, unless they repeat the mesh before them.</summary>
    public void Add(Mesh mesh, in Matrix4x4 world, Material material, int order, uint texture)
    {
        var transparent = material.IsTransparent;
        if (transparent)
        {
            var last = _drawCount > 0 ? _draws[_drawCount - 1] : default;
            if (!_transparentRun || last.Mesh != mesh || last.Texture != texture) Flush();
            _transparentRun = true;
        }
        else if (_transparentRun)
        {
            Flush();
        }
        if (_drawCount == _draws.Length) Array.Resize(ref _draws, _draws.Length * 2);
        if ((_drawCount + 1) * FloatsPerInstance > _instances.Length) Array.Resize(ref _instances, _instances.Length * 2);
        _draws[_drawCount] = new Draw(mesh, texture, transparent ? 0 : order, _drawCount);
        var o = _drawCount * FloatsPerInstance;
        MemoryMarshal.Write(MemoryMarshal.AsBytes(_instances.AsSpan(o, 16)), world);
        var c = material.Color;
        _instances[o + 16] = c.R / 255f;
        _instances[o + 17] = c.G / 255f;
        _instances[o + 18] = c.B / 255f;
        _instances[o + 19] = c.A / 255f;
        _instances[o + 20] = material.Lit ? 1 : 0;
        _drawCount++;
    }

    /// <summary>Draws everything queued: opaque draws grouped by overlay order, mesh and texture, see-through ones as queued.</summary>
    public void Flush()
    {
        var transparent = _transparentRun;
        _transparentRun = false;
        if (_drawCount == 0) return;
        Rlgl.DrawRenderBatchActive();
        var draws = _draws.AsSpan(0, _drawCount);
        if (!transparent) draws.Sort(ByKey);
        var bytes = _drawCount * Stride;
        if (bytes > _instanceBufferBytes)
        {
            if (_instanceBuffer != 0) rlUnloadVertexBuffer(_instanceBuffer);
            _instanceBufferBytes = Math.Max(bytes, 2 * _instanceBufferBytes);
            _instanceBuffer = Rlgl.LoadVertexBuffer(null, _instanceBufferBytes, true);
        }
        // The instance data in draw order, so each run is one stretch of the buffer.
        var sorted = EnsureScratch(_drawCount);
        for (var i = 0; i < draws.Length; i++)
            _instances.AsSpan(draws[i].Slot * FloatsPerInstance, FloatsPerInstance).CopyTo(sorted.Slice(i * FloatsPerInstance, FloatsPerInstance));
        fixed (float* data = sorted) Rlgl.UpdateVertexBuffer(_instanceBuffer, data, bytes, 0);

        Rlgl.EnableShader(_shader);
        var vp = _viewProjectionMatrix;
        Rlgl.SetUniformMatrix(_viewProjection, vp);
        SetVector(_lightDir, _lightDirection);
        SetVector(_lightColor, _lightRgb);
        SetVector(_ambient, _ambientRgb);
        if (transparent) Rlgl.DisableDepthMask();
        // Opaque pixels replace what is there: blending them would only read the target for nothing.
        else Rlgl.DisableColorBlend();
        // The scene is left-handed (+z forward): faces turned to the viewer wind clockwise on screen, so GL's
        // "front" (counter-clockwise) faces are the ones turned away.
        Rlgl.SetCullFace(CullFront);
        var start = 0;
        while (start < draws.Length)
        {
            var end = start + 1;
            while (end < draws.Length && draws[end].Mesh == draws[start].Mesh && draws[end].Texture == draws[start].Texture) end++;
            // Opaque closed shapes hide their back faces anyway: software GL then sets up half the triangles.
            if (!transparent && draws[start].Mesh.Closed) Rlgl.EnableBackfaceCulling();
            else Rlgl.DisableBackfaceCulling();
            DrawRun(draws[start].Mesh, draws[start].Texture, start, end - start);
            start = end;
        }
        if (transparent) Rlgl.EnableDepthMask();
        else Rlgl.EnableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        _drawCount = 0;
    }

    private Span<float> EnsureScratch(int instances)
    {
        if (_scratch.Length < instances * FloatsPerInstance) _scratch = new float[Math.Max(instances * FloatsPerInstance, _scratch.Length * 2)];
        return _scratch.AsSpan(0, instances * FloatsPerInstance);
    }

    private void DrawRun(Mesh mesh, uint texture, int first, int count)
    {
        var gpu = GpuMesh(mesh);
        if (_smoothShading >= 0)
        {
            var smooth = mesh.Smooth ? 1f : 0f;
            Rlgl.SetUniform(_smoothShading, &smooth, (int)ShaderUniformDataType.Float, 1);
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        Rlgl.EnableVertexArray(gpu.VertexArray);
        Rlgl.EnableVertexBuffer(_instanceBuffer);
        var offset = first * Stride;
        for (var column = 0; column < 4; column++)
            Instanced(_transform + column, 4, offset + column * 16);
        Instanced(_color, 4, offset + 64);
        Instanced(_lit, 1, offset + 80);
        rlDrawVertexArrayElementsInstanced(0, gpu.IndexCount, null, count);
        Draws++;
        Vertices += gpu.VertexCount * count;
    }

    private static void Instanced(int location, int size, int offset)
    {
        Rlgl.SetVertexAttribute((uint)location, size, FloatType, false, Stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
        rlSetVertexAttributeDivisor((uint)location, 1);
    }

    private void SetVector(int location, Vector3 value)
    {
        if (location >= 0) Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);
    }

    /// <summary>The mesh's vertex array, made on first draw: shared positions and texture coordinates, and the indices.</summary>
    private GpuIndexed GpuMesh(Mesh mesh)
    {
        var states = GpuMeshes.Of(mesh);
        if (states.Indexed is { } uploaded) return uploaded;
        var indexed = mesh.Indexed;
        var vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        fixed (Vector3* positions = indexed.Positions)
            Rlgl.LoadVertexBuffer(positions, indexed.VertexCount * sizeof(Vector3), false);
        Rlgl.SetVertexAttribute((uint)_position, 3, FloatType, false, 0, 0);
        Rlgl.EnableVertexAttribute((uint)_position);
        fixed (Vector3* normals = indexed.Normals)
            Rlgl.LoadVertexBuffer(normals, indexed.VertexCount * sizeof(Vector3), false);
        Rlgl.SetVertexAttribute((uint)_normal, 3, FloatType, false, 0, 0);
        Rlgl.EnableVertexAttribute((uint)_normal);
        if (_uv >= 0)
        {
            fixed (Vector2* uvs = indexed.Uvs)
                Rlgl.LoadVertexBuffer(uvs, indexed.VertexCount * sizeof(Vector2), false);
            Rlgl.SetVertexAttribute((uint)_uv, 2, FloatType, false, 0, 0);
            Rlgl.EnableVertexAttribute((uint)_uv);
        }
        fixed (ushort* indices = indexed.Indices)
            Rlgl.LoadVertexBufferElement(indices, indexed.Indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        var gpu = new GpuIndexed(vao, indexed.Indices.Length, indexed.VertexCount);
        states.Indexed = gpu;
        return gpu;
    }

    private int Attribute(string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* n = bytes) return Rlgl.GetLocationAttrib(_shader, (sbyte*)n);
    }

    private int Uniform(string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* n = bytes) return Rlgl.GetLocationUniform(_shader, (sbyte*)n);
    }

    private readonly record struct Draw(Mesh Mesh, uint Texture, int Order, int Slot);

    // Overlays (later materials of one renderer) after every base, so they land on drawn depth; then by mesh and texture.
    private static readonly Comparison<Draw> ByKey = static (a, b) =>
    {
        var c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        c = a.Mesh.Id.CompareTo(b.Mesh.Id);
        if (c != 0) return c;
        c = a.Texture.CompareTo(b.Texture);
        return c != 0 ? c : a.Slot.CompareTo(b.Slot);
    };

    [DllImport("raylib", CallingConvention = CallingConvention.Cdecl)]
    private static extern void rlDrawVertexArrayElementsInstanced(int offset, int count, void* buffer, int instances);

    [DllImport("raylib", CallingConvention = CallingConvention.Cdecl)]
    private static extern void rlUnloadVertexBuffer(uint id);

    [DllImport("raylib", CallingConvention = CallingConvention.Cdecl)]
    private static extern void rlSetVertexAttributeDivisor(uint index, int divisor);
}

/// <summary>A mesh's vertex array on the GPU, for the instanced path.</summary>
internal readonly record struct GpuIndexed(uint VertexArray, int IndexCount, int VertexCount);

/// <summary>What a mesh has on the GPU: its unindexed copy for the plain path, its vertex array for the instanced one.</summary>
internal sealed class GpuMeshes
{
    public Raylib_cs.Mesh? Unindexed;
    public GpuIndexed? Indexed;

    public static GpuMeshes Of(Mesh mesh)
    {
        if (mesh.RendererState is GpuMeshes states) return states;
        states = new GpuMeshes();
        mesh.RendererState = states;
        Ui.Platform.GpuStates.Track(mesh, static m => m.RendererState = null);
        return states;
    }
}
