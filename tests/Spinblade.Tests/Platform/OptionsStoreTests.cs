/*
 * Tests how the player's options are loaded, checked, changed and written, and how keys and pad
 * buttons are bound. Each store test works on an options.json in a temporary folder of its own;
 * calling Load again on the same file stands for the next start of the game. The store keeps two
 * views: Saved is what belongs in the file, and Current is what the run uses, with command-line
 * overrides on top. Bad input does not stop a load: it is clamped, defaulted or moved aside, and
 * reported in the log the tests read. The second class needs no file and tests the binding and
 * option values alone.
 */
using System.Text.Json.Nodes;
using Spinblade.Engine.Diagnostics;
using Spinblade.Engine.Input;
using Spinblade.Options;

namespace Spinblade.Tests.Platform;

public sealed class OptionsStoreTests : IDisposable
{
    /// <summary>
    /// A new instance and so a new folder for each case; a file left by one row cannot be read by
    /// another.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "spinblade-tests", Guid.NewGuid().ToString("N"));
    readonly Log _log = new(null, TestCalendar.Clock(), echoToStandardError: false);

    /// <summary>
    /// Makes the folder only, so a test that writes no text begins like a first start, with no
    /// options file.
    /// </summary>
    public OptionsStoreTests() => Directory.CreateDirectory(_dir);

    string FilePath => Path.Combine(_dir, "options.json");

    /// <summary>
    /// With no text given, the file is left as it is, so a second call reads what the first store
    /// wrote. Overrides stand for the command line. The loads share one log, so a test that counts
    /// lines counts those of each load it made.
    /// </summary>
    OptionsStore Load(string? text = null, Func<PlayerOptions, PlayerOptions>? overrides = null)
    {
        if (text is not null) File.WriteAllText(FilePath, text);
        return OptionsStore.Load(FilePath, _log, overrides);
    }

    /// <summary>
    /// The log is closed before its folder goes, and a folder that cannot be deleted does not fail
    /// the test.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_change_is_written_at_once_and_read_back_by_the_next_run_with_unknown_keys_kept()
    {
        // One unknown key stands at the top and one inside "keys", a section the store writes
        // itself, so writing has to merge into the old text at both levels.
        var store = Load("""{ "futureOption": { "deep": [1, 2] }, "keys": { "dance": "K" }, "musicVolume": 0.5 }""");
        Assert.Equal(0.5f, store.Saved.MusicVolume);
        // The values are chosen away from the defaults: an option missing from the written file
        // would come back as its default and break the comparison of the two stores below.
        store.Change(o => o with
        {
            EffectsVolume = 0.25f, DisplayMode = DisplayMode.Fullscreen, FullscreenMode = DisplayMode.Fullscreen, WindowPosition = (-1200, 40),
            FrameCap = 144, Vsync = false, FrameTimeOverlay = true, PauseOnFocusLoss = false, Msaa = false, HighDpi = false,
            Keys = o.Keys.With("pause", Key.Q), Pad = o.Pad.With("press", PadButtons.X), Difficulty = Difficulty.Relaxed, GameSpeed = 0.7f, TextScale = 1.75f, ReducedMotion = true,
        });
        Assert.False(File.Exists(FilePath + ".tmp"));

        // Imitates a run that was stopped in the middle of a write; the next load has to clear the
        // remains away and read the real file.
        File.WriteAllText(FilePath + ".tmp", "left by a kill");
        var again = Load();
        Assert.False(File.Exists(FilePath + ".tmp"), "the left-over temporary file is still there after start");
        Assert.Equal(store.Saved, again.Saved);
        var json = JsonNode.Parse(File.ReadAllText(FilePath))!;
        Assert.Equal(2, json["futureOption"]!["deep"]![1]!.GetValue<int>());
        Assert.Equal("K", json["keys"]!["dance"]!.GetValue<string>());
        // Unknown keys are kept silently, and clearing the left-over file is no cause for a
        // warning either.
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Defaults_follow_the_monitor_and_leave_multisampling_to_the_first_start()
    {
        var options = Load().Current;
        Assert.Equal(new PlayerOptions(), options);
        Assert.Null(options.Msaa);
        // The default cap follows the monitor. A monitor rate of 0 gives 60, and a cap of 0 means
        // unlimited and stays 0 whatever the monitor does.
        Assert.Equal(144, options.EffectiveFrameCap(144));
        Assert.Equal(60, options.EffectiveFrameCap(0));
        Assert.Equal(0, (options with { FrameCap = 0 }).EffectiveFrameCap(144));
        // Loading alone writes nothing; the file appears with the first change.
        Assert.False(File.Exists(FilePath));
    }

    /// <summary>
    /// A number outside its range goes to the nearer limit, while a value of the wrong kind goes to
    /// the default. A cap of -3 becomes 15 and not 0, as 0 would mean unlimited. Names have to
    /// match exactly, so "Hard" is refused. "A, B" and "3" are there because .NET's enum parsing
    /// accepts both forms, though neither names one button.
    /// </summary>
    [Theory]
    [InlineData("""{ "musicVolume": 3 }""", "musicVolume 3 is out of range; 1 is used")]
    [InlineData("""{ "effectsVolume": -0.5 }""", "effectsVolume -0.5 is out of range; 0 is used")]
    [InlineData("""{ "windowWidth": 20 }""", "windowWidth 20 is out of range; 320 is used")]
    [InlineData("""{ "windowHeight": 99999 }""", "windowHeight 99999 is out of range; 16384 is used")]
    [InlineData("""{ "frameCap": 5 }""", "frameCap 5 is out of range; 15 is used")]
    [InlineData("""{ "frameCap": 5000 }""", "frameCap 5000 is out of range; 1000 is used")]
    [InlineData("""{ "frameCap": -3 }""", "frameCap -3 is out of range; 15 is used")]
    [InlineData("""{ "frameCap": "fast" }""", "frameCap is not a whole number or \"monitor\"; the monitor's rate is used")]
    [InlineData("""{ "vsync": "yes" }""", "vsync is not true or false; true is used")]
    [InlineData("""{ "displayMode": "huge" }""", "displayMode is not one of windowed, borderless, fullscreen; windowed is used")]
    [InlineData("""{ "fullscreenMode": "windowed" }""", "fullscreenMode is not one of borderless, fullscreen; borderless is used")]
    [InlineData("""{ "gameSpeed": 0.2 }""", "gameSpeed 0.2 is out of range; 0.5 is used")]
    [InlineData("""{ "gameSpeed": 1.5 }""", "gameSpeed 1.5 is out of range; 1 is used")]
    [InlineData("""{ "textScale": 5 }""", "textScale 5 is out of range; 2 is used")]
    [InlineData("""{ "textScale": 0.5 }""", "textScale 0.5 is out of range; 0.75 is used")]
    [InlineData("""{ "reducedMotion": 1 }""", "reducedMotion is not true or false; false is used")]
    [InlineData("""{ "difficulty": "Hard" }""", "difficulty is not one of relaxed, normal, hard; normal is used")]
    [InlineData("""{ "windowWidth": 800.5 }""", "windowWidth is not a whole number; 540 is used")]
    [InlineData("""{ "keys": { "pause": 7 } }""", "keys.pause is not a key that can be bound; the default key is used")]
    [InlineData("""{ "keys": { "pause": "Banana" } }""", "keys.pause is not a key that can be bound; the default key is used")]
    [InlineData("""{ "keys": { "pause": "Escape" } }""", "keys.pause is not a key that can be bound; the default key is used")]
    [InlineData("""{ "pad": { "back": "DPadUp" } }""", "pad.back is not a pad button that can be bound; the default button is used")]
    [InlineData("""{ "pad": { "back": "A, B" } }""", "pad.back is not a pad button that can be bound; the default button is used")]
    [InlineData("""{ "pad": { "back": "3" } }""", "pad.back is not a pad button that can be bound; the default button is used")]
    public void A_value_out_of_range_or_of_the_wrong_kind_is_clamped_or_defaulted_and_logged(string text, string expected)
    {
        var store = Load(text);
        // Exactly one line: a bad value is reported once, and nothing else in the file is
        // complained about.
        var line = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Equal($"The options file {FilePath}: {expected}.", line.Text);
        // The file is not rewritten until something changes; the player's text stays as they wrote it.
        Assert.Equal(text, File.ReadAllText(FilePath));
        // No row touches highDpi, so it shows that one bad value leaves the other options alone.
        Assert.Equal(new PlayerOptions().HighDpi, store.Current.HighDpi);
        // No row here asks for an unlimited frame rate, whatever it falls back to.
        Assert.NotEqual(0, store.Current.FrameCap);
    }

    /// <summary>
    /// Text that is not JSON, JSON that is not an object, and strings that are not valid Unicode
    /// are treated alike: the whole file is given up, not just the one value.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    // A lone surrogate can be in no text, read or kept: a key's name, an option's value, an unknown key's value.
    [InlineData("""{"keys":{"moveUp":"\ud800"}}""")]
    [InlineData("""{"displayMode":"\udc00x"}""")]
    [InlineData("""{"frameCap":"\ud800"}""")]
    [InlineData("""{"future\ud800":1}""")]
    [InlineData("""{"futureOption":{"deep":["a\ud800"]}}""")]
    public void A_damaged_file_is_moved_aside_and_the_defaults_used(string text)
    {
        var store = Load(text);
        Assert.Equal(new PlayerOptions(), store.Current);
        // Stamped by the run's clock (the log's), in UTC.
        var aside = Assert.Single(Directory.GetFiles(_dir, "options.json.unreadable-*"));
        // The test clock stands still, so the name can be compared whole, stamp included.
        Assert.Equal("options.json.unreadable-20260501-093000", Path.GetFileName(aside));
        // The player's text is kept unchanged in the moved file, so it can still be repaired by
        // hand.
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Contains(_log.Errors, l => l.Text.Contains("moved to " + aside));
        // Once the damaged file is out of the way, a change has to create a new one that the next
        // start can read.
        store.Change(o => o with { MusicVolume = 0.2f });
        Assert.Equal(0.2f, Load().Current.MusicVolume);
    }

    /// <summary>Start-up neither hangs on a FIFO nor reads past the cap: such a file is moved aside as any unreadable one.</summary>
    [Theory]
    [InlineData("a FIFO", "it is a pipe (FIFO), not a file")]
    [InlineData("a file past the cap", "it is larger than the cap of 1 MB (1048577 bytes)")]
    public async Task An_options_file_that_is_no_plain_file_of_options_is_moved_aside_unread(string what, string why)
    {
        // The FIFO has no writer, so simply opening it to read would block. The other file is 2 +
        // 1,048,575 = 1,048,577 bytes, one more than the cap, and valid JSON, so only its size can
        // be the reason to refuse it.
        if (what == "a FIFO") System.Diagnostics.Process.Start("mkfifo", [FilePath])!.WaitForExit();
        else File.WriteAllText(FilePath, "{}" + new string(' ', 1024 * 1024 - 1));
        // Only a guard against a hang, which is the fault: no run comes near it.
        var store = await Task.Run(() => Load()).WaitAsync(TimeSpan.FromMinutes(1));
        Assert.Equal(new PlayerOptions(), store.Current);
        var aside = Assert.Single(Directory.GetFiles(_dir, "options.json.unreadable-*"));
        // The log has to give the reason as well as the new place, so that the player can tell why
        // the options were lost.
        Assert.Contains(_log.Errors, l => l.Text.Contains($"({why}); it was moved to {aside}"));
    }

    /// <summary>
    /// A failed write must not throw out of Change or undo the change, and later failures must not
    /// fill the log.
    /// </summary>
    [Fact]
    public void A_write_that_fails_is_reported_once_and_the_options_still_apply()
    {
        // A file where the options' folder should be: every write fails.
        string blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "");
        // The path leads through a plain file, so there is nothing to load and no folder can be
        // made there. Load still has to return a usable store.
        var store = OptionsStore.Load(Path.Combine(blocked, "options.json"), _log);
        store.Change(o => o with { MusicVolume = 0.5f });
        store.Change(o => o with { MusicVolume = 0.4f });
        Assert.Single(_log.Errors, l => l.Text.StartsWith("Could not save the options", StringComparison.Ordinal));
        Assert.Equal(0.4f, store.Current.MusicVolume);
    }

    /// <summary>
    /// Overrides live in Current and stay out of the file until the player changes that very
    /// option, which ends the override for it.
    /// </summary>
    [Fact]
    public void The_command_line_wins_for_the_run_only_until_the_player_changes_that_option()
    {
        var store = Load("""{ "frameCap": 30, "vsync": true }""", o => o with { FrameCap = 0, Vsync = false });
        Assert.Equal((0, false), (store.Current.FrameCap, store.Current.Vsync));
        // Changing another option writes the file. It has to hold the player's own 30 and true,
        // not the 0 and false of the command line.
        store.Change(o => o with { MusicVolume = 0.5f });
        Assert.Equal((30, true), (Load().Saved.FrameCap, Load().Saved.Vsync));
        Assert.Equal(0, store.Current.FrameCap);

        // Now the player has chosen a cap, so 120 replaces the override in the run and is also
        // written.
        store.Change(o => o with { FrameCap = 120 });
        Assert.Equal(120, store.Current.FrameCap);
        Assert.Equal(120, Load().Saved.FrameCap);
    }

    /// <summary>
    /// The option starts undecided. The first WindowOpened fills it from the renderer's default and
    /// saves it; later starts keep the saved value, whatever default they are given.
    /// </summary>
    [Fact]
    public void Multisampling_is_settled_once_from_the_first_starts_renderer_and_kept()
    {
        var first = Load();
        first.WindowOpened(multisampled: true, multisamplingDefault: false);
        Assert.Equal(false, first.Saved.Msaa);
        // The window this run opened is multisampled: the change is for the next start, and says so.
        Assert.True(first.RestartNeeded);

        var second = Load();
        // The other default is passed on purpose: the saved false has to win over it. This window
        // has no multisampling, so it agrees with the option and no restart is asked for.
        second.WindowOpened(multisampled: false, multisamplingDefault: true);
        Assert.Equal(false, second.Saved.Msaa);
        Assert.False(second.RestartNeeded);
        Assert.Equal(false, Load().Saved.Msaa);
    }

    [Fact]
    public void Options_that_apply_at_the_next_start_say_so_until_set_back()
    {
        var store = Load("""{ "msaa": true }""");
        PlayerOptions? before = null;
        // Changed hands over the options as they were before the change, so a listener can compare
        // them with Current.
        store.Changed += b => before = b;
        store.Change(o => o with { HighDpi = false });
        Assert.True(store.RestartNeeded);
        Assert.True(before!.HighDpi);
        // RestartNeeded goes back to false because it compares values; it is not a mark that stays
        // once it has been set.
        store.Change(o => o with { HighDpi = true });
        Assert.False(store.RestartNeeded);
    }
}

/// <summary>
/// Tests values only. With returns a changed copy, so results are chained or assigned, and the
/// defaults stay as they are for the other tests.
/// </summary>
public class KeyBindingsTests
{
    [Fact]
    public void A_key_already_in_use_is_swapped_not_lost_and_the_menus_keys_cannot_be_taken()
    {
        // D belongs to move right, which receives W in exchange. ActionOf looks the other way,
        // from a key to the action that has it.
        var keys = KeyBindings.Default.With("moveUp", Key.D);
        Assert.Equal((Key.D, Key.W), (keys["moveUp"], keys["moveRight"]));
        Assert.Equal("moveRight", keys.ActionOf(Key.W));
        // A free key just moves; the old one is then free.
        keys = keys.With("pause", Key.Q);
        Assert.Null(keys.ActionOf(Key.P));
        // As many different keys as actions, so no key serves two actions after a swap and a move.
        Assert.Equal(KeyBindings.Actions.Count, KeyBindings.Actions.Select(a => keys[a.Id]).Distinct().Count());
        // KeyMap takes up, down, left, right, pause and full screen in that order. The swap shows
        // in the first and fourth places, the move to Q in the fifth.
        Assert.Equal(new KeyMap(Key.D, Key.S, Key.A, Key.W, Key.Q, Key.F11), keys.ToKeyMap());
        // With throws for an action that does not exist, just as it does for a reserved key; it
        // does not quietly return the old bindings.
        Assert.Throws<ArgumentException>(() => keys.With("jump", Key.J));
        Assert.Throws<ArgumentException>(() => keys.With("pause", Key.Escape));
        // Space presses the focused button, so it cannot also be a key the controls card waits for.
        Assert.Throws<ArgumentException>(() => keys.With("pause", Key.Space));
    }

    [Fact]
    public void A_pad_button_already_in_use_is_swapped_not_lost_and_the_d_pad_cannot_be_taken()
    {
        var pad = PadBindings.Default.With("press", PadButtons.B);
        Assert.Equal(new PadMap(PadButtons.B, PadButtons.A, PadButtons.Start), pad.ToPadMap());
        // Select is free, so this is a move without a swap, and Start is left with no action.
        pad = pad.With("pause", PadButtons.Select);
        Assert.Null(pad.ActionOf(PadButtons.Start));
        Assert.Throws<ArgumentException>(() => pad.With("pause", PadButtons.DPadDown));
        // PadButtons can be combined as flags, but a binding has to be one single button.
        Assert.Throws<ArgumentException>(() => pad.With("pause", PadButtons.A | PadButtons.X));
        Assert.Throws<ArgumentException>(() => pad.With("jump", PadButtons.Y));
    }

    /// <summary>
    /// The last row is a hardware renderer whose name also contains LLVM, so that word alone cannot
    /// be the test for software.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("SwiftShader Device (Subzero)", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon Graphics (radeonsi, renoir, LLVM 15.0.6, DRM 3.49)", false)]
    public void Software_renderers_are_told_from_hardware_ones(string renderer, bool software) =>
        Assert.Equal(software, PlayerOptions.IsSoftwareRenderer(renderer));

    /// <summary>
    /// Only departures from the defaults are listed, joined by commas, and with none the line is
    /// empty. A text size of 100% is named because the shipped size is a different one; a speed of
    /// 0.7 is shown as 70%.
    /// </summary>
    [Theory]
    [InlineData(Difficulty.Normal, 1f, PlayerOptions.DefaultTextScale, false, "")]
    [InlineData(Difficulty.Relaxed, 1f, PlayerOptions.DefaultTextScale, false, "Relaxed")]
    [InlineData(Difficulty.Hard, 0.7f, 1.5f, true, "Hard, 70% speed, text 150%, reduced motion")]
    [InlineData(Difficulty.Normal, 0.5f, 1f, false, "50% speed, text 100%")]
    public void The_results_line_names_each_option_not_as_shipped_and_nothing_else(Difficulty difficulty, float speed, float text, bool still, string line) =>
        Assert.Equal(line, new PlayerOptions { Difficulty = difficulty, GameSpeed = speed, TextScale = text, ReducedMotion = still }.AssistsLine());
}
