namespace Spinblade.Desktop;

/// <summary>
/// Where a run keeps its files: data (preferences, local profile), state (debug log, analytics lines) and
/// the player's settings file, which overrides the shipped assets/settings.json. The XDG variables count
/// only when set to an absolute path; one portable folder puts everything under it.
/// </summary>
public sealed record DataFolders(string Data, string State, string UserSettingsFile, string BuiltInSettingsFile)
{
    public const string AppFolder = "spinblade";
    public const string SettingsFile = "settings.json";
    public const string OptionsFileName = "options.json";

    public static string AssetsDirectory => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The folders for this user, or all under <paramref name="portable"/> when given.</summary>
    public static DataFolders Resolve(string? portable = null, Func<string, string?>? environment = null)
    {
        string builtIn = Path.Combine(AssetsDirectory, SettingsFile);
        if (portable is not null)
        {
            string root = Path.GetFullPath(portable);
            return new DataFolders(Path.Combine(root, "data"), Path.Combine(root, "state"), Path.Combine(root, SettingsFile), builtIn);
        }
        environment ??= Environment.GetEnvironmentVariable;
        string home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string Base(string variable, params string[] fallback) =>
            environment(variable) is { Length: > 0 } v && Path.IsPathRooted(v) ? v : Path.Combine([home, .. fallback]);
        return new DataFolders(
            Path.Combine(Base("XDG_DATA_HOME", ".local", "share"), AppFolder),
            Path.Combine(Base("XDG_STATE_HOME", ".local", "state"), AppFolder),
            Path.Combine(Base("XDG_CONFIG_HOME", ".config"), AppFolder, SettingsFile),
            builtIn);
    }

    /// <summary>The player's options, beside their settings file: in the config folder, or in the portable folder.</summary>
    public string OptionsFile => Path.Combine(Path.GetDirectoryName(UserSettingsFile)!, OptionsFileName);

    public void Create()
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(State);
    }
}
