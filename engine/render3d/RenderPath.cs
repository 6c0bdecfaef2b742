namespace Engine.Render3D;

/// <summary>How the scene reaches the renderer: the way it is drawn, or the plain way kept to measure it against.</summary>
public enum RenderPath
{
    /// <summary>Objects outside the view left out, small ones at a coarser level, indexed meshes, repeats in one instanced draw.</summary>
    Batched,

    /// <summary>Every object, every part at full detail, one draw of unindexed triangles each.</summary>
    Direct,
}
