using Spinblade.Engine.Scenes;

namespace Spinblade.Analytics;

// Placeholder until the analytics manager lands: just what the session calls.
public sealed class AnalyticsManager : Component
{
    public static void LogFireBaseEvent(AnalyticEventParamNames.EventParams eventParams, bool fireImmediate)
    {
        _ = eventParams;
        _ = fireImmediate;
    }

    internal static void ResetForNewRun() { }
}
