using System.Numerics;
using Engine.Render3D;
using Engine.Sprites;
using Engine.Text;
using Engine.Ui;

namespace Bench;

/// <summary>
/// Passes the 3D pass on to the window's renderer and adds up, per stretch, the loop thread's CPU from each camera's
/// begin to its end (where software GL does its vertex work) and the draws and vertices the renderer counted.
/// </summary>
internal sealed class TimedRenderer3D(IRenderer3D inner) : IRenderer3D
{
    private long _began;

    public IRenderer3D Inner => inner;

    public long CpuNanoseconds { get; private set; }
    /// <summary>The part of it spent handing over quads and text (shadows, names, particles).</summary>
    public long QuadNanoseconds { get; private set; }
    public long Draws { get; private set; }
    public long Vertices { get; private set; }
    public int Passes { get; private set; }

    public void Reset() => CpuNanoseconds = QuadNanoseconds = Draws = Vertices = Passes = 0;

    public Vector2 TargetSize => inner.TargetSize;

    public void Begin(in RenderView view)
    {
        _began = ThreadCpu.Nanoseconds();
        inner.Begin(view);
    }

    public void DrawMesh(Mesh mesh, in Matrix4x4 world, Material material) => inner.DrawMesh(mesh, world, material);

    public void DrawQuad(Sprite? texture, Vector3 centre, Vector3 halfRight, Vector3 halfUp, Rgba color)
    {
        var began = ThreadCpu.Nanoseconds();
        inner.DrawQuad(texture, centre, halfRight, halfUp, color);
        QuadNanoseconds += ThreadCpu.Nanoseconds() - began;
    }

    public void DrawText(FontFace font, string text, int pixelSize, Vector3 centre, Vector3 halfRight, Vector3 halfUp, Rgba color)
    {
        var began = ThreadCpu.Nanoseconds();
        inner.DrawText(font, text, pixelSize, centre, halfRight, halfUp, color);
        QuadNanoseconds += ThreadCpu.Nanoseconds() - began;
    }

    public void End()
    {
        inner.End();
        CpuNanoseconds += ThreadCpu.Nanoseconds() - _began;
        var counts = inner.LastCounts;
        Draws += counts.Draws;
        Vertices += counts.Vertices;
        Passes++;
    }

    public DrawCounts LastCounts => inner.LastCounts;
}
