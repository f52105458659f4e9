/*
 * Checks the desktop program's pieces directly, without starting the app: reading the command
 * line, choosing the data folders, catching native output on standard error, the two frame-rate
 * readouts and the wording of file faults. The classes do not depend on each other. Many expected
 * values are whole messages, so a changed word or full stop fails a test. Tests that touch the
 * disk make a temporary folder of their own and delete it in a finally block, and the frame-rate
 * tests pass their times in, so they do not depend on the machine's speed.
 */
using System.Runtime.InteropServices;
using Spinblade.Engine.Diagnostics;
using Spinblade.Desktop.Hosting;

namespace Spinblade.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// The refusal of an unknown scene and the help text both print these names in this order, so a
    /// change here must be made in the expected strings too.
    /// </summary>
    static readonly string[] Scenes = ["Boot", "Main", "Demo"];

    /// <summary>
    /// The rows cover values that are missing, malformed or out of range, options that lack their
    /// partner, and pairs that exclude each other. After --data the word --scene is not taken as a
    /// value, yet -1 and -800x600 are, and then fail the check of their own option. The 25 letters
    /// from a to y are one over the name limit of 24.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "Unknown option '--bogus' (--help lists them).")]
    [InlineData(new[] { "stray" }, "Unknown option 'stray' (--help lists them).")]
    [InlineData(new[] { "--seed" }, "Option --seed needs a value.")]
    [InlineData(new[] { "--seed", "twelve" }, "Option --seed needs an integer, not 'twelve'.")]
    [InlineData(new[] { "--screenshot", "a.png", "--frames", "0" }, "Option --frames needs a whole number of at least 1, not '0'.")]
    [InlineData(new[] { "--data", "--scene", "Demo" }, "Option --data needs a value.")]
    [InlineData(new[] { "--frames", "3" }, "Option --frames goes with --screenshot FILE.")]
    [InlineData(new[] { "--resolution", "0x0" }, "Option --resolution needs a width and height from 320 to 16384, not '0x0'.")]
    [InlineData(new[] { "--resolution", "abc" }, "Option --resolution needs a size such as 1280x720, not 'abc'.")]
    [InlineData(new[] { "--resolution", "-800x600" }, "Option --resolution needs a size such as 1280x720, not '-800x600'.")]
    [InlineData(new[] { "--max-fps", "-1" }, "Option --max-fps needs a whole number of at least 0, not '-1'.")]
    [InlineData(new[] { "--quit-after", "0" }, "Option --quit-after needs a whole number of at least 1, not '0'.")]
    [InlineData(new[] { "--games-server", "ftp://games.example" }, "Option --games-server needs an http or https address, not 'ftp://games.example'.")]
    [InlineData(new[] { "--games-server", "games.example" }, "Option --games-server needs an http or https address, not 'games.example'.")]
    [InlineData(new[] { "--name", "a\u202Eb" }, "Option --name: The name holds a character that cannot be shown.")]
    [InlineData(new[] { "--name", "abcdefghijklmnopqrstuvwxy" }, "Option --name: A name has at most 24 characters.")]
    [InlineData(new[] { "--fullscreen", "--windowed" }, "Options --fullscreen and --windowed cannot go together.")]
    [InlineData(new[] { "-fw" }, "Options --fullscreen and --windowed cannot go together.")]
    [InlineData(new[] { "-v", "--quiet" }, "Options --verbose and --quiet cannot go together.")]
    [InlineData(new[] { "--scene", "Nowhere" }, "There is no scene 'Nowhere'; the scenes are Boot, Main, Demo.")]
    [InlineData(new[] { "--headless" }, "Option --headless goes with --autoplay or --replay FILE.")]
    [InlineData(new[] { "--autoplay", "--levels", "3" }, "Option --levels goes with --headless --autoplay.")]
    [InlineData(new[] { "--headless", "--autoplay", "--levels", "0" }, "Option --levels needs a whole number of at least 1, not '0'.")]
    [InlineData(new[] { "--record", "a.replay", "--replay", "b.replay" }, "Options --record and --replay cannot go together.")]
    [InlineData(new[] { "--autoplay", "--replay", "b.replay" }, "Options --autoplay and --replay cannot go together: a replay plays what was recorded.")]
    [InlineData(new[] { "--replay" }, "Option --replay needs a value.")]
    // A help or version option does not hide what else is wrong.
    [InlineData(new[] { "--seed", "x", "--help" }, "Option --seed needs an integer, not 'x'.")]
    [InlineData(new[] { "--help", "--resolution", "1x1" }, "Option --resolution needs a width and height from 320 to 16384, not '1x1'.")]
    [InlineData(new[] { "--version", "--frames", "0" }, "Option --frames needs a whole number of at least 1, not '0'.")]
    [InlineData(new[] { "-h", "--seed" }, "Option --seed needs a value.")]
    // An empty name is no file.
    [InlineData(new[] { "--replay", "" }, "Option --replay needs a file name, not ''.")]
    [InlineData(new[] { "--screenshot", "" }, "Option --screenshot needs a file name, not ''.")]
    [InlineData(new[] { "--screenshot", "a.png", "--labels", " " }, "Option --labels needs a file name, not ' '.")]
    [InlineData(new[] { "--data", "" }, "Option --data needs a folder name, not ''.")]
    public void Bad_input_is_refused_in_one_sentence(string[] args, string expected)
    {
        var (options, error) = CommandLine.Parse(args, Scenes);
        // A refusal gives no options at all, so a caller cannot go on with the half that was read.
        Assert.Null(options);
        Assert.Equal(expected, error);
    }

    [Fact]
    public void Every_option_is_read_in_long_short_and_joined_forms()
    {
        // One call mixes the forms: a value after a space, a value joined with = in --scene=Main,
        // and the short -f and -v. Seed -7 shows that a negative number is read as a value and not
        // as another option.
        var (options, error) = CommandLine.Parse(
            ["--data", "/tmp/x", "--scene=Main", "--timings", "--seed", "-7", "--screenshot", "s.png", "--frames", "30", "-f",
             "--resolution", "800x600", "--max-fps", "0", "--disable-vsync", "--print-fps", "--quit-after", "5", "-v"], Scenes);
        Assert.Null(error);
        // The whole object is compared, so a property not named here must keep its default; an
        // option that also changed a second property would fail.
        Assert.Equal(new LaunchOptions
        {
            DataDirectory = "/tmp/x", Scene = "Main", Seed = -7, ScreenshotFile = "s.png", Frames = 30, Timings = true, Fullscreen = true,
            Resolution = (800, 600), MaxFps = 0, DisableVsync = true, PrintFps = true, QuitAfter = 5, Verbosity = ConsoleVerbosity.Verbose,
        }, options);
        // Two short switches share one dash: w sets Fullscreen to false and q sets the verbosity
        // to Quiet. The scene list may be left out when no scene is named.
        Assert.Equal(new LaunchOptions { Fullscreen = false, Verbosity = ConsoleVerbosity.Quiet }, CommandLine.Parse(["-wq"]).Options);
        Assert.Equal(new LaunchOptions { Headless = true, Autoplay = true, Levels = 3, RecordFile = "run.replay" },
            CommandLine.Parse(["--headless", "--autoplay", "--levels", "3", "--record", "run.replay"]).Options);
        Assert.Equal(new LaunchOptions { Headless = true, ReplayFile = "run.replay" }, CommandLine.Parse(["--headless", "--replay=run.replay"]).Options);
    }

    [Fact]
    public void Nothing_given_leaves_every_choice_to_the_options_file()
    {
        Assert.Equal(new LaunchOptions(), CommandLine.Parse([]).Options);
        // A screenshot without --frames is taken at frame 1, the least value that --frames
        // accepts.
        Assert.Equal(1, CommandLine.Parse(["--screenshot", "s.png"]).Options!.Frames);
    }

    [Fact]
    public void Help_lists_every_option_and_the_scenes_and_version_names_the_game()
    {
        Assert.True(CommandLine.Parse(["--help"]).Options!.ShowHelp);
        Assert.True(CommandLine.Parse(["--version"]).Options!.ShowVersion);
        string help = CommandLine.Help(Scenes);
        foreach (var name in new[] { "--data", "--resolution <WxH>", "-f, --fullscreen", "-q, --quiet", "--quit-after", "--version" })
            Assert.Contains(name, help);
        Assert.Contains("Boot, Main, Demo (default Boot)", help);
        Assert.Contains("spinblade [options]", help);
        // Help and version read as the lines above them do, not in the parser's own words.
        Assert.Matches(@"\n  -\?, -h, --help +this help: every option and the scenes\n", help);
        // The run of spaces before the description may have any length, so the column can move,
        // but the indent of two and the line ends are fixed.
        Assert.Matches(@"\n  --version +the game's version\n", help);
        // The pattern is anchored at both ends: 1.2.3 passes, while a suffix such as 1.2.3-beta
        // would not.
        Assert.Matches(@"^Spinblade \d+\.\d+\.\d+$", CommandLine.VersionText);
    }
}

public class DataFoldersTests
{
    /// <summary>
    /// In the first row the portable path is itself a file, so the data folder has no parent to be
    /// made in. In the second the portable folder is real and only its state entry is a file, so
    /// the question goes to StateProblem.
    /// </summary>
    [Theory]
    [InlineData("file in the way", "is a file, not a folder")]
    [InlineData("state is a file", "is a file, not a folder")]
    public void A_folder_that_cannot_be_made_is_refused_in_the_players_words_without_the_probe_file(string layout, string reason)
    {
        var root = Directory.CreateTempSubdirectory("spinblade-folders-").FullName;
        try
        {
            string given = layout == "file in the way" ? Path.Combine(root, "not-a-folder") : root;
            if (layout == "file in the way") File.WriteAllText(given, "");
            else File.WriteAllText(Path.Combine(root, "state"), "");
            var folders = DataFolders.Resolve(portable: given);
            string said = layout == "file in the way" ? folders.DataProblem()! : folders.StateProblem()!;
            Assert.Contains(reason, said);
            // The player should read what stands in the way, so neither the name of the probe file
            // nor the .NET text for a missing path may show through.
            Assert.DoesNotContain(".write-check", said);
            Assert.DoesNotContain("Could not find a part of the path", said);
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    /// <summary>
    /// An empty or relative value is passed over for the default under HOME: rel/data gives
    /// /home/p/.local/share/spinblade, just as an empty string does.
    /// </summary>
    [Theory]
    [InlineData("/xdg/data", "/xdg/state", "/xdg/config", "/xdg/data/spinblade", "/xdg/state/spinblade", "/xdg/config/spinblade/settings.json")]
    [InlineData("", "", "", "/home/p/.local/share/spinblade", "/home/p/.local/state/spinblade", "/home/p/.config/spinblade/settings.json")]
    [InlineData("rel/data", "rel/state", "rel/config", "/home/p/.local/share/spinblade", "/home/p/.local/state/spinblade", "/home/p/.config/spinblade/settings.json")]
    public void Xdg_folders_count_only_when_absolute(string dataHome, string stateHome, string configHome, string data, string state, string settings)
    {
        // The variables come from a dictionary through a lookup function, so the test need not
        // change the environment of the process, which other tests share.
        var env = new Dictionary<string, string> { ["HOME"] = "/home/p", ["XDG_DATA_HOME"] = dataHome, ["XDG_STATE_HOME"] = stateHome, ["XDG_CONFIG_HOME"] = configHome };
        var folders = DataFolders.Resolve(environment: v => env.GetValueOrDefault(v));
        Assert.Equal((data, state, settings), (folders.Data, folders.State, folders.UserSettingsFile));
        Assert.Equal(Path.Combine(Path.GetDirectoryName(settings)!, "options.json"), folders.OptionsFile);
    }

    [Fact]
    public void A_portable_folder_holds_everything()
    {
        // The lookup answers every name with an absolute path, which would count if it were used;
        // the portable folder must win over it.
        var folders = DataFolders.Resolve("/portable/run", _ => "/xdg/ignored");
        Assert.Equal(("/portable/run/data", "/portable/run/state", "/portable/run/settings.json"), (folders.Data, folders.State, folders.UserSettingsFile));
        Assert.Equal("/portable/run/options.json", folders.OptionsFile);
    }
}

public class NativeLogsTests
{
    /// <summary>
    /// Writes straight to a file descriptor, as a native library does. Console.Error would go
    /// through .NET's own writer and would not exercise the same route.
    /// </summary>
    [DllImport("libc", EntryPoint = "write")]
    static extern nint Write(int fd, byte[] text, nint count);

    [SkippableFact]
    public void What_a_native_library_writes_to_standard_error_is_caught_and_the_console_works_after()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "Standard error is caught only on Linux and macOS.");
        var noise = System.Text.Encoding.UTF8.GetBytes("ALSA lib pcm.c:2666:(snd_pcm_open_noupdate) Unknown PCM default\nMESA: warning: no driver\n");
        string caught = NativeLogs.Quietly(() => Write(2, noise, noise.Length));
        // The last line end is dropped and the one between the lines is kept.
        Assert.Equal("ALSA lib pcm.c:2666:(snd_pcm_open_noupdate) Unknown PCM default\nMESA: warning: no driver", caught);
        // An action that prints nothing gives an empty string, not null.
        Assert.Equal("", NativeLogs.Quietly(() => { }));

        using var log = new Log(null, TestCalendar.Clock(), echoToStandardError: false);
        NativeLogs.Report(log, "the sound device opened", caught);
        // Report puts the caught lines into a single log entry, counted and joined with a bar: the
        // one line break in the text makes 2 lines.
        Assert.Equal("Native libraries printed 2 lines while the sound device opened: ALSA lib pcm.c:2666:(snd_pcm_open_noupdate) Unknown PCM default | MESA: warning: no driver", Assert.Single(log.Texts));
        Assert.Throws<InvalidOperationException>(() => NativeLogs.Quietly(() => throw new InvalidOperationException()));
        // This second capture comes after an action that threw, and shows that the exception did
        // not leave standard error in a state where catching no longer works.
        Assert.Equal("after", NativeLogs.Quietly(() => Write(2, "after"u8.ToArray(), 5)));
    }

    /// <summary>
    /// Only a string that is the first conversion is filled in. For "100%% sure: %s" the doubled
    /// sign becomes a plain % and does not count as a conversion, so %s still comes first. With %d
    /// the callback returns null and the format stays as written.
    /// </summary>
    [Theory]
    [InlineData("cannot find card '%s'", "0", "confmisc.c:855 (parse_card) cannot find card '0'")]
    [InlineData("Cannot get card index for %d", null, "confmisc.c:855 (parse_card) Cannot get card index for %d")]
    [InlineData("100%% sure: %s", "yes", "confmisc.c:855 (parse_card) 100% sure: yes")]
    [InlineData("Unknown PCM default", null, "confmisc.c:855 (parse_card) Unknown PCM default")]
    public void A_sound_library_line_fills_in_only_a_leading_string(string format, string? argument, string expected)
    {
        bool read = false;
        string line = NativeLogs.AlsaLine("confmisc.c", 855, "parse_card", format, rest =>
        {
            read = true;
            return rest.StartsWith("%s", StringComparison.Ordinal) ? argument : null;
        });
        Assert.Equal(expected, line);
        // The callback reads the argument, so it must not be called for a format without a percent
        // sign, which has no argument to read.
        Assert.Equal(format.Contains('%'), read);
    }
}

public class FpsMeterTests
{
    [Theory]
    [InlineData(60, "FPS: 60 (16.67 ms a frame)")]
    [InlineData(144, "FPS: 144 (6.94 ms a frame)")]
    public void Print_fps_says_the_rate_once_a_second(int rate, string line)
    {
        var meter = new FpsMeter();
        var lines = new List<string>();
        // Frames 0 to 3 × rate span three seconds with both ends included, which gives three
        // lines. Dividing the frame number, instead of adding up 1 / rate, makes the whole seconds
        // exact (120 / 60 is 2), so rounding cannot push a line out of the loop.
        for (int frame = 0; frame <= rate * 3; frame++)
            if (meter.Tick(frame / (double)rate) is { } said) lines.Add(said);
        Assert.Equal([line, line, line], lines);
    }
}

public class FrameRateReadoutTests
{
    [Fact]
    public void The_overlay_shows_a_new_frame_cap_from_the_first_frame_paced_by_it()
    {
        var readout = new FrameRateReadout();
        // Thirty frames of a thirtieth make a full second, enough for the text to settle at 1000 /
        // 30, or 33.3 ms.
        for (int i = 0; i < 30; i++) readout.Tick(1f / 30f);
        Assert.Equal("30 FPS  33.3 ms", readout.Text);

        // The cap goes to 60 in a frame that still reports a 30 Hz frame time; the next frame is paced at 60.
        readout.Restart();
        readout.Tick(1f / 30f);
        Assert.Equal("30 FPS  33.3 ms", readout.Text);
        readout.Tick(1f / 60f);
        // The frame just after Restart is left out: averaged with this one it would give 25 ms, or
        // 40 FPS. The first frame that counts is shown at once, without waiting for a quarter
        // second to fill.
        Assert.Equal("60 FPS  16.7 ms", readout.Text);
        // From then on, a quarter second's mean at a time.
        for (int i = 0; i < 12; i++) readout.Tick(0.020f);
        // Twelve frames of 20 ms come to 0.24 s, just short of a quarter second. The 60 Hz frame
        // already shown is not added to them, since 0.257 s would have changed the text.
        Assert.Equal("60 FPS  16.7 ms", readout.Text);
        // The thirteenth frame brings the sum to 0.26 s, and the mean of 20 ms is shown.
        readout.Tick(0.020f);
        Assert.Equal("50 FPS  20.0 ms", readout.Text);
    }
}

public class FileFaultWordingTests
{
    [Fact]
    public void The_same_fault_reads_the_same_for_the_data_folder_a_replay_and_the_preferences()
    {
        var root = Directory.CreateTempSubdirectory("spinblade-wording-").FullName;
        try
        {
            // An empty file stands where the paths below need a folder, so each of the three fails
            // for the same reason.
            string blocker = Path.Combine(root, "blocker");
            File.WriteAllText(blocker, "");
            string reason = $"{blocker} is a file, not a folder";

            Assert.Contains($": {reason}.", DataFolders.Resolve(portable: Path.Combine(blocker, "run")).DataProblem());
            string replay = Path.Combine(blocker, "run.replay");
            Assert.Equal($"The replay {replay} cannot be read: {reason}.", Assert.Throws<Spinblade.Engine.Hosting.ReplayException>(() => Spinblade.Engine.Hosting.ReplayFile.Load(replay)).Message);
            using var log = new Log(null, TestCalendar.Clock(), echoToStandardError: false);
            var store = new Spinblade.Engine.Storage.Preferences(Path.Combine(blocker, "prefs.json"), log, TestCalendar.Clock());
            store.SetInt("BestScore", 1);
            store.Save();
            // Save does not throw on this fault; it goes to the log as one error, and the test
            // looks for the shared wording there.
            Assert.Contains($": {reason}.", Assert.Single(log.Errors).Text);
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
