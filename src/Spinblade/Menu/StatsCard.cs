using System.Globalization;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.Storage;
using Spinblade.Engine.UI;
using Spinblade.Session;

namespace Spinblade.Menu;

/// <summary>
/// The statistics screen, from the menu: the lifetime counters and each level's best points and fastest win, as
/// the store holds them. It reads the store each time it opens; while it is up it holds the game's time, and
/// Back or its button closes it.
/// </summary>
public sealed class StatsCard : Component
{
    /// <summary>The lifetime rows in the order the card shows them: id, caption.</summary>
    public static readonly IReadOnlyList<(string Id, string Caption)> Rows =
    [
        ("points", "Points"),
        ("kills", "Viruses destroyed"),
        ("levels", "Levels won / lost"),
        ("resumes", "Resumes"),
        ("time", "Time played"),
        ("streak", "Longest kill streak"),
    ];

    public SceneObject Card { get; set; } = null!;
    /// <summary>The value label of each lifetime row, by id.</summary>
    public Dictionary<string, Label> Values { get; } = [];
    /// <summary>Per level, from level 1: the best points and the fastest win.</summary>
    public List<(Label Best, Label Fastest)> Levels { get; } = [];

    public bool IsOpen => Card.ActiveSelf;

    public void Open()
    {
        if (IsOpen) return;
        SoundManager.Manager?.BTEffect();
        World.Time.Holds.Hold(this);
        Refresh();
        Card.SetActive(true);
    }

    public void Close()
    {
        Card.SetActive(false);
        World.Time.Holds.Release(this);
    }

    /// <summary>The rows' texts from the store as it stands.</summary>
    public void Refresh()
    {
        var prefs = World.Prefs;
        var c = World.Culture;
        foreach (var (id, text) in Texts(prefs, c)) if (Values.TryGetValue(id, out var label)) label.Text = text;
        for (int i = 0; i < Levels.Count; i++)
        {
            int number = i + 1;
            var (best, fastest) = Levels[i];
            string pointsKey = LevelRecords.BestPointsKey(number), timeKey = LevelRecords.BestTimeKey(number);
            best.Text = prefs.HasKey(pointsKey) ? prefs.GetInt(pointsKey).ToString(c) : "-";
            fastest.Text = prefs.HasKey(timeKey) ? LevelRecords.Tenths(prefs.GetInt(timeKey)) : "-";
        }
    }

    /// <summary>What each lifetime row says for a store.</summary>
    public static IEnumerable<(string Id, string Text)> Texts(Preferences prefs, CultureInfo c)
    {
        int small = prefs.GetInt(Constants.PlayerPrefs.HighSmallVirusKill), big = prefs.GetInt(Constants.PlayerPrefs.HighBigVirusKill);
        yield return ("points", prefs.GetInt(LevelRecords.TotalPoints).ToString("N0", c));
        yield return ("kills", $"{(small + big).ToString("N0", c)} ({small.ToString("N0", c)} small, {big.ToString("N0", c)} big)");
        yield return ("levels", $"{prefs.GetInt(LevelRecords.LevelsWon).ToString(c)} / {prefs.GetInt(LevelRecords.LevelsLost).ToString(c)}");
        yield return ("resumes", prefs.GetInt(LevelRecords.Resumes).ToString(c));
        yield return ("time", Played(prefs.GetInt(LevelRecords.PlaySeconds)));
        yield return ("streak", prefs.GetInt(LevelRecords.LongestStreak).ToString(c));
    }

    /// <summary>"45 s", "12 min 5 s", "3 h 07 min".</summary>
    public static string Played(int seconds)
    {
        int s = Math.Max(0, seconds);
        var inv = CultureInfo.InvariantCulture;
        if (s < 60) return string.Create(inv, $"{s} s");
        if (s < 3600) return string.Create(inv, $"{s / 60} min {s % 60} s");
        return string.Create(inv, $"{s / 3600} h {s / 60 % 60:00} min");
    }
}
