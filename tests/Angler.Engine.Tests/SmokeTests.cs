/*
 * Fails if the engine assembly can't load or its name changes.
 */
namespace Angler.Engine.Tests;

public class SmokeTests
{
    [Fact]
    public void Engine_assembly_loads() => Assert.Equal("Angler.Engine", Angler.Engine.EngineInfo.Name);
}
