/*
 * Plays the settings card through a GameRun: clicks by scene object name, key taps and pad presses
 * go in, and the card's labels, the store's Current and the run's own state are read back. The
 * first class hands the run a store loaded from a real file in a temporary folder, so it can also
 * check what was written. The second builds its store straight from options and reaches the card
 * from the pause card; the third gives the run no store. Input put on Host is read when a frame
 * runs, so a press is usually followed by Frames(1). The classes share the "Game statics"
 * collection, which keeps xUnit from running them side by side.
 */
using Spinblade.Engine.Diagnostics;
using Spinblade.Engine.Input;
using Spinblade.Engine.UI;
using Spinblade.Menu;
using Spinblade.Tests.Session;
using Spinblade.Options;

namespace Spinblade.Tests.Menu;

/// <summary>The settings card over the menu, driven by clicks, keys and the pad, with the options written to a real file.</summary>
[Collection("Game statics")]
public sealed class SettingsCardTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so the Guid gives each theory row a folder and an
    /// options file of its own.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "spinblade-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The run's store and the reloads made by OnDisk write to this same log.
    /// </summary>
    readonly Log _log = new(null, TestCalendar.Clock(), echoToStandardError: false);
    readonly OptionsStore _store;
    readonly GameRun _run;

    /// <summary>
    /// The order matters: the file has to exist before Load reads it, and the monitor has to be
    /// known before the run builds a card that shows its rate and filters sizes by it. The last
    /// frame lets the world settle before a test's first click.
    /// </summary>
    public SettingsCardTests()
    {
        Directory.CreateDirectory(_dir);
        // A player who has seen the first start's guide.
        File.WriteAllText(Path.Combine(_dir, "options.json"), """{ "guideShown": true }""");
        _store = OptionsStore.Load(Path.Combine(_dir, "options.json"), _log);
        // The source of several expected texts: the rate gives "Monitor (144)", and the height of
        // 1080 rules out the tall window sizes.
        _store.Monitor = new MonitorFacts(1920, 1080, 144);
        _run = new GameRun(levelsJson: Levels.Targets(100), services: w => w.Services.Add(_store));
        _run.Frames(1);
    }

    /// <summary>
    /// The run goes first because its store still logs to _log, and the folder goes last, once
    /// nothing uses the file. A folder that cannot be deleted does not fail the test, but only an
    /// IOException is let pass.
    /// </summary>
    public void Dispose()
    {
        _run.Dispose();
        _log.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Looked up again at each use, so a missing overlay or component fails right here with a null
    /// reference.
    /// </summary>
    SettingsCard Card => _run.World.Find("Settings Overlay")!.Get<SettingsCard>()!;
    string Shown(string row) => Card.Values[row].Text;
    /// <summary>
    /// Reads the file again at each use, through a second store. Comparing it with the live store's
    /// Current therefore shows that the change reached the disk and survives parsing; the
    /// comparison is by value, as the two are separate objects.
    /// </summary>
    PlayerOptions OnDisk => OptionsStore.Load(Path.Combine(_dir, "options.json"), _log).Saved;

    /// <summary>
    /// The card holds time by bringing TimeScale to 0, and closing it has to bring back 1, or the
    /// game behind would stay frozen.
    /// </summary>
    [Fact]
    public void The_gear_opens_the_card_which_holds_time_until_Back_closes_it()
    {
        _run.Click("Settings Button");
        Assert.True(Card.IsOpen);
        Assert.Equal(0f, _run.World.Time.TimeScale);
        Assert.Equal("Monitor (144)", Shown("cap"));

        _run.Host.PressBack();
        _run.Frames(1);
        Assert.False(Card.IsOpen);
        Assert.Equal(1f, _run.World.Time.TimeScale);
        // Back went to the card, not to the exit panel behind it.
        Assert.False(_run.Controller.exit.ActiveSelf);
    }

    /// <summary>
    /// The rows start from the defaults, since the file sets only guideShown. Volumes move by 10
    /// points, so 100% becomes 90%. Choices run round in a ring: from Windowed, More gives
    /// Borderless and Less gives Full screen; from the monitor's rate, More gives 30 and Less gives
    /// Unlimited. An on/off row flips with either arrow, as Vsync More and Frame time Less show.
    /// </summary>
    [Theory]
    [InlineData("Music volume Less", "music", "90%")]
    [InlineData("Effects volume Less", "effects", "90%")]
    [InlineData("Display More", "display", "Borderless")]
    [InlineData("Display Less", "display", "Full screen")]
    [InlineData("Window size More", "size", "960 x 540")]      // 720 x 1280 and taller do not fit 1920 x 1080
    [InlineData("Frame cap More", "cap", "30")]
    [InlineData("Frame cap Less", "cap", "Unlimited")]
    [InlineData("Vsync More", "vsync", "Off")]
    [InlineData("Frame time Less", "overlay", "On")]
    [InlineData("Pause on focus loss More", "focus", "Off")]
    public void Each_arrow_changes_its_option_at_once_and_writes_the_file(string button, string row, string shown)
    {
        _run.Click("Settings Button");
        // A change puts a new options value in Current, so this one keeps the old settings to
        // compare against.
        var before = _store.Current;
        _run.Click(button);
        Assert.Equal(shown, Shown(row));
        Assert.NotEqual(before, _store.Current);
        Assert.Equal(_store.Current, OnDisk);
        // These options take effect in the running game, so none of them may ask for a restart.
        Assert.False(_store.RestartNeeded);
    }

    /// <summary>
    /// The shipped text size is neither 100% nor 125% but lies between them: one step up gives 125%
    /// and one step down gives 100%.
    /// </summary>
    [Theory]
    [InlineData("Difficulty Less", "difficulty", "Relaxed")]
    [InlineData("Difficulty More", "difficulty", "Hard")]
    [InlineData("Game speed Less", "speed", "90%")]
    [InlineData("Text size More", "text", "125%")]
    [InlineData("Text size Less", "text", "100%")]
    [InlineData("Reduced motion More", "motion", "On")]
    public void Each_assist_is_on_the_assists_page_and_applies_at_once(string button, string row, string shown)
    {
        _run.Click("Settings Button");
        _run.Click("Settings Assists Button");
        var before = _store.Current;
        _run.Click(button);
        Assert.Equal(shown, Shown(row));
        Assert.NotEqual(before, _store.Current);
        Assert.Equal(_store.Current, OnDisk);
        // What the run reads it from, in the same frame.
        Assert.Equal(_store.Current.GameSpeed, _run.World.GameSpeed);
        // These three are read from the world and the controller, with no extra frame after the
        // click, so the change has to be pushed through to them during it.
        Assert.Equal(_store.Current.TextScale, _run.World.UI.TextScale);
        Assert.Equal(_store.Current.Difficulty, _run.Controller.Difficulty);

        // Back leaves the page for the settings card, then the card.
        _run.Host.PressBack();
        _run.Frames(1);
        Assert.False(Card.Assists.ActiveSelf);
        Assert.True(Card.IsOpen);
    }

    /// <summary>
    /// Assists are set on the card, a level is won, and the win card's line is read. The line
    /// follows the store's present options, so it changes even while the win screen is up.
    /// </summary>
    [Fact]
    public void The_end_card_names_the_assists_played_with_and_says_nothing_once_they_are_as_shipped()
    {
        _run.Click("Settings Button");
        _run.Click("Settings Assists Button");
        // One step down from Normal is Relaxed, and the two speed steps that follow take 100% to
        // 90% and then 80%.
        _run.Click("Difficulty Less");
        _run.Click("Game speed Less");
        _run.Click("Game speed Less");
        // Both cards are closed in turn before play starts: the first button leaves the assists
        // page, the second the settings card.
        _run.Click("Assists Back Button");
        _run.Click("Settings Back Button");
        _run.Play();
        // The level's target is 100, so this one call reaches it and wins the level.
        _run.Player.EnemiesKill(100, new System.Numerics.Vector3(1f, 0.2f, 1f));
        var line = _run.Controller.Results!.Win.Options;
        Assert.True(_run.World.Find("Win Screen")!.ActiveSelf);
        // ActiveInHierarchy also needs the parents to be on, so this proves that the line can be
        // seen, not merely that it is switched on.
        Assert.True(line.SceneObject.ActiveInHierarchy);
        Assert.Equal("Relaxed, 80% speed", line.Text);

        _store.Change(o => o with { Difficulty = Difficulty.Normal, GameSpeed = 1f });
        // ActiveSelf is asked here because the line itself must be switched off, whatever the
        // state of the win screen around it.
        Assert.False(line.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Unlike the frame cap and the display mode, these two rows stop at their ends and do not run
    /// round.
    /// </summary>
    [Fact]
    public void Game_speed_stops_at_half_and_the_text_size_at_its_ends()
    {
        _run.Click("Settings Button");
        _run.Click("Settings Assists Button");
        // Five steps of 10% take the speed from 1 to 0.5; the other three clicks have to leave it
        // there. The comparison is exact, so the floor has to be 0.5f itself.
        for (int i = 0; i < 8; i++) _run.Click("Game speed Less");
        Assert.Equal(0.5f, _store.Current.GameSpeed);
        // More clicks than the steps there are, so the extra ones press against the end. 200% and
        // 75% are the same limits to which the store clamps textScale.
        for (int i = 0; i < 10; i++) _run.Click("Text size More");
        Assert.Equal("200%", Shown("text"));
        for (int i = 0; i < 10; i++) _run.Click("Text size Less");
        Assert.Equal("75%", Shown("text"));
    }

    /// <summary>
    /// Window size offers only what the monitor can hold, and choosing a full screen mode also
    /// records it in FullscreenMode, which outlives the return to a window.
    /// </summary>
    [Fact]
    public void Sizes_offered_fit_the_monitor_and_a_full_screen_choice_is_where_F11_goes()
    {
        _run.Click("Settings Button");
        var seen = new List<string>();
        // One click for each preset, offered or not, which is at least as many clicks as there are
        // sizes on offer.
        for (int i = 0; i < WindowSizes.Presets.Count; i++)
        {
            _run.Click("Window size More");
            seen.Add(Shown("size"));
        }
        // 1920 pixels of height do not fit a monitor 1080 high, while a window exactly as large as
        // the monitor still counts as fitting.
        Assert.DoesNotContain("1080 x 1920", seen);
        Assert.Contains("1920 x 1080", seen);

        // From Windowed, Less goes round to Fullscreen and sets both fields.
        _run.Click("Display Less");
        Assert.Equal((DisplayMode.Fullscreen, DisplayMode.Fullscreen), (_store.Current.DisplayMode, _store.Current.FullscreenMode));
        // More goes round to Windowed again. Only DisplayMode follows; FullscreenMode keeps
        // Fullscreen instead of falling back to its default, borderless.
        _run.Click("Display More");
        Assert.Equal((DisplayMode.Windowed, DisplayMode.Fullscreen), (_store.Current.DisplayMode, _store.Current.FullscreenMode));
    }

    /// <summary>
    /// A star marks a value that waits for the next start, and the note explains the star. Both
    /// depend on comparing the choice with what the open window has.
    /// </summary>
    [Fact]
    public void Options_for_the_next_start_say_so_until_set_back()
    {
        // Settles the undecided multisampling option as on, in agreement with the window. Without
        // this there would be nothing for "Off" to differ from.
        _store.WindowOpened(multisampled: true, multisamplingDefault: true);
        _run.Click("Settings Button");
        _run.Click("Multisampling More");
        Assert.Equal("Off *", Shown("msaa"));
        Assert.Contains(SettingsCard.NextStartNote, Card.RestartNote.Text);
        Assert.StartsWith("*", Card.RestartNote.Text);
        _run.Click("Multisampling Less");
        // The star goes as soon as the choice matches the window again, though the option was
        // changed twice on the way.
        Assert.Equal("On", Shown("msaa"));
        Assert.False(_store.RestartNeeded);
    }

    /// <summary>
    /// Nothing is clicked after the gear: the focus has to land on the card by itself, and keys and
    /// pad have to act on whatever holds it.
    /// </summary>
    [Fact]
    public void The_keyboard_and_the_pad_drive_the_card_from_its_first_arrow()
    {
        _run.Click("Settings Button");
        // The focus is read only after a frame has run with the card open.
        _run.Frames(1);
        Assert.Equal("Music volume Less", _run.World.UI.Focused!.SceneObject.Name);
        _run.Host.TapKey(Key.Enter);
        _run.Frames(1);
        Assert.Equal("90%", Shown("music"));
        // Moves the focus from the Less arrow to the More arrow of the same row, so the pad's A
        // below takes 90% back to 100%.
        _run.Host.TapKey(Key.Right);
        _run.Frames(1);
        _run.Host.PlugPad(0);
        // Press and release are given a frame each; with both in one frame the press could pass
        // unseen.
        _run.Host.PressPad(0, PadButtons.A);
        _run.Frames(1);
        _run.Host.ReleasePad(0, PadButtons.A);
        _run.Frames(1);
        Assert.Equal("100%", Shown("music"));
        _run.Host.PressPad(0, PadButtons.B);
        _run.Frames(1);
        Assert.False(Card.IsOpen);
    }

    /// <summary>
    /// The ways to hold a direction that have to repeat alike. Tab is no direction, but it moves
    /// the focus on and repeats at the same pace.
    /// </summary>
    public enum Held { ArrowKey, DPad, Stick, Tab }

    /// <summary>
    /// Runs one timing check for each kind of input, so that keys, d-pad, stick and Tab cannot
    /// drift apart.
    /// </summary>
    [Theory]
    [InlineData(Held.ArrowKey)]
    [InlineData(Held.DPad)]
    [InlineData(Held.Stick)]
    [InlineData(Held.Tab)]
    public void A_held_direction_moves_the_focus_again_after_a_pause_then_steadily_while_the_card_holds_time(Held held)
    {
        _run.Click("Settings Button");
        _run.Frames(1);
        // Game time stands still here, so the repeat has to be timed by something other than
        // scaled time, or the focus would move once and stop.
        Assert.Equal(0f, _run.World.Time.TimeScale);
        switch (held)
        {
            case Held.ArrowKey: _run.Host.PressKey(Key.Down); break;
            case Held.DPad: _run.Host.PressPad(0, PadButtons.DPadDown); break;
            // A slightly crooked push: the small sideways part must not count, and -0.9 on the
            // vertical axis means down.
            case Held.Stick: _run.Host.SetStick(0, new System.Numerics.Vector2(0.1f, -0.9f)); break;
            case Held.Tab: _run.Host.PressKey(Key.Tab); break;
        }
        // At 60 frames a second: the press, then 0.4 s later, then every 0.1 s.
        var moved = new List<int>();
        var visited = new List<string>();
        // Notes the frame number of each change of focus and the control it went to; frame 0 is
        // the first one that sees the input held.
        for (int frame = 0; frame <= 45; frame++)
        {
            var before = _run.World.UI.Focused;
            _run.Frames(1);
            if (_run.World.UI.Focused != before) { moved.Add(frame); visited.Add(_run.World.UI.Focused!.SceneObject.Name); }
        }
        // At 60 frames a second 0.4 s is 24 frames and 0.1 s is 6, hence 24, 30, 36 and 42. The
        // next move would come at frame 48, after the loop's last frame, 45.
        Assert.Equal([0, 24, 30, 36, 42], moved);
        // No control is visited twice, so the focus travels onward and does not jump to and fro
        // between two of them.
        Assert.Equal(visited.Count, visited.Distinct().Count());

        // Lets go of every input the switch can have pressed, so the end of the test is the same
        // for each row.
        _run.Host.ReleaseKey(Key.Down);
        _run.Host.ReleaseKey(Key.Tab);
        _run.Host.ReleasePad(0, PadButtons.DPadDown);
        _run.Host.SetStick(0, default);
        var let = _run.World.UI.Focused;
        // One second is ten repeat intervals, enough for a direction that was still taken as held
        // to show itself.
        _run.Seconds(1f);
        Assert.Same(let, _run.World.UI.Focused);
    }

    /// <summary>
    /// A click on a key's button makes the card wait for the next key. A usable key is bound, a
    /// reserved one is refused while the wait goes on, and Back ends the wait without a change.
    /// </summary>
    [Fact]
    public void A_key_rebound_on_the_controls_card_swaps_with_the_action_that_had_it()
    {
        _run.Click("Settings Button");
        _run.Click("Settings Controls Button");
        _run.Click("Move up Key");
        Assert.Equal("...", Card.KeyLabels["moveUp"].Text);
        // The frame of the click itself is not taken as the new key.
        _run.Host.TapKey(Key.D);
        _run.Frames(1);
        // Move up had W and move right had D. Taking D for up hands W to right, so neither action
        // is left without a key.
        Assert.Equal((Key.D, Key.W), (_store.Current.Keys["moveUp"], _store.Current.Keys["moveRight"]));
        Assert.Equal("D set; move right took W.", Card.ControlsHint.Text);
        Assert.Equal(("D", "W"), (Card.KeyLabels["moveUp"].Text, Card.KeyLabels["moveRight"].Text));
        Assert.Equal(Key.D, OnDisk.Keys["moveUp"]);

        _run.Click("Pause Key");
        _run.Frames(1);
        _run.Host.TapKey(Key.Tab);
        _run.Frames(1);
        // The refusal does not end the wait, which is why the Back that follows cancels it and
        // does not leave the page.
        Assert.Equal("Tab stays with the menus; press another key.", Card.ControlsHint.Text);
        _run.Host.PressBack();
        _run.Frames(1);
        Assert.Equal(Key.P, _store.Current.Keys["pause"]);
        Assert.Equal("Kept as it was.", Card.ControlsHint.Text);
        // Back is used up by the cancelled wait; only the next one closes the controls page, and
        // the settings card under it stays open.
        Assert.True(Card.Controls.ActiveSelf);
        _run.Host.PressBack();
        _run.Frames(1);
        Assert.False(Card.Controls.ActiveSelf);
        Assert.True(Card.IsOpen);
    }

    /// <summary>
    /// The pad's counterpart to the key test, with one more difficulty: the buttons being rebound
    /// are the ones that work the menus, so a new map has to count from the next press on.
    /// </summary>
    [Fact]
    public void A_pad_button_rebound_on_the_card_swaps_and_the_menus_answer_the_new_buttons_at_once()
    {
        _run.Host.PlugPad(0);
        _run.Click("Settings Button");
        _run.Click("Settings Controls Button");
        Assert.Equal(("A", "B", "Start"), (Card.PadLabels["press"].Text, Card.PadLabels["back"].Text, Card.PadLabels["pause"].Text));
        _run.Click("Pad Press Button");
        Assert.Equal("...", Card.PadLabels["press"].Text);
        // The pad's own Back button is taken as the new button, not as a way out.
        PadTap(PadButtons.B);
        // PadMap lists press, back and pause in that order. Press took B, so back received A, and
        // pause was not touched.
        Assert.Equal(new PadMap(PadButtons.B, PadButtons.A, PadButtons.Start), _run.World.Input.Pads);
        Assert.Equal("B set; back took A.", Card.ControlsHint.Text);
        Assert.True(Card.Controls.ActiveSelf);
        Assert.Equal(PadButtons.B, OnDisk.Pad["press"]);

        // Pressing the pad's press button while one is awaited binds it instead of pressing the focused button.
        _run.Click("Pad Pause Button");
        PadTap(PadButtons.B);
        // Pause had Start and press had B, so the swap leaves press on Start and pause on B, with
        // back still on A.
        Assert.Equal(new PadMap(PadButtons.Start, PadButtons.A, PadButtons.B), _run.World.Input.Pads);

        // Escape keeps the button; the d-pad cannot be taken.
        _run.Click("Pad Back Button");
        PadTap(PadButtons.DPadDown);
        // Still waiting: a refused button leaves the old binding and the wait as they were.
        Assert.NotNull(Card.Awaiting);
        _run.Host.PressKeyOnce(Key.Escape);
        Assert.Null(Card.Awaiting);
        Assert.Equal("Kept as it was.", Card.ControlsHint.Text);
        Assert.True(Card.Controls.ActiveSelf);
        // The keyboard is captured only during the wait; if it stayed captured, the menus would no
        // longer hear it.
        Assert.False(_run.World.UI.KeysCaptured);

        // A, now Back, closes the card; Start, now press, presses.
        PadTap(PadButtons.A);
        Assert.False(Card.Controls.ActiveSelf);
        Assert.True(Card.IsOpen);
    }

    /// <summary>
    /// Presses and releases a button with a frame for each, so both edges are seen and the binding
    /// or menu action is done when this returns.
    /// </summary>
    void PadTap(PadButtons button)
    {
        _run.Host.PressPad(0, button);
        _run.Frames(1);
        _run.Host.ReleasePad(0, button);
        _run.Frames(1);
    }

    /// <summary>
    /// One key and one button are moved beforehand, so the reset has something to undo in the
    /// store, the file, the labels and the run's input.
    /// </summary>
    [Fact]
    public void Reset_to_defaults_puts_back_every_key_and_button_and_writes_the_file()
    {
        _store.Change(o => o with { Keys = o.Keys.With("moveUp", Key.I), Pad = o.Pad.With("back", PadButtons.Y) });
        _run.Click("Settings Button");
        _run.Click("Settings Controls Button");
        Assert.Equal(("I", "Y"), (Card.KeyLabels["moveUp"].Text, Card.PadLabels["back"].Text));
        _run.Click("Keys Reset Button");
        Assert.Equal((KeyBindings.Default, PadBindings.Default), (_store.Current.Keys, _store.Current.Pad));
        Assert.Equal((KeyBindings.Default, PadBindings.Default), (OnDisk.Keys, OnDisk.Pad));
        Assert.Equal(("W", "B"), (Card.KeyLabels["moveUp"].Text, Card.PadLabels["back"].Text));
        // The maps the game reads its input from have to be reset too, not only the stored options
        // and the labels.
        Assert.Equal((KeyMap.Default, PadMap.Default), (_run.World.Input.Keys, _run.World.Input.Pads));
    }

    [Fact]
    public void A_change_made_outside_the_card_while_it_is_open_shows_at_once()
    {
        _run.Click("Settings Button");
        // F11 and a window resized by hand change the options as the window does, not through the card.
        _store.Change(o => o with { DisplayMode = DisplayMode.Borderless, WindowWidth = 800, WindowHeight = 600 });
        _run.Frames(1);
        Assert.Equal(("Borderless", "800 x 600"), (Shown("display"), Shown("size")));
    }

    [Fact]
    public void The_controls_card_names_every_key_that_stays_with_the_menus()
    {
        _run.Click("Settings Button");
        _run.Click("Settings Controls Button");
        // The label is held against KeyMap.IsReserved, so reserving another key means naming it in
        // this text too. Sides are dropped before the search: LeftAlt is looked for as "Alt".
        string text = _run.World.Find("Fixed Keys")!.Get<Label>()!.Text;
        // The arrows are named as a group, Alt for either side; the keypad's Enter is Enter.
        foreach (var key in Enum.GetValues<Key>().Where(k => KeyMap.IsReserved(k) && k is not (Key.None or Key.KeypadEnter or Key.Up or Key.Down or Key.Left or Key.Right)))
            Assert.Contains(key.ToString().Replace("Left", "").Replace("Right", ""), text);
    }
}

/// <summary>The settings card reached from the pause card during play, and the pause card reading the player's options.</summary>
[Collection("Game statics")]
public sealed class SettingsFromPauseTests
{
    /// <summary>
    /// Starts a run already in play with a store built from the given options. GuideShown is set
    /// over whatever the caller passed, as these tests want a player who is past the guide.
    /// </summary>
    static GameRun Playing(out OptionsStore store, PlayerOptions? options = null)
    {
        // The second name is needed because a lambda cannot capture an out parameter; both names
        // refer to the same store.
        var given = store = new OptionsStore(new Log(null, TestCalendar.Clock(), echoToStandardError: false), (options ?? new PlayerOptions()) with { GuideShown = true });
        var run = new GameRun(levelsJson: Levels.Targets(1000, 1000), services: w => w.Services.Add(given));
        run.Play();
        run.Frames(2);
        return run;
    }

    /// <summary>
    /// Each open card has its own hold on time, so time runs again only when the last hold is gone,
    /// in whichever card that is.
    /// </summary>
    [Fact]
    public void Settings_over_the_pause_card_keep_time_held_until_both_are_closed()
    {
        using var run = Playing(out _);
        var pause = run.World.FindFirst<PauseCard>()!;
        var settings = run.World.FindFirst<SettingsCard>()!;
        run.Host.TapKey(Key.P);
        run.Frames(1);
        run.Click("Pause Settings Button");
        Assert.True(settings.IsOpen);
        // One hold for the pause card and one for the settings card over it.
        Assert.Equal(2, run.World.Time.Holds.Count);
        // P would normally close the pause card; with settings on top it must not reach it.
        run.Host.TapKey(Key.P);
        run.Frames(1);
        Assert.True(pause.IsOpen);

        run.Host.PressBack();
        run.Frames(1);
        Assert.False(settings.IsOpen);
        Assert.True(pause.IsOpen);
        Assert.Equal(0f, run.World.Time.TimeScale);
        run.Host.PressBack();
        run.Frames(1);
        Assert.False(pause.IsOpen);
        Assert.Equal(1f, run.World.Time.TimeScale);
    }

    /// <summary>
    /// Two things that must not pause come first, then the one that must: losing focus with the
    /// option off, and P, which is unbound once K has its place. One check covers both of the first
    /// two.
    /// </summary>
    [Fact]
    public void The_pause_card_answers_the_rebound_key_and_the_focus_option()
    {
        using var run = Playing(out var store, new PlayerOptions { PauseOnFocusLoss = false, Keys = KeyBindings.Default.With("pause", Key.K) });
        var pause = run.World.FindFirst<PauseCard>()!;
        run.Host.LoseFocus();
        run.Frames(1);
        run.Host.TapKey(Key.P);
        run.Frames(1);
        Assert.False(pause.IsOpen);
        run.Host.TapKey(Key.K);
        run.Frames(1);
        Assert.True(pause.IsOpen);
    }

    /// <summary>
    /// Volumes and keys have to reach the audio and the input twice: from the options the run
    /// starts with, and again after clicks on the card.
    /// </summary>
    [Fact]
    public void The_sound_and_the_keys_follow_the_options_from_the_start_and_after_each_change_on_the_card()
    {
        using var run = Playing(out var store, new PlayerOptions { MusicVolume = 0.5f, EffectsVolume = 0.3f, Keys = KeyBindings.Default.With("moveUp", Key.I) });
        Assert.Equal((0.5f, 0.3f, Key.I), (run.World.Audio.MusicVolume, run.World.Audio.EffectsVolume, run.World.Input.Keys.Up));

        run.Host.TapKey(Key.P);
        run.Frames(1);
        run.Click("Pause Settings Button");
        run.Click("Music volume Less");
        run.Click("Effects volume More");
        // One step each way: 0.5 down to 0.4 and 0.3 up to 0.4. Float steps need not land exactly
        // on 0.4f, hence the tolerance.
        Assert.Equal((0.4f, 0.4f), (run.World.Audio.MusicVolume, run.World.Audio.EffectsVolume), new ToleranceComparer());
        run.Click("Settings Controls Button");
        run.Click("Move up Key");
        run.Host.TapKey(Key.U);
        run.Frames(1);
        Assert.Equal(Key.U, store.Current.Keys["moveUp"]);
        Assert.Equal(Key.U, run.World.Input.Keys.Up);

        // Back in play, U walks the character up the arena.
        for (int i = 0; i < 3; i++) { run.Host.PressBack(); run.Frames(1); }
        // Three Backs were needed, for the controls page, the settings card and the pause card;
        // time runs again only after the last.
        Assert.Equal(1f, run.World.Time.TimeScale);
        var touch = run.Player.SceneObject.Get<Spinblade.Player.TouchCameraPosition>()!;
        var before = touch.Goal;
        run.Host.PressKey(Key.U);
        run.Seconds(0.2f);
        // The dot product keeps only the part of the move along the character's Right axis, so a
        // move in another direction cannot pass for the one wanted.
        float moved = System.Numerics.Vector3.Dot(touch.Goal - before, run.Player.Transform.Right);
        Assert.True(moved > 2f, $"U held for 0.2 s moved the character's goal {moved} up the arena.");
    }

    /// <summary>
    /// Calls two pairs equal when both parts differ by less than 0.0001.
    /// </summary>
    sealed class ToleranceComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f;
        /// <summary>
        /// Pairs that count as equal must have equal hashes, and with a tolerance only a constant
        /// can promise that.
        /// </summary>
        public int GetHashCode((float, float) v) => 0;
    }

    /// <summary>
    /// Single-letter keys are run together in the order up, left, down, right, as in "IASD"; one
    /// longer name, such as F2, makes the list put spaces between them.
    /// </summary>
    [Theory]
    [InlineData("moveUp", Key.I, "IASD, arrows")]
    [InlineData("moveUp", Key.F2, "F2 A S D, arrows")]
    public void The_pause_cards_controls_list_the_keys_as_bound(string action, Key key, string move)
    {
        // Full screen is moved from F11 to F10 as well, to show that the fixed Alt+Enter stays
        // listed beside the bound key.
        using var run = Playing(out var store, new PlayerOptions { Keys = KeyBindings.Default.With(action, key).With("fullscreen", Key.F10) });
        var pause = run.World.FindFirst<PauseCard>()!;
        // The card is opened by call, not by key, so the test does not depend on the bindings it
        // is about to read.
        pause.Open();
        pause.ShowControls();
        Assert.Equal(move, pause.KeyCells["Move"].Text);
        Assert.Equal("F10, Alt+Enter", pause.KeyCells["Full screen"].Text);
        Assert.Equal("P, Pause", pause.KeyCells["Pause"].Text);
        Assert.Equal(("A", "B", "Start"), (pause.PadCells["Press"].Text, pause.PadCells["Back"].Text, pause.PadCells["Pause"].Text));
    }

    [Fact]
    public void The_pause_cards_controls_list_the_pad_buttons_as_bound()
    {
        // Y is free, so pause just moves there and gives up Start. B belongs to back, so press
        // swaps with it and back gets A.
        using var run = Playing(out _, new PlayerOptions { Pad = PadBindings.Default.With("pause", PadButtons.Y).With("press", PadButtons.B) });
        var pause = run.World.FindFirst<PauseCard>()!;
        pause.Open();
        pause.ShowControls();
        Assert.Equal(("B", "A", "Y"), (pause.PadCells["Press"].Text, pause.PadCells["Back"].Text, pause.PadCells["Pause"].Text));
    }
}

/// <summary>
/// Without an OptionsStore among the world's services there is nothing to edit, so the card and
/// both ways into it, from the menu and from the pause card, have to be absent.
/// </summary>
[Collection("Game statics")]
public sealed class SettingsWithoutOptionsTests
{
    [Fact]
    public void A_run_without_the_players_options_has_no_gear_and_no_card()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(100));
        run.Frames(1);
        Assert.Null(run.World.Find("Settings Button"));
        Assert.Null(run.World.Find("Settings Overlay"));
        Assert.Null(run.World.Find("Pause Settings Button"));
    }
}
