using System.Globalization;
using Spinblade.Engine.Storage;

namespace Spinblade.Session;

/// <summary>What one finished attempt showed, and the level's records after it.</summary>
public sealed record LevelResult(int Level, bool Won, int Points, int Kills, float Seconds, int BestPoints, int? BestTenths, bool NewBestPoints, bool NewBestTime);

/// <summary>
/// The desktop's own records beside the game's: the highest level reached, each level's best points and fastest
/// win, and the lifetime counters of the statistics screen. All are keys of their own; the game's keys keep
/// their meaning. Kill-driven counters go through the store's deferred writes, like the kill counters.
/// </summary>
public static class LevelRecords
{
    /// <summary>Zero-based index of the highest level reached: raised on every win, never lowered.</summary>
    public const string HighestLevel = "HighestLevel";
    /// <summary>Points of every attempt, won, lost or left, added kill by kill.</summary>
    public const string TotalPoints = "TotalPoints";
    public const string LevelsWon = "LevelsWon";
    public const string LevelsLost = "LevelsLost";
    public const string Resumes = "Resumes";
    /// <summary>Whole seconds of play, counted as they pass (time held by a card or panel does not count).</summary>
    public const string PlaySeconds = "PlaySeconds";
    /// <summary>The most kills of one attempt, a resumed one included.</summary>
    public const string LongestStreak = "LongestStreak";

    /// <summary>Best points of level <paramref name="number"/> (1-based), over every finished attempt.</summary>
    public static string BestPointsKey(int number) => "LevelBestPoints" + number;
    /// <summary>Fastest win of level <paramref name="number"/> (1-based), in tenths of a second; absent until it is won.</summary>
    public static string BestTimeKey(int number) => "LevelBestTime" + number;

    /// <summary>
    /// At set-up: an install from before the level select reached at least the level it stands on. A negative
    /// stored level, which the game never writes, counts as none reached.
    /// </summary>
    public static int RaiseHighestFromCurrent(Preferences prefs, int storedCurrentLevel)
    {
        int highest = prefs.GetInt(HighestLevel);
        if (storedCurrentLevel > highest) prefs.SetInt(HighestLevel, highest = storedCurrentLevel);
        return highest;
    }

    /// <summary>The highest index the menu may offer: the highest reached, within the table.</summary>
    public static int HighestPickable(Preferences prefs, int levelCount) => Math.Clamp(prefs.GetInt(HighestLevel), 0, Math.Max(0, levelCount - 1));

    /// <summary>
    /// The end of an attempt at the zero-based <paramref name="level"/>: a win raises the highest level reached to
    /// the next one and may set the fastest time; both may set the best points.
    /// </summary>
    public static LevelResult Finish(Preferences prefs, int level, bool won, float points, float kills, float seconds)
    {
        int number = level + 1;
        int whole = (int)points;
        int tenths = (int)MathF.Round(seconds * 10f);
        prefs.SetInt(won ? LevelsWon : LevelsLost, prefs.GetInt(won ? LevelsWon : LevelsLost) + 1);
        if (won && number > prefs.GetInt(HighestLevel)) prefs.SetInt(HighestLevel, number);

        // A first record is stored but is no "new best": there was nothing to beat.
        string pointsKey = BestPointsKey(number), timeKey = BestTimeKey(number);
        bool hadPoints = prefs.HasKey(pointsKey), hadTime = prefs.HasKey(timeKey);
        bool newPoints = hadPoints && whole > prefs.GetInt(pointsKey);
        if (!hadPoints || newPoints) prefs.SetInt(pointsKey, whole);
        bool newTime = won && hadTime && tenths < prefs.GetInt(timeKey);
        if (won && (!hadTime || newTime)) prefs.SetInt(timeKey, tenths);
        int? bestTime = prefs.HasKey(timeKey) ? prefs.GetInt(timeKey) : null;
        return new LevelResult(number, won, whole, (int)kills, seconds, prefs.GetInt(pointsKey), bestTime, newPoints, newTime);
    }

    /// <summary>Time as a clock shows it: 0:07, 1:23, 12:05.</summary>
    public static string Clock(float seconds)
    {
        int s = Math.Max(0, (int)seconds);
        return s < ClockTexts.Length ? ClockTexts[s] : Clock(s);
    }

    /// <summary>Time to a tenth of a second: 0:07.4, 1:23.0.</summary>
    public static string Tenths(int tenths)
    {
        int t = Math.Max(0, tenths);
        return string.Create(CultureInfo.InvariantCulture, $"{t / 600}:{t / 10 % 60:00}.{t % 10}");
    }

    static string Clock(int s) => string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");

    // Every second of the first hour, written once, so the play clock costs no string as it runs.
    static readonly string[] ClockTexts = Enumerable.Range(0, 3600).Select(Clock).ToArray();
}
