/*
 * Wins levels and raises speed alerts through a GameRun, then checks when the two panels come up.
 * Each rating test reaches a win through one oversized kill, lets a frame pass and looks for the
 * dialog by name; the stored RateCounter and RateClick decide whether it shows. The panel test
 * calls the controller directly and reads the panel's state and the time scale after each alert.
 */
using System.Numerics;
using Spinblade.Session;

namespace Spinblade.Tests.Session;

/// <summary>The rating prompt after wins and the constant-speed panel during play.</summary>
[Collection("Game statics")]
public sealed class PromptTests
{
    const string RateDialog = "Dialog Rate US";

    /// <summary>
    /// Play has to start first; one reported kill then carries the full target, so a single call
    /// reaches the win.
    /// </summary>
    static void Win(GameRun run)
    {
        run.Play();
        run.Player.EnemiesKill((int)run.Player.targetPoints, Vector3.Zero);
    }

    [Fact]
    public void From_an_empty_store_the_rating_box_shows_at_the_fifth_and_tenth_win()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(10));
        var shownAt = new List<int>();
        var counters = new List<int>();
        for (int win = 1; win <= 10; win++)
        {
            Win(run);
            run.Frames(1);
            // Read once the win has been counted: wins 1 to 4 leave 1 to 4, the fifth shows the
            // box and leaves 0, and the same cycle ends at win 10.
            counters.Add(run.Pref("RateCounter"));
            if (run.World.Find(RateDialog) is { } dialog)
            {
                shownAt.Add(win);
                // The label's root is compared too, so the message must belong to this dialog and
                // not to another panel.
                Assert.Contains(run.World.FindAll<Engine.UI.Label>(), l => l.SceneObject.Root == dialog && l.Text == Constants.Messages.Rate);
                run.Click("Dialog Later");
            }
            run.Click("Next Button");
            run.Frames(1);
        }
        Assert.Equal([5, 10], shownAt);
        Assert.Equal([1, 2, 3, 4, 0, 1, 2, 3, 4, 0], counters);
        Assert.Equal(0, run.Pref("RateClick"));
    }

    /// <summary>
    /// A stored 3 becomes 4 without a box, while a stored 4 makes this win the fifth, so the box
    /// shows and the counter drops to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, 1)]
    [InlineData(0, 3, false, 4)]
    [InlineData(0, 4, true, 0)]
    [InlineData(1, 4, false, 5)]     // "RateClick" set: never again, the counter only grows
    [InlineData(-3, 4, false, 5)]
    [InlineData(1, 11, false, 12)]
    public void The_rating_box_needs_a_counter_of_four_and_no_rate_click(int rateClick, int counter, bool shown, int counterAfter)
    {
        using var run = new GameRun(levelsJson: Levels.Targets(10), prefs: p =>
        {
            // Zero is left unwritten, so those rows run with no RateClick key in the store.
            if (rateClick != 0) p.SetInt("RateClick", rateClick);
            p.SetInt("RateCounter", counter);
        });
        Win(run);
        run.Frames(1);
        Assert.Equal(shown, run.World.Find(RateDialog) is not null);
        Assert.Equal(counterAfter, run.Pref("RateCounter"));
    }

    [Theory]
    [InlineData("Dialog Rate", true)]
    [InlineData("Dialog Later", false)]
    public void Answering_rate_opens_the_store_page_and_neither_answer_writes_a_key(string button, bool opens)
    {
        using var run = new GameRun(levelsJson: Levels.Targets(10), prefs: p => p.SetInt("RateCounter", 4));
        Win(run);
        run.Frames(1);
        run.Click(button);
        run.Frames(1);

        Assert.Null(run.World.Find(RateDialog));
        var store = run.World.Services.Get<GameSettings>().Links.StorePage;
        Assert.Equal(opens, run.World.Log.Texts.Contains("Opened " + store));
        // The counter went to 0 when the box appeared, before any answer, so both rows expect the
        // same values.
        Assert.Equal(0, run.Pref("RateCounter"));
        Assert.Equal(0, run.Pref("RateClick"));
    }

    [Fact]
    public void The_constant_speed_panel_shows_at_the_first_and_every_fifth_alert_after_and_a_reload_starts_again()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(100));
        run.Play();
        var shownAt = new List<int>();
        // Eleven alerts cover three showings, with four silent alerts between one showing and the
        // next.
        for (int alert = 1; alert <= 11; alert++)
        {
            run.Controller.ConstantSpeedAlert();
            if (run.Controller.constantSpeed.ActiveSelf)
            {
                shownAt.Add(alert);
                Assert.Equal(0f, run.World.Time.TimeScale);
                run.Click("Constant Speed OK");
                Assert.False(run.Controller.constantSpeed.ActiveSelf);
                Assert.Equal(1f, run.World.Time.TimeScale);
            }
            else Assert.Equal(1f, run.World.Time.TimeScale);
        }
        Assert.Equal([1, 6, 11], shownAt);

        // This is alert 12, a silent one. Without a fresh count the alert after the reload would
        // be number 13 and silent too, so a visible panel proves the restart.
        run.Controller.ConstantSpeedAlert();
        run.Controller.ConstantSpeedFinished();
        run.Controller.Next_ReplayClick();
        run.Frames(2);
        run.Controller.ConstantSpeedAlert();
        Assert.True(run.Controller.constantSpeed.ActiveSelf);
    }
}
