/*
 * Checks that the engine assembly is referenced and reports its expected name.
 */
namespace Glint.Engine.Tests;

public class SmokeTests
{
    [Fact]
    public void EngineNameIsSet() => Assert.Equal("Glint.Engine", EngineInfo.Name);
}
