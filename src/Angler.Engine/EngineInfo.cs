/*
 * Holds the engine's name as a constant, which dependent assemblies copy when compiled.
 */
namespace Angler.Engine;

public static class EngineInfo
{
    public const string Name = "Angler.Engine";
}
