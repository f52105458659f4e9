/*
 * Checks the ready-made event descriptors: when their level number is settled and how they read as
 * text. The number is the stored CurrentLevel plus one, taken when the catalogue is first read and
 * kept until a new AnalyticsRun resets it. A test must therefore store CurrentLevel before it
 * touches any descriptor.
 */
using Spinblade.Analytics;
using static Spinblade.Analytics.AnalyticEventParamNames;

namespace Spinblade.Tests.Analytics;

[Collection("Game statics")]
public sealed class CatalogueTests
{
    [Fact]
    public void The_level_number_is_fixed_when_the_catalogue_is_first_read_until_the_next_run()
    {
        var folder = Directory.CreateTempSubdirectory("spinblade-analytics-").FullName;
        try
        {
            using (var run = new AnalyticsRun(folder: folder))
            {
                // Reading before a scene has started throws, and the failed read must not settle
                // the number: the reads after Start still give 3.
                Assert.Throws<InvalidOperationException>(() => CompletedLevel);
                run.Start();
                run.World.Prefs.SetInt("CurrentLevel", 2);
                AnalyticsManager.IsFirebaseInitied = true;

                // This descriptor carries no level, yet reading it settles the level ones too:
                // CurrentLevel is 2, so they stay at 3 after the change below and the scene load.
                AnalyticsManager.LogFireBaseEvent(ScreenButtonTapPlay, true);
                run.World.Prefs.SetInt("CurrentLevel", 3);
                run.World.LoadScene("Lobby");
                run.Host.Step();
                AnalyticsManager.LogFireBaseEvent(CompletedLevel, true);
                AnalyticsManager.LogFireBaseEvent(FailedLevel, true);

                Assert.Equal(["screen_button_tap(play=(absent))", "CompletedLevel(Level=3)", "FailedLevel(Level=3)"], run.Lines);
                Assert.Equal(3, ResumeLevel.Value);
            }

            using (var next = new AnalyticsRun(folder: folder).Start())
            {
                // The shared folder brings back the stored CurrentLevel of 3, and the new run
                // reads it afresh as 4.
                Assert.Equal((4, 4, 4), (CompletedLevel.Value, FailedLevel.Value, ResumeLevel.Value));
            }
        }
        finally
        {
            // A run given its folder does not delete it, so the test does.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("int", "en-US", "Event CompletedLevel, Param Level, Value 3")]
    [InlineData("float", "en-US", "Event speed, Param value, Value 1.5")]
    [InlineData("float", "de-DE", "Event speed, Param value, Value 1,5")]
    [InlineData("string", "en-US", "Event internet, Param action, Value on")]
    [InlineData("absent string", "en-US", "Event screen_button_tap, Param play, Value ")]
    public void Each_kind_reads_as_event_parameter_and_value(string kind, string culture, string expected)
    {
        using var _ = new ThreadCulture(culture);
        using var run = new AnalyticsRun().Start();
        run.World.Prefs.SetInt("CurrentLevel", 2);
        EventParams descriptor = kind switch
        {
            "int" => CompletedLevel,
            "float" => new EventParamsFloat { EventName = "speed", ParameterName = "value", Value = 1.5f },
            "string" => Internet,
            _ => ScreenButtonTapPlay,
        };
        // The text follows the thread's culture, hence "1,5" in German, and an absent value leaves
        // nothing after "Value ".
        Assert.Equal(expected, descriptor.ToString());
    }
}
