using System.Globalization;
using Spinblade.Analytics;
using Spinblade.Platform;

namespace Spinblade.Tests.Session;

/// <summary>Small level tables for runs of the game, and what a run sent to analytics.</summary>
static class Levels
{
    /// <summary>A level without viruses, so nothing but the test scores or loses.</summary>
    public static string Quiet(int target = 100, int medicineAfterPoints = 0, int medicineCounter = 0, float animationSpeed = 1f) =>
        string.Create(CultureInfo.InvariantCulture,
            $$"""{ "totalPointsAchieve": {{target}}, "medicineAfterPoints": {{medicineAfterPoints}}, "medicineCounter": {{medicineCounter}}, "animationSpeed": {{animationSpeed}}, "generateConcurrentEnemies": 0, "enemiesSpeed": 1.5, "enemiesGenerateTime": 1, "virus": [] }""");

    public static string Table(params string[] records) => "[" + string.Join(",\n", records) + "]";

    /// <summary>Quiet levels with these targets, in order.</summary>
    public static string Targets(params int[] targets) => Table([.. targets.Select(t => Quiet(t))]);

    /// <summary>
    /// The events the run has sent so far: awaits the local service's dependency check (frames of play pass until
    /// it has begun), lets a few frames pass so the queue is released, and reads the service's file.
    /// </summary>
    public static string[] SentEvents(GameRun run)
    {
        Analytics.AnalyticsRun.AwaitDependencyCheck(run.World, () => run.Frames(1));
        Assert.True(AnalyticsManager.IsFirebaseInitied, "the analytics service never became ready");
        run.Frames(3);
        var path = Path.Combine(run.Folder, run.World.Services.Get<GameSettings>().Analytics.FileName);
        return [.. LocalAnalyticsService.ReadRecords(path).Where(r => r.IsEvent).Select(r => r.ToString())];
    }
}
