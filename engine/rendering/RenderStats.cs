namespace Isleforge.Engine;

/// <summary>What the last drawn frame cost: draw calls, objects, triangles, objects culled, particles.</summary>
public readonly record struct RenderStats(int DrawCalls, int Objects, long Triangles, int Culled, int Particles, int CameraPasses);
