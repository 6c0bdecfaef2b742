/*
 * Turns each renderer call into an entry of one list, so the order RenderWorld.Render draws in can
 * be checked afterwards. The mesh and quad counters rise even with recording off, so draws can be
 * counted without the lists growing.
 */
using System.Numerics;
using Engine.Sprites;
using Engine.Text;
using Engine.Ui;

namespace Engine.Render3D;

/// <summary>Keeps what a frame drew, in order, for headless tests and benchmarks. Recording can be switched off.</summary>
public sealed class RecordingRenderer3D : IRenderer3D
{
    public enum Kind
    {
        Begin,
        Mesh,
        Quad,
        End,
    }

    /// <summary>
    /// Centre is the camera position for Begin and the world translation for a mesh; a quad's half
    /// extents are not kept.
    /// </summary>
    public readonly record struct Call(Kind Kind, Mesh? Mesh, Matrix4x4 World, Material? Material, Sprite? Texture, Vector3 Centre, Rgba Color);

    public List<Call> Calls { get; } = [];
    /// <summary>Texts drawn while recording, in order.</summary>
    public List<string> TextsRendered { get; } = [];
    public bool Record { get; set; } = true;
    public int MeshCount { get; private set; }
    public int QuadCount { get; private set; }
    public RenderView LastView { get; private set; }
    /// <summary>
    /// RenderWorld.Render derives the aspect from this: 1280 / 720 is about 1.78.
    /// </summary>
    public Vector2 TargetSize { get; set; } = new(1280, 720);

    public void Clear()
    {
        Calls.Clear();
        MeshCount = QuadCount = 0;
    }

    public void Begin(in RenderView view)
    {
        LastView = view;
        if (Record) Calls.Add(new Call(Kind.Begin, null, default, null, null, view.CameraPosition, default));
    }

    public void DrawMesh(Mesh mesh, in Matrix4x4 world, Material material)
    {
        MeshCount++;
        // The colour is stored separately because RenderWorld reuses its faded materials: after a
        // later Render the same Material can hold another colour.
        if (Record) Calls.Add(new Call(Kind.Mesh, mesh, world, material, material.Texture, world.Translation, material.Color));
    }

    public void DrawQuad(Sprite? texture, Vector3 centre, Vector3 halfRight, Vector3 halfUp, Rgba color)
    {
        QuadCount++;
        if (Record) Calls.Add(new Call(Kind.Quad, null, default, null, texture, centre, color));
    }

    public void End()
    {
        if (Record) Calls.Add(new Call(Kind.End, null, default, null, null, default, default));
    }

    /// <summary>Recorded as a quad without a texture.</summary>
    public void DrawText(FontFace font, string text, int pixelSize, Vector3 centre, Vector3 halfRight, Vector3 halfUp, Rgba color)
    {
        // Counted before the Record check, so text raises QuadCount either way.
        QuadCount++;
        if (!Record) return;
        Calls.Add(new Call(Kind.Quad, null, default, null, null, centre, color));
        TextsRendered.Add(text);
    }
}
