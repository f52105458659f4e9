/*
 * Checks how kills become points, how the points fill the level bar, and when the level is won.
 * Tests start a game whose level has a known target, report kills straight to the player through
 * EnemiesKill, and then read the bar, the labels, the win panel and the stored preferences. No
 * enemies have to be fought, so the totals are exact.
 */
using System.Numerics;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.UI;
using Spinblade.Tests.Session;
using Spinblade.Viruses;

namespace Spinblade.Tests.Player;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which keeps tests that share static
/// game state apart.
/// </summary>
[Collection("Game statics")]
public sealed class ScoringTests
{
    [Fact]
    public void Kills_of_30_30_and_50_against_100_fill_the_bar_past_full_and_win_on_the_third()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(100));
        run.Play();
        var main = run.Controller.main;
        Assert.Equal(0f, main.levelFillBar.FillAmount);

        (int points, float fill, string label, bool won)[] kills = [(30, 0.3f, "30", false), (30, 0.6f, "60", false), (50, 1.1f, "110", true)];
        // Pop-ups of earlier kills may still be in the world, so they are remembered and excluded
        // to find the one new text.
        var texts = new List<SceneObject>();
        for (int i = 0; i < kills.Length; i++)
        {
            var k = kills[i];
            var at = new Vector3(i - 1f, 0.2f, 2f);
            run.Player.EnemiesKill(k.points, at);

            string row = $"kill {i + 1}";
            // The fill is total points over target and is not capped at 1: 110 of 100 gives 1.1.
            Assert.Equal(k.fill, main.levelFillBar.FillAmount, 5);
            Assert.Equal(k.label, main.totalPointsText.Text);
            Assert.Equal(i + 1f, run.Player.totalKills);
            Assert.Equal(k.won, run.Controller.gameWin.ActiveSelf);
            var text = Assert.Single(run.World.FindAll<EarnPoints>().Select(e => e.SceneObject).Except(texts));
            texts.Add(text);
            Assert.Equal(at, text.Transform.Position);
            // A quaternion and its negative are the same rotation, so the absolute dot product is
            // compared with 1.
            Assert.True(MathF.Abs(Quaternion.Dot(VectorMath.FromEuler(45f, 90f, 0f), text.Transform.Rotation)) > 0.99999f, row);
            Assert.Null(text.Parent);
            Assert.Equal("+" + k.points, text.GetInChildren<Label>()!.Text);
            run.Frames(1);
        }
        Assert.Equal(1, run.Pref("CurrentLevel"));
        Assert.Equal(110, run.Pref("HighScore"));
    }

    [Theory]
    [InlineData(new[] { 99 }, false)]
    [InlineData(new[] { 100 }, true)]          // exactly the target wins
    [InlineData(new[] { 60, 39, 1 }, true)]
    public void The_level_is_won_when_the_points_reach_the_target(int[] kills, bool won)
    {
        using var run = new GameRun(levelsJson: Levels.Targets(100));
        run.Play();
        // In the last row 60 and 39 leave the total at 99, and the single point after them wins.
        foreach (int k in kills) run.Player.EnemiesKill(k, Vector3.Zero);
        Assert.Equal(won, run.Controller.gameWin.ActiveSelf);
        Assert.Equal(won ? 1 : 0, run.Pref("CurrentLevel"));
    }

    [Fact]
    public void Play_shows_the_points_already_scored_on_the_bar()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(200));
        run.Play();
        run.Player.EnemiesKill(50, Vector3.Zero);
        run.Controller.Game_Over(false);
        // Empties the bar by hand, so the 50 / 200 = 0.25 below can only come from resuming.
        run.Controller.main.levelFillBar.FillAmount = 0f;
        run.Controller.ResumeGame();
        Assert.Equal(0.25f, run.Controller.main.levelFillBar.FillAmount);
        Assert.Equal(50f, run.Player.totalPoints);
    }
}
