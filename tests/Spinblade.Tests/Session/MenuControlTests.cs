/*
 * Plays the menu through its own buttons and the Back press, then reads the outcome from the
 * controller, the preferences and the world's clock. Each test builds its own GameRun on quiet
 * levels, so no virus can score or end the attempt meanwhile. Back gets a frame to take effect
 * before the checks, while a click is checked straight after the call. Where Back leads depends on
 * what is open: a panel that is up answers first, otherwise play pauses and the bare menu asks to
 * quit.
 */
namespace Spinblade.Tests.Session;

/// <summary>Choosing the character on the menu, and where Back goes: the pause card in play, the exit panel elsewhere.</summary>
[Collection("Game statics")]
public sealed class MenuControlTests
{
    /// <summary>
    /// The characters have indexes 0 to 3. In the fourth row the index goes 0, 3, 2 and back to 3;
    /// in the last it goes 2, 1, 0, 3.
    /// </summary>
    [Theory]
    [InlineData(0, "Previous", 3)]             // below the first: the last
    [InlineData(3, "Next", 0)]                 // past the last: the first
    [InlineData(1, "Next Next", 3)]
    [InlineData(0, "Previous Previous Next", 3)]
    [InlineData(2, "Previous Previous Previous", 3)]
    public void Switching_characters_wraps_at_both_ends_and_stores_the_choice(int stored, string clicks, int shown)
    {
        // The choice is put in the preferences before the first frame, because that is the frame
        // in which the controller chooses the character.
        using var run = new GameRun(levelsJson: Levels.Targets(120), prefs: p => p.SetInt("CurrentPlayer", stored));
        run.Frames(1);
        foreach (var click in clicks.Split(' ')) run.Click(click + " Character");

        var c = run.Controller;
        Assert.Equal(shown, c.CurrentPlayerIndex);
        Assert.Equal(shown, run.Pref("CurrentPlayer"));
        // Comparing with exactly four flags also fixes the number of characters, and shows that
        // the chosen one alone is active.
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i == shown), c.players.Select(p => p.ActiveSelf));
        // These references have to move together: one left behind would still point at a character
        // that is now hidden.
        Assert.Same(c.players[shown], c.player);
        Assert.Same(c.players[shown].Get<Spinblade.Player.Player>(), c.playerScript);
        Assert.Same(c.players[shown], c.follow.target);
        // Every character got the level's values, so the switch keeps them.
        Assert.Equal(120f, c.playerScript.targetPoints);
    }

    [Fact]
    public void A_stored_choice_survives_a_reload()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(100));
        run.Frames(1);
        run.Click("Previous Character");
        // Nothing was stored at first, so Previous stepped from index 0 round to 3. The replay
        // click reloads the scene, and the index must come back from the preferences.
        run.Controller.Next_ReplayClick();
        run.Frames(2);
        Assert.Equal(3, run.Controller.CurrentPlayerIndex);
    }

    [Fact]
    public void Back_in_play_pauses_with_time_frozen_and_a_second_Back_lets_it_run()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(100));
        run.Play();
        run.Frames(10);
        var pause = run.World.FindFirst<Spinblade.Menu.PauseCard>()!;

        run.Host.PressBack();
        run.Frames(1);
        Assert.True(pause.IsOpen);
        Assert.False(run.Controller.exit.ActiveSelf);
        Assert.Equal(0f, run.World.Time.TimeScale);

        // Frozen: the sword's clip stands still.
        var sword = run.Player.SceneObject.Get<Engine.Animation.AnimationPlayer>()![Spinblade.Player.Player.RotateClip];
        // Compared exactly further down: at a time scale of 0, thirty frames must add nothing to
        // the clip's time.
        float before = sword.Time;
        run.Frames(30);
        Assert.Equal(before, sword.Time);

        run.Host.PressBack();
        run.Frames(1);
        Assert.False(pause.IsOpen);
        Assert.Equal(1f, run.World.Time.TimeScale);
        Assert.False(run.World.Device.QuitRequested);
        run.Frames(5);
        Assert.NotEqual(before, sword.Time);
    }

    [Theory]
    [InlineData(false)] // over the menu
    [InlineData(true)]  // over play, whose time it holds
    public void The_exit_panels_close_mark_answers_stay(bool inPlay)
    {
        using var run = new GameRun(levelsJson: Levels.Targets(100));
        if (inPlay) run.Play();
        run.Frames(2);
        run.Host.PressBack();
        run.Frames(1);
        // In play Back pauses, and the pause card's Quit asks.
        if (inPlay) run.Click("Pause Quit Button");
        var exit = run.Controller.exit;
        Assert.True(exit.ActiveSelf);

        run.Host.Click(exit.FindDeep("Badge")!);
        Assert.False(exit.ActiveSelf);
        // Over play the exit panel was the second hold on time, so the pause card still keeps the
        // scale at 0. Over the menu it was the only one.
        Assert.Equal(inPlay ? 0f : 1f, run.World.Time.TimeScale);
        Assert.False(run.World.Device.QuitRequested);
        Assert.Equal(inPlay ? "Pause Card" : null, run.World.UI.TopModal?.Name);
    }

    [Fact]
    public void On_the_menu_Back_asks_to_quit_and_Back_again_answers_stay()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(100));
        run.Frames(2);
        run.Host.PressBack();
        run.Frames(1);
        Assert.True(run.Controller.exit.ActiveSelf);
        Assert.Equal(0f, run.World.Time.TimeScale);
        run.Host.PressBack();
        run.Frames(1);
        Assert.False(run.Controller.exit.ActiveSelf);
        Assert.Equal(1f, run.World.Time.TimeScale);
        // An empty hold list shows that the panel gave its hold back, not just that the scale
        // reads 1.
        Assert.Equal(0, run.World.Time.Holds.Count);
        Assert.False(run.World.Device.QuitRequested);
    }

    [Fact]
    public void With_the_keep_moving_panel_up_Back_answers_its_button()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(100));
        run.Play();
        // Raises the panel directly, without waiting for the idle check. Back must then be used up
        // by this panel, so neither the pause card nor the exit panel may open.
        run.Controller.ConstantSpeedAlert();
        run.Frames(2);
        run.Host.PressBack();
        run.Frames(1);
        Assert.False(run.Controller.constantSpeed.ActiveSelf);
        Assert.False(run.World.FindFirst<Spinblade.Menu.PauseCard>()!.IsOpen);
        Assert.False(run.Controller.exit.ActiveSelf);
        Assert.Equal(1f, run.World.Time.TimeScale);
    }

    [Fact]
    public void Back_on_the_menu_then_quit_asks_the_application_to_end()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(100));
        run.Frames(1);
        run.Host.PressBack();
        run.Frames(1);
        Assert.True(run.Controller.exit.ActiveSelf);
        run.Click("Quit Button");
        Assert.True(run.World.Device.QuitRequested);
    }
}
