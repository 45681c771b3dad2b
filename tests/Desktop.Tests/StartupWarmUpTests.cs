namespace RouteSiege.Desktop.Tests;

/// <summary>The unseen start-up that compiles the first frames' code while the window opens.</summary>
public sealed class StartupWarmUpTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_warm_up_plays_the_whole_start_up_without_failing(bool demo)
    {
        // A warm-up that failed early would leave the first frames to compile their own code, unnoticed.
        Assert.True(StartupWarmUp.Run(new HostOptions { Demo = demo, DemoUnits = 40 }));
    }
}
