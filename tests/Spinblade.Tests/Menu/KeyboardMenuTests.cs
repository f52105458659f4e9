/*
 * Tests that the menu, the cards and the end screens can be worked with keys and a gamepad. Open
 * brings a fresh run to one of the Screen values, through input, a call on the controller or a
 * service, and the tests then press keys or pad buttons and read which object has the focus. They
 * check where the focus starts, the order it follows and what Back does; Escape, Backspace and the
 * pad's B all serve as Back.
 */
using Spinblade.Engine.Input;
using Spinblade.Platform;
using Spinblade.Tests.Ads;
using Spinblade.Tests.Session;

namespace Spinblade.Tests.Menu;

/// <summary>Every screen and card of the game driven with keys and a gamepad only.</summary>
[Collection("Game statics")]
public sealed class KeyboardMenuTests
{
    public enum Screen { Menu, ExitPanel, ConstantSpeed, ResumeOffer, Win, Loss, Pause, Controls, Alert, Confirm, Leaderboards, Achievements, ClipPlaying, ClipEnded }

    /// <summary>
    /// The caller owns the returned run and must dispose it. The video settings are needed by the
    /// two clip screens, which wait for a rewarded video to load.
    /// </summary>
    static GameRun Open(Screen screen)
    {
        var run = new GameRun(levelsJson: Levels.Targets(100, 100), settings: AdsRun.Video());
        run.Frames(2);
        var dialogs = run.World.Services.Get<INativeDialogs>();
        // The game screens below are opened with the local service, so the cast fails if the run
        // registers another one.
        var games = (LocalGamesService)run.World.Services.Get<IGamesService>();
        switch (screen)
        {
            case Screen.ExitPanel: run.Host.PressBack(); break;
            case Screen.ConstantSpeed: run.Play(); run.Controller.ConstantSpeedAlert(); break;
            case Screen.ResumeOffer: run.Play(); run.Controller.Game_Over(false); break;
            case Screen.Win: run.Play(); run.Controller.Game_Over(true); break;
            // A lost game shows the resume offer first, as in the ResumeOffer case. Skipping the
            // offer leads on to the loss screen.
            case Screen.Loss: run.Play(); run.Controller.Game_Over(false); run.Click("Skip Button"); break;
            case Screen.Pause: run.Play(); run.Host.PressKeyOnce(Key.P); break;
            case Screen.Controls: run.Play(); run.Host.PressKeyOnce(Key.P); run.Click("Controls Button"); break;
            case Screen.Alert: dialogs.Alert("Reward Ads", "No video", "Ok", _ => { }); break;
            case Screen.Confirm: dialogs.Confirm("Rate US", "Rate?", "Rate", "Later", _ => { }); break;
            case Screen.Leaderboards: GamesScreens.Leaderboards(run.World, games); break;
            case Screen.Achievements: GamesScreens.Achievements(run.World, games); break;
            // Both clip cases take the same path: play, wait for a loaded video, lose, then press
            // Watch. The wait comes before the loss so that the offer has a video to play.
            // ClipEnded then goes on until the close button is active.
            case Screen.ClipPlaying or Screen.ClipEnded:
                run.Play();
                AdsRun.Until(run, () => run.World.Services.Get<IRewardedVideo>().IsRewardedVideoAvailable(), "a loaded video");
                run.Controller.Game_Over(false);
                run.Frames(1);
                run.Click("Watch Video Button");
                run.Frames(2);
                if (screen == Screen.ClipEnded)
                    AdsRun.Until(run, () => run.World.Find("Sponsored Close Button") is { ActiveInHierarchy: true }, "the close control");
                break;
        }
        // Gives the screen just opened time to settle and take the focus before a test looks at
        // it.
        run.Frames(2);
        return run;
    }

    /// <summary>
    /// Null when nothing has the focus, which is what the playing clip is expected to give.
    /// </summary>
    static string? Focused(GameRun run) => run.World.UI.Focused?.SceneObject.Name;

    /// <summary>
    /// A dialog button's object is named after its caption, so the "Ok" passed in Open is found as
    /// "Dialog Ok" and "Rate" as "Dialog Rate". On the exit panel the focus starts on Stay, so a
    /// stray Enter does not quit.
    /// </summary>
    [Theory]
    [InlineData(Screen.Menu, "Play Button")]
    [InlineData(Screen.ExitPanel, "Stay Button")]
    [InlineData(Screen.ConstantSpeed, "Constant Speed OK")]
    [InlineData(Screen.ResumeOffer, "Watch Video Button")]
    [InlineData(Screen.Win, "Next Button")]
    [InlineData(Screen.Loss, "Replay Button")]
    [InlineData(Screen.Pause, "Resume Button")]
    [InlineData(Screen.Controls, "Controls Close")]
    [InlineData(Screen.Alert, "Dialog Ok")]
    [InlineData(Screen.Confirm, "Dialog Rate")]
    [InlineData(Screen.Leaderboards, "Leaderboards Close")]
    [InlineData(Screen.ClipPlaying, null)]                 // nothing to press until the clip can be closed
    [InlineData(Screen.ClipEnded, "Sponsored Close Button")]
    public void The_focus_starts_on_the_main_action_of_each_screen(Screen screen, string? expected)
    {
        using var run = Open(screen);
        Assert.Equal(expected, Focused(run));
    }

    [Fact]
    public void The_menu_is_visited_in_reading_order_and_the_open_share_panel_joins_its_row()
    {
        using var run = Open(Screen.Menu);
        // The whole sequence is compared, so a button that is added, removed or moved on the menu
        // has to be changed here too.
        string[] closed = ["Vibrate Toggle", "Music Toggle", "Share Button", "Leaderboard Button", "More Games Button", "Achievements Button", "Previous Character", "Next Character", "Stats Button", "Play Button"];
        Assert.Equal(closed, run.World.UI.FocusOrder().Select(b => b.SceneObject.Name));

        run.Click("Share Button");
        // Lets the share panel finish opening before the order is read again.
        run.Seconds(0.5f);
        // The panel's three buttons come between Share and Leaderboard, the fourth name in the
        // closed order. The first seven names are enough to show that.
        Assert.Equal(["Vibrate Toggle", "Music Toggle", "Share Button", "Facebook Button", "Instagram Button", "Youtube Button", "Leaderboard Button"],
            run.World.UI.FocusOrder().Take(7).Select(b => b.SceneObject.Name));
    }

    [Fact]
    public void Play_is_pressed_with_Enter_and_the_character_is_changed_with_the_pad()
    {
        using var run = Open(Screen.Menu);
        int character = run.Controller.CurrentPlayerIndex;
        // The focus starts on Play. Up and then Right must bring it to Next Character, and only
        // that end point is asserted.
        run.Host.PressPad(0, PadButtons.DPadUp);
        run.Frames(1);
        run.Host.ReleasePad(0, PadButtons.DPadUp);
        run.Frames(1);
        run.Host.PressPad(0, PadButtons.DPadRight);
        run.Frames(1);
        Assert.Equal("Next Character", Focused(run));
        // Right is let go and A pressed before the same frame, so that frame acts on A alone and
        // the focus does not move on.
        run.Host.ReleasePad(0, PadButtons.DPadRight);
        run.Host.PressPad(0, PadButtons.A);
        run.Frames(1);
        // Only a change is asserted, so the test does not depend on which character comes next.
        Assert.NotEqual(character, run.Controller.CurrentPlayerIndex);

        // Down leads from the character row back to Play, so the way there and back works without
        // a pointer.
        run.Host.PressKeyOnce(Key.Down);
        Assert.Equal("Play Button", Focused(run));
        run.Host.PressKeyOnce(Key.Enter);
        Assert.False(run.Controller.main.hideMain.ActiveSelf);
    }

    [Theory]
    [InlineData(Screen.Leaderboards, "Leaderboards Screen")]
    [InlineData(Screen.Achievements, "Achievements Screen")]
    [InlineData(Screen.Pause, "Pause Card")]
    public void Back_closes_the_screens_that_stand_in_for_the_phones_own_without_opening_the_exit_panel(Screen screen, string shown)
    {
        using var run = Open(screen);
        // Checked first, so the test cannot pass merely because the screen never opened.
        Assert.True(run.World.Find(shown) is { ActiveInHierarchy: true });
        run.Host.PressKeyOnce(Key.Escape);
        run.Frames(1);
        // The pattern is also false for null, so a screen counts as closed whether it was hidden
        // or removed.
        Assert.False(run.World.Find(shown) is { ActiveInHierarchy: true });
        Assert.False(run.Controller.exit.ActiveSelf);
    }

    /// <summary>
    /// The last button of the confirm box is Later, which answers false. An alert has only its Ok,
    /// which answers true.
    /// </summary>
    [Theory]
    [InlineData(false, "Later", false)]
    [InlineData(true, "Ok", true)]
    public void Back_on_a_message_box_answers_its_last_button(bool alert, string caption, bool answer)
    {
        using var run = Open(Screen.Menu);
        var answers = new List<bool>();
        var dialogs = run.World.Services.Get<INativeDialogs>();
        if (alert) dialogs.Alert("Reward Ads", "No video", caption, answers.Add);
        else dialogs.Confirm("Rate US", "Rate?", "Rate", caption, answers.Add);
        run.Frames(1);
        run.Host.PressPad(0, PadButtons.B);
        run.Frames(2);
        // Compares the whole list, so a box that answered twice, or not at all, would fail.
        Assert.Equal([answer], answers);
        Assert.False(run.Controller.exit.ActiveSelf);
    }

    [Fact]
    public void Back_is_swallowed_by_the_sponsored_clip_until_its_close_control_shows_and_then_closes_it()
    {
        using var run = Open(Screen.ClipPlaying);
        var video = (LocalRewardedVideo)run.World.Services.Get<IRewardedVideo>();
        run.Host.PressKeyOnce(Key.Backspace);
        // The clip is still open, and no exit panel has come up, so the press was neither obeyed
        // nor passed on to the game behind.
        Assert.NotNull(video.OpenClip);
        Assert.False(run.Controller.exit.ActiveSelf);

        // From here on Back is accepted, and the clip is gone a frame after the key.
        AdsRun.Until(run, () => run.World.Find("Sponsored Close Button") is { ActiveInHierarchy: true }, "the close control");
        run.Host.PressKeyOnce(Key.Escape);
        run.Frames(1);
        Assert.Null(video.OpenClip);
        Assert.False(run.Controller.exit.ActiveSelf);
    }

    // The ring is drawn after the frame: a card opened by a key shows its focus in the frame it opens, not one later.
    [Theory]
    [InlineData(Key.Escape, false, "Exit Panel", "Stay Button")]   // Back on the menu
    [InlineData(Key.P, true, "Pause Card", "Resume Button")]      // the pause key in play
    [InlineData(Key.Escape, true, "Pause Card", "Resume Button")] // Back in play
    public void A_card_opened_by_a_key_has_its_focus_in_the_same_frame(Key key, bool inPlay, string card, string focused)
    {
        using var run = Open(Screen.Menu);
        if (inPlay)
        {
            run.Play();
            run.Frames(2);
        }
        // No frame is stepped between this press and the assertions. Adding one would hide a focus
        // that arrives a frame late.
        run.Host.PressKeyOnce(key);
        Assert.True(run.World.Find(card) is { ActiveInHierarchy: true }, card);
        Assert.Equal(focused, Focused(run));
        // The card must also be the top modal, and the focus visible, for the ring to show on it
        // in that frame.
        Assert.Equal(card, run.World.UI.TopModal?.Name);
        Assert.True(run.World.UI.FocusVisible);
    }

    [Theory]
    [InlineData(Screen.Menu)]
    [InlineData(Screen.Win)]
    [InlineData(Screen.Loss)]
    public void On_the_menu_and_the_end_screens_Back_asks_to_quit_with_Stay_focused_and_Back_again_stays(Screen screen)
    {
        using var run = Open(screen);
        run.Host.PressKeyOnce(Key.Escape);
        Assert.True(run.Controller.exit.ActiveSelf);
        Assert.Equal("Stay Button", Focused(run));
        // Moves the focus onto Quit, the place where a Back that merely pressed the focused button
        // would do harm.
        run.Host.PressKeyOnce(Key.Left);
        Assert.Equal("Quit Button", Focused(run));
        // Back is Stay, wherever the focus is: it never quits.
        run.Host.PressKeyOnce(Key.Backspace);
        Assert.False(run.Controller.exit.ActiveSelf);
        // Time runs at normal speed once the panel is closed, and the device has not been asked to
        // quit.
        Assert.Equal(1f, run.World.Time.TimeScale);
        Assert.False(run.World.Device.QuitRequested);

        // Closed while Quit had the focus, it opens again on Stay.
        run.Host.PressKeyOnce(Key.Escape);
        Assert.True(run.Controller.exit.ActiveSelf);
        Assert.Equal("Stay Button", Focused(run));
    }
}
