using Spinblade.Engine.Scenes;
using Spinblade.Engine.UI;
using Spinblade.Session;

namespace Spinblade.Menu;

/// <summary>The figures one end card shows; the loss card's points label is the game's own score label.</summary>
public sealed class ResultsLabels
{
    public required Label Points { get; init; }
    public required Label Kills { get; init; }
    public required Label Time { get; init; }
    public required Label Best { get; init; }
    /// <summary>"New best!", shown when this attempt beat the level's record.</summary>
    public required Label NewBest { get; init; }
    /// <summary>One line kept free for the options played with (difficulty, game speed, assists) when they are not the defaults.</summary>
    public required Label Options { get; init; }
    /// <summary>The level's number, on the loss card (the win card shows it in its own big label).</summary>
    public Label? Level { get; init; }
}

/// <summary>
/// Fills the win and loss cards with the attempt's result: points, kills, time, and the level's best points and
/// fastest win. The cards themselves open and close as the session controller says.
/// </summary>
public sealed class ResultsCard : Component
{
    public ResultsLabels Win { get; set; } = null!;
    public ResultsLabels Loss { get; set; } = null!;

    /// <summary>The result last shown, for tests and the statistics screen's refresh.</summary>
    public LevelResult? Shown { get; private set; }

    /// <summary>
    /// The line under the figures that names the options the attempt was played with; empty hides it. Whoever
    /// adds options that change play sets it before the level ends (or at once, for a card already up).
    /// </summary>
    public string OptionsLine
    {
        get => _options;
        set
        {
            _options = value ?? "";
            foreach (var labels in new[] { Win, Loss })
            {
                if (labels is null) continue;
                labels.Options.Text = _options;
                labels.Options.SceneObject.SetActive(_options.Length > 0);
            }
        }
    }

    string _options = "";

    public void Show(LevelResult result)
    {
        Shown = result;
        var labels = result.Won ? Win : Loss;
        if (result.Won) labels.Points.Text = result.Points.ToString(World.Culture);
        labels.Kills.Text = result.Kills.ToString(World.Culture);
        labels.Time.Text = LevelRecords.Tenths((int)MathF.Round(result.Seconds * 10f));
        labels.Best.Text = BestText(result, World.Culture);
        labels.NewBest.Text = result.NewBestTime && result.NewBestPoints ? "NEW BEST SCORE AND TIME!" : result.NewBestTime ? "NEW BEST TIME!" : "NEW BEST SCORE!";
        labels.NewBest.SceneObject.SetActive(result.NewBestPoints || result.NewBestTime);
        if (labels.Level is { } level) level.Text = "LEVEL " + result.Level;
        OptionsLine = _options;
    }

    /// <summary>"Level best: 120 points, fastest win 0:41.2", without the time while the level was never won.</summary>
    public static string BestText(LevelResult result, IFormatProvider culture)
    {
        string points = "Level best: " + result.BestPoints.ToString(culture) + " points";
        return result.BestTenths is { } tenths ? points + ", fastest win " + LevelRecords.Tenths(tenths) : points;
    }
}
