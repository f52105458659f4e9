/*
 * Plays a run up to the point where a pause is asked for, then checks that the card opens or stays
 * shut, that game time is held and given back, and that focus lands on the right button. Playing
 * starts the run, Press and PressBack send one request and step the frames that let the game read
 * it, and Pause finds the card. Time is held through World.Time, so a time scale of 0 means held,
 * and after closing both the scale and the list of holds must be back to normal.
 */
using Spinblade.Engine.Input;
using Spinblade.Menu;
using Spinblade.Player;
using Spinblade.Tests.Session;

namespace Spinblade.Tests.Menu;

/// <summary>The desktop's pause card: when it opens, what it holds, and how it closes.</summary>
[Collection("Game statics")]
public sealed class PauseCardTests
{
    /// <summary>
    /// Looks the card up afresh on each call, so it also finds the right one after a restart has
    /// replaced the scene's objects.
    /// </summary>
    static PauseCard Pause(GameRun run) => run.World.FindFirst<PauseCard>()!;

    /// <summary>
    /// A target of 1000 keeps the run from being won while a test is busy with the card. The caller
    /// disposes the run.
    /// </summary>
    static GameRun Playing()
    {
        var run = new GameRun(levelsJson: Levels.Targets(1000, 1000));
        run.Play();
        run.Frames(2);
        return run;
    }

    public enum Ask { P, PauseKey, Start, FocusLoss }

    static void Press(GameRun run, Ask ask)
    {
        switch (ask)
        {
            case Ask.P: run.Host.TapKey(Key.P); break;
            case Ask.PauseKey: run.Host.TapKey(Key.Pause); break;
            // Start stays down after this, so the helper suits a single Start press in a run.
            case Ask.Start: run.Host.PressPad(1, PadButtons.Start); break;
            case Ask.FocusLoss: run.Host.LoseFocus(); break;
        }
        run.Frames(1);
    }

    [Theory]
    [InlineData(Ask.P)]
    [InlineData(Ask.PauseKey)]
    [InlineData(Ask.Start)]
    [InlineData(Ask.FocusLoss)]
    public void It_opens_during_play_holds_time_and_Resume_lets_it_run(Ask ask)
    {
        using var run = Playing();
        Press(run, ask);
        Assert.True(Pause(run).IsOpen);
        Assert.Equal(0f, run.World.Time.TimeScale);
        float z = run.Player.Transform.Position.Z;
        // Five seconds are more than the three of standing still that bring up the alert in
        // running play, so its absence shows that the idle check is held too.
        run.Seconds(5f);
        // The idle check stands still with time: no alert behind the card.
        Assert.False(run.Controller.constantSpeed.ActiveSelf);
        Assert.Equal(z, run.Player.Transform.Position.Z);

        // Enter presses the focused button, which is Resume when the card has just opened.
        run.Host.PressKeyOnce(Key.Enter);
        Assert.False(Pause(run).IsOpen);
        Assert.Equal(1f, run.World.Time.TimeScale);
    }

    public enum BackKey { Escape, Backspace, PadB }

    static void PressBack(GameRun run, BackKey key)
    {
        switch (key)
        {
            case BackKey.Escape: run.Host.TapKey(Key.Escape); break;
            case BackKey.Backspace: run.Host.TapKey(Key.Backspace); break;
            case BackKey.PadB: run.Host.PressPad(0, PadButtons.B); break;
        }
        run.Frames(1);
        // The pad button must come up, with a frame to see it, or the second Back in a test would
        // be the same press still held.
        if (key == BackKey.PadB) { run.Host.ReleasePad(0, PadButtons.B); run.Frames(1); }
    }

    [Theory]
    [InlineData(BackKey.Escape, false)]
    [InlineData(BackKey.Backspace, false)]
    [InlineData(BackKey.PadB, false)]
    [InlineData(BackKey.Escape, true)]
    [InlineData(BackKey.PadB, true)]
    public void Back_in_play_and_over_the_resume_offer_pauses_and_Back_again_goes_back_to_it(BackKey key, bool offer)
    {
        using var run = Playing();
        // With the offer open, play has already ended in a touch, and closing the card must lead
        // back to the offer and not into play.
        if (offer)
        {
            run.Controller.Game_Over(false);
            run.Frames(3);
        }
        PressBack(run, key);
        Assert.True(Pause(run).IsOpen, "Back opened the pause card");
        Assert.False(run.Controller.exit.ActiveSelf, "the exit panel stays for the card's Quit");
        Assert.Equal(0f, run.World.Time.TimeScale);
        Assert.Equal("Resume Button", run.World.UI.Focused?.SceneObject.Name);

        PressBack(run, key);
        Assert.False(Pause(run).IsOpen);
        Assert.False(run.Controller.exit.ActiveSelf);
        // The offer must be as it was before the pause: still open if it was open, and not brought
        // up by the card if it was not.
        Assert.Equal(offer, run.Controller.main.resumeGame.ActiveSelf);
        Assert.Equal(1f, run.World.Time.TimeScale);
        // A scale of 1 does not by itself show that the card let go of time, so the list of holds
        // must be empty as well.
        Assert.Equal(0, run.World.Time.Holds.Count);
    }

    [Fact]
    public void Quit_asks_over_the_card_Back_stays_and_the_card_is_still_there_then_Quit_ends_the_run()
    {
        using var run = Playing();
        run.Host.TapKey(Key.Escape);
        run.Frames(1);
        // This button belongs to the pause card and only opens the question. "Quit Button",
        // clicked at the end, belongs to the exit panel and ends the run.
        run.Click("Pause Quit Button");
        Assert.True(run.Controller.exit.ActiveSelf);
        Assert.Equal("Stay Button", run.World.UI.Focused?.SceneObject.Name);

        // Back on the question answers Stay: the card is back, with the focus where it was, and time still held.
        run.Host.PressKeyOnce(Key.Escape);
        Assert.False(run.Controller.exit.ActiveSelf);
        Assert.True(Pause(run).IsOpen);
        // The exit panel closes while the pause card is still open, so answering Stay must not
        // release the card's own hold on time.
        Assert.Equal(0f, run.World.Time.TimeScale);
        Assert.False(run.World.Device.QuitRequested);

        run.Click("Pause Quit Button");
        run.Click("Quit Button");
        Assert.True(run.World.Device.QuitRequested);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Restart_level_plays_the_same_level_again_from_its_menu_and_records_and_logs_nothing(bool overOffer)
    {
        // Starts on stored level 1, shown as "Level 2", so a restart that fell back to the first
        // level would be noticed.
        using var run = new GameRun(levelsJson: Levels.Targets(1000, 1000), prefs: p => p.SetInt("CurrentLevel", 1));
        run.Play();
        run.Frames(2);
        // Scores without reaching the 1000 target, so there are points that a restart could
        // wrongly record or carry over.
        run.Player.EnemiesKill(40, new System.Numerics.Vector3(1f, 0.2f, 1f));
        if (overOffer)
        {
            run.Controller.Game_Over(false);
            run.Frames(3);
        }
        // Kept for comparison, as the restart builds a new controller and run.Controller then
        // gives that one.
        var old = run.Controller;
        string[] records = ["CurrentLevel", "HighScore", "HighKill", "LevelHighScore"];
        // ToArray reads the values now. Left as a lazy query, they would be read after the restart
        // and compared with themselves.
        var before = records.Select(run.Pref).ToArray();

        run.Host.PressKeyOnce(Key.Escape);
        // One step down from Resume, the button focused at opening.
        run.Host.PressKeyOnce(Key.Down);
        Assert.Equal("Restart Button", run.World.UI.Focused?.SceneObject.Name);
        run.Host.PressKeyOnce(Key.Enter);
        run.Frames(2);

        Assert.NotSame(old, run.Controller);
        Assert.Equal("Level 2", run.Controller.main.levelText.Text);
        Assert.True(run.Controller.main.hideMain.ActiveSelf, "the new attempt starts on its menu");
        Assert.False(Pause(run).IsOpen);
        Assert.Equal(0, run.World.Time.Holds.Count);
        Assert.Equal(1f, run.World.Time.TimeScale);
        Assert.Equal(before, records.Select(run.Pref));
        Assert.DoesNotContain(Levels.SentEvents(run), e => e.StartsWith("FailedLevel") || e.StartsWith("CompletedLevel") || e.StartsWith("ResumeLevel"));

        run.Click("Play Button");
        run.Frames(2);
        // The points are read only after Play, so the new attempt is shown to start from zero and
        // not just to display it on the menu.
        Assert.Equal(0f, run.Player.totalPoints);
    }

    [Fact]
    public void The_focus_loss_option_off_leaves_play_running()
    {
        // The option is registered as a service while the world is built, before any focus can be
        // lost.
        using var run = new GameRun(levelsJson: Levels.Targets(1000), services: w => w.Services.Add(new PauseOptions { PauseOnFocusLoss = false }));
        run.Play();
        run.Frames(2);
        Press(run, Ask.FocusLoss);
        Assert.False(Pause(run).IsOpen);
        // The key still opens the card, so the option covers focus loss alone.
        Press(run, Ask.P);
        Assert.True(Pause(run).IsOpen);
    }

    public enum Where { Menu, Win, Loss, ExitPanel, ConstantSpeed }

    [Theory]
    [InlineData(Where.Menu)]
    [InlineData(Where.Win)]
    [InlineData(Where.Loss)]
    [InlineData(Where.ExitPanel)]
    [InlineData(Where.ConstantSpeed)]
    public void It_never_opens_over_the_menu_the_end_screens_or_a_modal_card(Where where)
    {
        using var run = new GameRun(levelsJson: Levels.Targets(1000));
        run.Frames(2);
        if (where != Where.Menu) run.Play();
        switch (where)
        {
            case Where.Win: run.Controller.Game_Over(true); break;
            // A loss first opens the resume offer, over which pausing is allowed. Skip is what
            // leads on to the loss screen meant here.
            case Where.Loss: run.Controller.Game_Over(false); run.Frames(1); run.Click("Skip Button"); break;
            case Where.ExitPanel: run.Controller.ShowExit(); break;
            case Where.ConstantSpeed: run.Controller.ConstantSpeedAlert(); break;
        }
        run.Frames(2);
        // Tries a key and then focus loss, since a screen that turns away one could still let the
        // other open the card.
        Press(run, Ask.P);
        Press(run, Ask.FocusLoss);
        Assert.False(Pause(run).IsOpen);
    }

    [Fact]
    public void Over_the_resume_offer_the_countdown_stands_still_until_it_closes()
    {
        using var run = Playing();
        run.Controller.Game_Over(false);
        run.Frames(3);
        var bar = run.Controller.main.rewardFillBar;
        Press(run, Ask.Start);
        Assert.True(Pause(run).IsOpen);
        // Read after the card has opened, so the fifteen seconds that follow must leave the bar
        // exactly here.
        float held = bar.FillAmount;
        run.Seconds(15f);
        Assert.Equal(held, bar.FillAmount);
        Assert.True(run.Controller.main.resumeGame.ActiveSelf);

        Press(run, Ask.P);   // the same key closes it
        Assert.False(Pause(run).IsOpen);
        // With the card closed, five frames are enough for the bar to fall again, which shows that
        // the countdown was held and not ended.
        run.Frames(5);
        Assert.True(bar.FillAmount < held);
    }

    [Fact]
    public void Controls_lists_the_controls_and_Back_returns_to_the_card_then_to_play()
    {
        using var run = Playing();
        Press(run, Ask.P);
        // Two steps down from Resume, past Restart, reach Controls.
        run.Host.PressKeyOnce(Key.Down);
        run.Host.PressKeyOnce(Key.Down);
        Assert.Equal("Controls Button", run.World.UI.Focused?.SceneObject.Name);
        run.Host.PressKeyOnce(Key.Enter);
        Assert.True(Pause(run).Controls.ActiveSelf);
        // The label must be active in the hierarchy, because one that merely exists in a hidden
        // list would match by its text.
        Assert.Contains(run.World.FindAll<Engine.UI.Label>(), l => l.Text == "WASD, arrows" && l.SceneObject.ActiveInHierarchy);

        // The first Escape closes only the list and gives the focus back to the button that opened
        // it. The second closes the card.
        run.Host.PressKeyOnce(Key.Escape);
        Assert.False(Pause(run).Controls.ActiveSelf);
        Assert.True(Pause(run).IsOpen);
        Assert.Equal("Controls Button", run.World.UI.Focused?.SceneObject.Name);
        run.Host.PressKeyOnce(Key.Escape);
        Assert.False(Pause(run).IsOpen);
        Assert.Equal(1f, run.World.Time.TimeScale);
        Assert.False(run.Controller.exit.ActiveSelf);

        // Rebound keys are the ones the card lists.
        run.World.Input.Keys = KeyMap.Default with { Up = Key.I, Left = Key.J, Down = Key.K, Right = Key.L, Pause = Key.O };
        // The Pause key still opens the card with O bound in its place, which agrees with the "O,
        // Pause" cell below.
        Press(run, Ask.PauseKey);
        Pause(run).ShowControls();
        // The cell joins the bound keys in the order up, left, down, right: I, J, K and L give
        // "IJKL", followed by the arrows.
        Assert.Equal("IJKL, arrows", Pause(run).KeyCells["Move"].Text);
        Assert.Equal("O, Pause", Pause(run).KeyCells["Pause"].Text);
    }

    [Fact]
    public void A_key_held_while_the_card_opens_and_closes_does_not_move_the_character_until_pressed_again()
    {
        using var run = Playing();
        var touch = run.Player.SceneObject.Get<TouchCameraPosition>()!;
        run.Host.PressKey(Key.D);
        run.Frames(1);
        Press(run, Ask.P);
        run.Host.PressKeyOnce(Key.Enter);
        Assert.False(Pause(run).IsOpen);
        // Taken after the card has closed with D still down, so any change in the next ten frames
        // would come from the held key.
        var goal = touch.Goal;
        run.Frames(10);
        Assert.Equal(goal, touch.Goal);

        run.Host.ReleaseKey(Key.D);
        // A frame between release and press lets the game see the key up, which makes the next
        // press a new one.
        run.Frames(1);
        run.Host.PressKey(Key.D);
        run.Frames(10);
        Assert.NotEqual(goal, touch.Goal);
    }

    [Fact]
    public void The_card_leaves_no_more_room_below_its_last_button_than_above_its_title()
    {
        using var run = Playing();
        Press(run, Ask.P);
        // Lets the pop-in finish, as a card still growing would give smaller rectangles.
        run.Seconds(0.5f);
        var ui = run.World.UI;
        var card = ui.RectOf(run.World.Find("Pause Card")!.Find("Card")!)!.Value;
        var title = ui.RectOf(run.World.Find("Pause Card")!.Find("Card")!.Find("Title")!)!.Value;
        var last = ui.RectOf(run.World.Find("Pause Quit Button")!)!.Value;
        // Y grows upwards, so each gap is the higher edge less the lower one: card top to title
        // top, and last button's bottom to card bottom.
        float above = card.Max.Y - title.Max.Y, below = last.Min.Y - card.Min.Y;
        // A gap of 40 above allows 30 to 60 below, so the card may be neither cramped nor empty at
        // its foot.
        Assert.InRange(below, above * 0.75f, above * 1.5f);
    }
}
