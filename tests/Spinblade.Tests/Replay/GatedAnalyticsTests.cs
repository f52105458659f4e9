using Spinblade.Analytics;
using Spinblade.Platform;
using Spinblade.Replay;

namespace Spinblade.Tests.Replay;

[Collection("Game statics")]
public sealed class GatedAnalyticsTests
{
    /// <summary>
    /// A replay of an attempt that began after the analytics answered lets the answer through at its first frame,
    /// before the game has asked. The game must see it in the frame it asks, as the recording did, not whenever a
    /// worker thread gets to it: a re-play running frames fast on a loaded machine would see it frames later, and
    /// its checksum would differ from the recording's.
    /// </summary>
    [Fact]
    public async Task An_answer_let_through_before_the_game_asks_is_seen_in_the_frame_it_asks_whatever_the_worker_threads_do()
    {
        GatedAnalytics? gate = null;
        using var run = new GameRun("Main", services: w =>
        {
            gate = new GatedAnalytics(w.Services.Get<IAnalyticsService>(), replaying: true);
            w.Services.Add<IAnalyticsService>(gate);
        });
        gate!.Release("Available");
        var init = run.World.FindFirst<FirebaseInit>()!;
        Assert.Null(init.DependencyCheck);
        // Every worker thread kept busy while the game asks: what is left to them waits.
        using var hold = new ManualResetEventSlim();
        ThreadPool.GetMinThreads(out int workers, out _);
        var busy = Enumerable.Range(0, workers + 4).Select(_ => Task.Run(() => hold.Wait())).ToArray();
        try
        {
            for (int frame = 0; init.DependencyCheck is null && frame < 600; frame++) run.Frames(1);
            Assert.NotNull(init.DependencyCheck);
            Assert.True(AnalyticsManager.IsFirebaseInitied, "the answer was not seen in the frame the game asked");
        }
        finally
        {
            hold.Set();
            await Task.WhenAll(busy);
        }
    }
}
