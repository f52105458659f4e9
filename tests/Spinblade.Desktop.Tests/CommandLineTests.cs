using Spinblade.Desktop;

namespace Spinblade.Desktop.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData(new[] { "--bogus" }, "Unknown option '--bogus'")]
    [InlineData(new[] { "--seed" }, "Option --seed needs a value")]
    [InlineData(new[] { "--seed", "twelve" }, "--seed needs an integer, not 'twelve'")]
    [InlineData(new[] { "--screenshot", "a.png", "--frames", "0" }, "--frames needs a whole number of at least 1, not '0'")]
    [InlineData(new[] { "--data", "--scene", "Demo" }, "Option --data needs a value")]
    [InlineData(new[] { "--frames", "3" }, "--frames goes with --screenshot")]
    public void Bad_options_are_refused_with_a_message_naming_them(string[] args, string expected)
    {
        var (options, error) = CommandLine.Parse(args);
        Assert.Null(options);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void Every_option_is_read()
    {
        var (options, error) = CommandLine.Parse(["--data", "/tmp/x", "--scene", "Main", "--timings", "--seed", "-7", "--screenshot", "s.png", "--frames", "30"]);
        Assert.Null(error);
        Assert.Equal(new LaunchOptions { DataDirectory = "/tmp/x", Scene = "Main", Seed = -7, ScreenshotFile = "s.png", Frames = 30, Timings = true }, options);
    }

    [Fact]
    public void A_screenshot_without_a_frame_count_takes_the_first_frame()
    {
        var (options, _) = CommandLine.Parse(["--screenshot", "s.png"]);
        Assert.Equal(1, options!.Frames);
    }
}

public class DataFoldersTests
{
    [Theory]
    [InlineData("/xdg/data", "/xdg/state", "/xdg/config", "/xdg/data/spinblade", "/xdg/state/spinblade", "/xdg/config/spinblade/settings.json")]
    [InlineData("", "", "", "/home/p/.local/share/spinblade", "/home/p/.local/state/spinblade", "/home/p/.config/spinblade/settings.json")]
    [InlineData("rel/data", "rel/state", "rel/config", "/home/p/.local/share/spinblade", "/home/p/.local/state/spinblade", "/home/p/.config/spinblade/settings.json")]
    public void Xdg_folders_count_only_when_absolute(string dataHome, string stateHome, string configHome, string data, string state, string settings)
    {
        var env = new Dictionary<string, string> { ["HOME"] = "/home/p", ["XDG_DATA_HOME"] = dataHome, ["XDG_STATE_HOME"] = stateHome, ["XDG_CONFIG_HOME"] = configHome };
        var folders = DataFolders.Resolve(environment: v => env.GetValueOrDefault(v));
        Assert.Equal((data, state, settings), (folders.Data, folders.State, folders.UserSettingsFile));
    }

    [Fact]
    public void A_portable_folder_holds_everything()
    {
        var folders = DataFolders.Resolve("/portable/run", _ => "/xdg/ignored");
        Assert.Equal(("/portable/run/data", "/portable/run/state", "/portable/run/settings.json"), (folders.Data, folders.State, folders.UserSettingsFile));
    }
}
