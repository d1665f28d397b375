namespace Angler.Engine.Rendering;

/// <summary>
/// The renderer's counters for the last frame drawn (the statistics overlay reads them). Our renderer has one
/// effect pass per draw call and casts no shadows.
/// </summary>
public static class RenderStatistics
{
    static DrawList? List => GameHost.Current?.DrawList;

    public static int DrawCalls => List?.DrawCalls ?? 0;
    public static int Batches => List?.Batches ?? 0;
    public static int Triangles => List?.Triangles ?? 0;
    public static int Vertices => List?.VerticesDrawn ?? 0;
    public static int SetPassCalls => DrawCalls;
    public static int ShadowCasters => 0;
}
