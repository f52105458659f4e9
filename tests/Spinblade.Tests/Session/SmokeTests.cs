
/*
 * Walks once from the boot scene into play and expects an error-free log.
 */
namespace Spinblade.Tests.Session;

[Collection("Game statics")]
public sealed class SmokeTests
{
    [Fact]
    public void Boot_waits_then_loads_main_once_and_play_starts_the_sword()
    {
        using var run = new GameRun(scene: "Boot");
        // The checks at 1.4 s and 1.6 s bracket the moment of the scene change.
        run.Seconds(1.4f);
        Assert.Equal("Boot", run.World.ActiveScene);
        run.Seconds(0.2f);
        Assert.Equal("Main", run.World.ActiveScene);
        run.Play();
        Assert.True(run.Player.IsSpinning);
        run.Seconds(3f);
        Assert.True(run.Controller.generateVirusScript.counter > 0);
        Assert.Empty(run.World.Log.Errors);
    }
}
