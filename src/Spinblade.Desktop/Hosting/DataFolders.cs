using Spinblade.Engine.Storage;

namespace Spinblade.Desktop.Hosting;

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

    /// <summary>Why the data folder cannot hold the player's store, in one sentence; null when it can. The game cannot go on without it.</summary>
    public string? DataProblem() => Unusable(Data) is { } why
        ? $"Spinblade cannot keep its data in {Data}: {why}. Choose another folder with --data, or make this one writable."
        : null;

    /// <summary>Why the state folder cannot take the log and analytics lines, in one sentence; null when it can.</summary>
    public string? StateProblem() => Unusable(State) is { } why
        ? $"Spinblade cannot write its log in {State}: {why}; the log goes to the console only and analytics lines wait in memory."
        : null;

    /// <summary>Makes the folder and writes a byte to disk in it, so a read-only or full disk shows now rather than at the first save.</summary>
    static string? Unusable(string folder)
    {
        var probe = Path.Combine(folder, $".write-check-{Environment.ProcessId}");
        try
        {
            Directory.CreateDirectory(folder);
            using (var fs = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
                fs.WriteByte(0);
                fs.Flush(flushToDisk: true);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder is named already; the message's own path is the probe file's.
            return FileFault.Why(e, folder, folder: true);
        }
    }
}
