using System.Numerics;
using Engine.Sprites;
using Engine.Text;
using Engine.Ui;

namespace Engine.Render3D;

/// <summary>What a frame of the 3D scene is drawn from: one camera's matrices and the light.</summary>
public readonly record struct RenderView(
    Matrix4x4 View,
    Matrix4x4 Projection,
    Vector3 CameraPosition,
    Lighting Light,
    Rgba? Background,
    RenderPath Path = RenderPath.Batched);

/// <summary>
/// What the 3D scene draws with. The window path draws with the native library; tests use
/// <see cref="RecordingRenderer3D"/>. Matrices are row-vector (System.Numerics) world matrices,
/// y up, +z forward, +x right.
/// </summary>
public interface IRenderer3D
{
    /// <summary>Pixel size of the target the camera draws into.</summary>
    Vector2 TargetSize { get; }
    void Begin(in RenderView view);
    /// <summary>A mesh with one material; transparent materials come sorted back to front.</summary>
    void DrawMesh(Mesh mesh, in Matrix4x4 world, Material material);
    /// <summary>An unlit, alpha-blended quad that writes no depth: shadows, billboards, text and sprites.</summary>
    void DrawQuad(Sprite? texture, Vector3 centre, Vector3 halfRight, Vector3 halfUp, Rgba color);
    void End();
    /// <summary>
    /// One line of text filling the quad like <see cref="DrawQuad"/>, glyph by glyph from the face's atlas: the quad's
    /// width spans the text's measured advance at <paramref name="pixelSize"/>, its height one line of that size.
    /// Nothing is rasterised per text, so a changing text costs no image or texture.
    /// </summary>
    void DrawText(FontFace font, string text, int pixelSize, Vector3 centre, Vector3 halfRight, Vector3 halfUp, Rgba color);

    /// <summary>Draw calls and vertices from the last <see cref="Begin"/> to <see cref="End"/>; zero where nothing is drawn.</summary>
    DrawCounts LastCounts => default;
}
