namespace Spinblade.Analytics;

// Placeholder until the analytics catalogue lands: just what the session calls.
public static class AnalyticEventParamNames
{
    public class EventParams
    {
        public string EventName = "";
        public string ParameterName = "";
    }

    public sealed class EventParamsInt : EventParams
    {
        public int Value;
    }

    public static EventParamsInt CompletedLevel { get; } = new() { EventName = "CompletedLevel", ParameterName = "Level" };
    public static EventParamsInt FailedLevel { get; } = new() { EventName = "FailedLevel", ParameterName = "Level" };
    public static EventParamsInt ResumeLevel { get; } = new() { EventName = "ResumeLevel", ParameterName = "Level" };
    public static EventParamsInt ScreenButtonTapPlay { get; } = new() { EventName = "screen_button_tap", ParameterName = "play" };
}
