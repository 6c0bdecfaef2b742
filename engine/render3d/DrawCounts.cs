namespace Engine.Render3D;

/// <summary>What a pass sent down: draw calls and the vertices they processed.</summary>
public readonly record struct DrawCounts(int Draws, int Vertices);
