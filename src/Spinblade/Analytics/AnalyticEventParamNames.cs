using System.Globalization;

namespace Spinblade.Analytics;

/// <summary>
/// The ten analytics event descriptors. The catalogue is made at the first read of any of them in a run,
/// and the three level descriptors keep the level that was current then (stored "CurrentLevel" + 1) for the
/// rest of the run, however far the player gets. The descriptors are shared: only the analytics manager
/// changes their values.
/// </summary>
public static class AnalyticEventParamNames
{
    /// <summary>An event's name and the name of its one parameter.</summary>
    public class EventParams
    {
        public string EventName = "";
        public string ParameterName = "";
    }

    public sealed class EventParamsInt : EventParams
    {
        public int Value;

        public override string ToString() => string.Format(CultureInfo.CurrentCulture, "Event {0}, Param {1}, Value {2}", EventName, ParameterName, Value);
    }

    public sealed class EventParamsFloat : EventParams
    {
        public float Value;

        public override string ToString() => string.Format(CultureInfo.CurrentCulture, "Event {0}, Param {1}, Value {2}", EventName, ParameterName, Value);
    }

    public sealed class EventParamsString : EventParams
    {
        public string? Value;

        public override string ToString() => string.Format(CultureInfo.CurrentCulture, "Event {0}, Param {1}, Value {2}", EventName, ParameterName, Value);
    }

    sealed class Catalogue(int level)
    {
        public readonly EventParamsString Internet = new() { EventName = "internet", ParameterName = "action", Value = "on" };
        public readonly EventParamsInt SessionCount = new() { EventName = "session_count", ParameterName = "count", Value = 0 };
        public readonly EventParamsInt InstallDays = new() { EventName = "install_day", ParameterName = "day_count", Value = 0 };
        public readonly EventParamsInt GameplayCount = new() { EventName = "gameplay", ParameterName = "gplay_count", Value = 0 };
        public readonly EventParamsString ScreenButtonTapPlay = new() { EventName = "screen_button_tap", ParameterName = "play" };
        public readonly EventParamsString ScreenButtonTapMoreGames = new() { EventName = "screen_button_tap", ParameterName = "MoreGames" };
        public readonly EventParamsString MarketingGameTap = new() { EventName = "Marketing_Game_Tap", ParameterName = "Marketing_Game" };
        public readonly EventParamsInt CompletedLevel = new() { EventName = "CompletedLevel", ParameterName = "Level", Value = level };
        public readonly EventParamsInt FailedLevel = new() { EventName = "FailedLevel", ParameterName = "Level", Value = level };
        public readonly EventParamsInt ResumeLevel = new() { EventName = "ResumeLevel", ParameterName = "Level", Value = level };
    }

    static Catalogue? s_catalogue;

    // Read on the frame thread only, like every other use of the descriptors.
    static Catalogue Current => s_catalogue ??= new Catalogue(AnalyticsManager.RunPrefs.GetInt("CurrentLevel") + 1);

    public static EventParamsString Internet => Current.Internet;
    public static EventParamsInt SessionCount => Current.SessionCount;
    public static EventParamsInt InstallDays => Current.InstallDays;
    public static EventParamsInt GameplayCount => Current.GameplayCount;
    public static EventParamsString ScreenButtonTapPlay => Current.ScreenButtonTapPlay;
    public static EventParamsString ScreenButtonTapMoreGames => Current.ScreenButtonTapMoreGames;
    public static EventParamsString MarketingGameTap => Current.MarketingGameTap;
    public static EventParamsInt CompletedLevel => Current.CompletedLevel;
    public static EventParamsInt FailedLevel => Current.FailedLevel;
    public static EventParamsInt ResumeLevel => Current.ResumeLevel;

    /// <summary>Forgets the catalogue; the next read makes it afresh from the stored level.</summary>
    internal static void ResetForNewRun() => s_catalogue = null;
}
