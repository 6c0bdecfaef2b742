/*
 * Draws one 3D pass between Begin and End: Begin sets the matrices, depth test and light, and End
 * draws what still waits, resets the state and publishes the counts. Meshes either queue in the
 * instanced path or draw at once, while quads and text go to raylib's batch with depth writes off.
 * The _inQuads flag says which kind is current, and each switch first draws what the other kind
 * has waiting, so meshes and quads land in the order they were given.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Sprites;
using Engine.Text;
using Engine.Ui;
using Engine.Ui.Platform;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace Engine.Render3D.Platform;

/// <summary>
/// Draws the 3D scene with raylib: meshes through a small shader with one directional
/// light (faces flat or smooth as their normals say; unlit, with one log line, when the shader does not compile),
/// quads through raylib's batch.
/// On the batched path meshes go indexed and instanced (<see cref="InstancedMeshes"/>); the direct path
/// draws each as unindexed triangles. Meshes and textures are uploaded on first use and kept.
/// </summary>
internal sealed unsafe class RaylibRenderer3D : IRenderer3D
{
    /// <summary>
    /// Names such as vertexPosition, mvp and matNormal are the ones raylib looks up by itself when
    /// it loads a shader; renamed, they would no longer be filled in. The normal is passed on to
    /// the fragment shader, so this path works out light per pixel.
    /// </summary>
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The lit uniform picks between plain colour (0) and full light (1). With ambient 0.3 and
    /// light 0.7, a lit face turned straight to the light gets 1.0 and one turned away gets 0.3.
    /// Alpha is left alone by the light.
    /// </summary>
    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float lit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            float d = max(dot(normalize(fragNormal), -lightDir), 0.0);
            vec3 light = mix(vec3(1.0), ambient + lightColor * d, lit);
            finalColor = vec4(base.rgb * light, base.a);
        }
        """;

    private const int RlQuads = 7;

    private readonly ILog? _log;
    private RlMaterial _material;
    private Shader _shader;
    private bool _shaded;
    private bool _ready;
    private int _litLoc, _lightDirLoc, _lightColorLoc, _ambientLoc;
    /// <summary>
    /// Last value sent to the lit uniform, so it is sent again only on a change. It starts at -1,
    /// which matches neither 0 nor 1, to force the first send.
    /// </summary>
    private float _litValue = -1;
    private bool _inQuads;
    /// <summary>
    /// Null until Init has run, and after it if either shader fails; DrawMesh then takes the direct
    /// path whatever the view asks for.
    /// </summary>
    private InstancedMeshes? _instanced;
    private RenderPath _path;
    private int _draws, _vertices;
    private uint _quadTexture;
    private Engine.Render3D.Mesh? _lastMesh;
    private Matrix4x4 _lastWorld;
    /// <summary>
    /// Place of the latest mesh in a row of draws with the same mesh and world matrix: three
    /// materials on one mesh give 0, 1, 2, and another mesh or matrix starts again at 0. Opaque
    /// instanced draws are sorted by it first.
    /// </summary>
    private int _lastOrder;

    public RaylibRenderer3D(ILog? log) => _log = log;

    public Vector2 TargetSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    private void Init()
    {
        // Set before anything can fail, so a shader that does not compile is tried and logged
        // once, not every frame.
        _ready = true;
        _material = Raylib.LoadMaterialDefault();
        var shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        // On failure raylib may hand back its default shader instead of an Id of 0, so both are
        // checked.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault() || !Raylib.IsShaderValid(shader))
        {
            _log?.Warning("3D shader did not compile: drawing the scene unlit");
            return;
        }
        _shader = shader;
        _shaded = true;
        _litLoc = Raylib.GetShaderLocation(shader, "lit");
        _lightDirLoc = Raylib.GetShaderLocation(shader, "lightDir");
        _lightColorLoc = Raylib.GetShaderLocation(shader, "lightColor");
        _ambientLoc = Raylib.GetShaderLocation(shader, "ambient");
        _material.Shader = shader;
        _instanced = InstancedMeshes.TryCreate(_log);
    }

    public DrawCounts LastCounts { get; private set; }

    public void Begin(in RenderView view)
    {
        if (!_ready) Init();
        _path = view.Path;
        _draws = _vertices = 0;
        _quadTexture = 0;
        _lastMesh = null;
        _instanced?.Begin(view);
        // What is already batched belongs to the old matrices, so it is drawn before they change.
        Rlgl.DrawRenderBatchActive();
        if (view.Background is { } bg) Raylib.ClearBackground(new Color(bg.R, bg.G, bg.B, bg.A));
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // System.Numerics keeps translation in the last row and raylib in the last column, hence
        // the transpose here, for the view and in DrawMesh.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view.Projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view.View));
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        if (_shaded)
        {
            var light = view.Light;
            var dir = light.Direction;
            // Bytes become 0 to 1 and are then scaled: 255 at intensity 0.5 gives 0.5.
            var color = new Vector3(light.Color.R, light.Color.G, light.Color.B) / 255f * light.Intensity;
            var ambient = new Vector3(light.Ambient.R, light.Ambient.G, light.Ambient.B) / 255f;
            Raylib.SetShaderValue(_shader, _lightDirLoc, &dir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _lightColorLoc, &color, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _ambientLoc, &ambient, ShaderUniformDataType.Vec3);
        }
    }

    public void DrawMesh(Engine.Render3D.Mesh mesh, in Matrix4x4 world, Engine.Render3D.Material material)
    {
        // Draws waiting quads and turns depth writes back on, without which this mesh would not
        // hide what comes after it.
        LeaveQuads();
        if (_path == RenderPath.Batched && _instanced != null)
        {
            // A renderer's later materials repeat its mesh in place: they stay after the first in the batches.
            _lastOrder = mesh == _lastMesh && world == _lastWorld ? _lastOrder + 1 : 0;
            _lastMesh = mesh;
            _lastWorld = world;
            var texture = material.Texture is { } sprite ? RaylibUi.TextureOf(sprite).Id : Rlgl.GetTextureIdDefault();
            _instanced.Add(mesh, world, material, _lastOrder, texture);
            return;
        }
        _draws++;
        _vertices += mesh.Positions.Length;
        var gpu = GpuMesh(mesh);
        // The one material is shared by all direct draws, so colour and texture are set anew each
        // time. raylib passes map 0 to the shader as colDiffuse and texture0.
        _material.Maps[0].Color = new Color(material.Color.R, material.Color.G, material.Color.B, material.Color.A);
        _material.Maps[0].Texture = material.Texture is { } t ? RaylibUi.TextureOf(t) : WhiteTexture;
        if (_shaded)
        {
            var lit = material.Lit ? 1f : 0f;
            if (lit != _litValue)
            {
                _litValue = lit;
                Raylib.SetShaderValue(_shader, _litLoc, &lit, ShaderUniformDataType.Float);
            }
        }
        // A see-through mesh is tested against depth but does not write it, so it cannot hide
        // later draws. raylib draws the mesh within the call, so the mask only has to be off
        // around it.
        if (material.IsTransparent) Rlgl.DisableDepthMask();
        Raylib.DrawMesh(gpu, _material, Matrix4x4.Transpose(world));
        if (material.IsTransparent) Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// raylib's single white pixel: multiplied by it, the material's colour comes through
    /// unchanged.
    /// </summary>
    private static Texture2D WhiteTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private void EnterQuads()
    {
        if (_inQuads) return;
        // Queued meshes must be on screen, with their depth, before quads are tested against them.
        _instanced?.Flush();
        // The batch draws with the state in force when it is flushed, not when it was filled, so
        // it is emptied before the mask changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        _inQuads = true;
    }

    /// <summary>
    /// The half vectors reach from the centre to the edges: halfRight (2,0,0) and halfUp (0,1,0)
    /// make a quad 4 wide and 2 high. Texture v is 1 along the bottom edge, so the image's first
    /// row is at the top.
    /// </summary>
    public void DrawQuad(Sprite? texture, Vector3 centre, Vector3 halfRight, Vector3 halfUp, Rgba color)
    {
        EnterQuads();
        var id = texture != null ? RaylibUi.TextureOf(texture).Id : Rlgl.GetTextureIdDefault();
        CountQuads(id, 1);
        Rlgl.SetTexture(id);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Corner(centre - halfRight - halfUp, 0, 1);
        Corner(centre + halfRight - halfUp, 1, 1);
        Corner(centre + halfRight + halfUp, 1, 0);
        Corner(centre - halfRight + halfUp, 0, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);

        static void Corner(Vector3 p, float u, float v)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }

    private void LeaveQuads()
    {
        if (!_inQuads) return;
        // Drawn while the mask is still off; the other way round these quads would write depth.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        _inQuads = false;
    }

    /// <summary>raylib's batch draws once per texture change: counted so, four vertices a quad.</summary>
    private void CountQuads(uint texture, int quads)
    {
        // Textures 5, 5, 9, 5 in a row count as three draws.
        if (texture != _quadTexture) _draws++;
        _quadTexture = texture;
        _vertices += 4 * quads;
    }

    public void End()
    {
        // At most one of these two has work, since entering quads has already flushed the meshes.
        // Both must run before the matrices are reset and the counts are read.
        _instanced?.Flush();
        LeaveQuads();
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Undoes the push in Begin, so each Begin needs its End. The model-view matrix was not
        // pushed and simply goes back to identity.
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        LastCounts = new DrawCounts(_draws + (_instanced?.Draws ?? 0), _vertices + (_instanced?.Vertices ?? 0));
    }

    /// <summary>
    /// Uploaded on first direct draw and kept on the mesh through GpuMeshes, which has it dropped
    /// when the window closes.
    /// </summary>
    private static RlMesh GpuMesh(Engine.Render3D.Mesh mesh) => GpuMeshes.Of(mesh).Unindexed is { } uploaded ? uploaded : Upload(mesh);

    private static RlMesh Upload(Engine.Render3D.Mesh mesh)
    {
        var n = mesh.Positions.Length;
        // Vertices are not shared here: every three positions in a row are one triangle.
        var gpu = new RlMesh { VertexCount = n, TriangleCount = n / 3 };
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        // The buffers are sized by the position count, so normals or texture coordinates longer
        // than that make CopyTo throw.
        MemoryMarshal.Cast<Vector3, float>(mesh.Positions).CopyTo(new Span<float>(gpu.Vertices, n * 3));
        MemoryMarshal.Cast<Vector3, float>(mesh.Normals).CopyTo(new Span<float>(gpu.Normals, n * 3));
        MemoryMarshal.Cast<Vector2, float>(mesh.Uvs).CopyTo(new Span<float>(gpu.TexCoords, n * 2));
        Raylib.UploadMesh(ref gpu, false);
        GpuMeshes.Of(mesh).Unindexed = gpu;
        return gpu;
    }

    public void DrawText(FontFace font, string text, int pixelSize, Vector3 centre, Vector3 halfRight, Vector3 halfUp, Rgba color)
    {
        // Leaves early when there is nothing to show; both values are also divisors below.
        var width = TextLayout.Measure(font, text, pixelSize);
        if (width <= 0 || pixelSize <= 0) return;
        EnterQuads();
        var atlas = RaylibUiRenderer.AtlasOf(font, FontFace.AtlasIndex(pixelSize));
        // Laid out as raylib's own text drawing does (glyph offsets and padding at the atlas size, scaled), in pixels
        // from the quad's top left corner, then mapped onto the quad.
        var scale = pixelSize / (float)atlas.BaseSize;
        var padding = atlas.GlyphPadding;
        var topLeft = centre - halfRight + halfUp;
        // World units per pixel: with halfRight (2,0,0) and a width of 100, a pixel is 0.04, so x
        // = 50 lands on the centre and 100 on the right edge. The y step is negative because pixel
        // rows run downwards.
        var alongX = halfRight * (2 / width);
        var alongY = halfUp * (-2f / pixelSize);
        float textureWidth = atlas.Texture.Width, textureHeight = atlas.Texture.Height;
        // Makes room for the whole string at once. Length counts UTF-16 units, which are never
        // fewer than the runes drawn.
        Rlgl.CheckRenderBatchLimit(4 * text.Length);
        CountQuads(atlas.Texture.Id, text.Length);
        Rlgl.SetTexture(atlas.Texture.Id);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var pen = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            var index = Raylib.GetGlyphIndex(atlas, rune.Value);
            var glyph = atlas.Glyphs[index];
            var rec = atlas.Recs[index];
            // Blanks draw no quad but still move the pen.
            if (rune.Value != ' ' && rune.Value != '\t')
            {
                // With pen 10, OffsetX 3, padding 1 and scale 0.5, x0 is 11; a glyph 8 wide then
                // ends at 11 + 10 * 0.5 = 16.
                var x0 = pen + (glyph.OffsetX - padding) * scale;
                var y0 = (glyph.OffsetY - padding) * scale;
                var x1 = x0 + (rec.Width + 2 * padding) * scale;
                var y1 = y0 + (rec.Height + 2 * padding) * scale;
                // The texture rectangle grows by the same padding as the quad, so the glyph keeps
                // its proportions.
                var u0 = (rec.X - padding) / textureWidth;
                var v0 = (rec.Y - padding) / textureHeight;
                var u1 = (rec.X + rec.Width + padding) / textureWidth;
                var v1 = (rec.Y + rec.Height + padding) / textureHeight;
                // y1 is the lower edge, so the corners run in the same order as in DrawQuad.
                Corner(topLeft + alongX * x0 + alongY * y1, u0, v1);
                Corner(topLeft + alongX * x1 + alongY * y1, u1, v1);
                Corner(topLeft + alongX * x1 + alongY * y0, u1, v0);
                Corner(topLeft + alongX * x0 + alongY * y0, u0, v0);
            }
            // A glyph with no advance of its own moves the pen by its width in the atlas.
            pen += (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) * scale;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        static void Corner(Vector3 p, float u, float v)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }
}
