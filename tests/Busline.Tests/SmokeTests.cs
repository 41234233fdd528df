/*
 * Checks that the game assembly loads, by resolving a type from it.
 */
namespace Busline.Tests;

public class SolutionBuilds
{
    [Fact]
    public void GameAssemblyLoads() => Assert.NotNull(typeof(Busline.Game.GameMarker).Assembly);
}
