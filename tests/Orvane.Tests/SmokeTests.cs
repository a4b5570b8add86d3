/*
 * Passes whenever the test project builds and the runner finds its tests.
 */
namespace Orvane.Tests;

public class SmokeTests
{
    [Fact]
    public void Solution_builds_and_runs_tests() => Assert.True(true);
}
