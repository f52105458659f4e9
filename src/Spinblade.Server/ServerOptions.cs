namespace Spinblade.Server;

/// <summary>The server's settings: appsettings.json, SPINBLADE_ environment variables or the command line.</summary>
public sealed class ServerOptions
{
    /// <summary>A PostgreSQL connection string; empty keeps the data in SQLite under <see cref="Data"/>.</summary>
    public string? Database { get; set; }
    /// <summary>The folder of the SQLite database.</summary>
    public string Data { get; set; } = DefaultDataFolder();
    /// <summary>Signed writes one install may make in a minute, counted in the database so every instance agrees.</summary>
    public int WritesPerMinute { get; set; } = 120;
    /// <summary>Requests one address may make in a minute, counted by each instance.</summary>
    public int RequestsPerMinutePerAddress { get; set; } = 600;
    /// <summary>The largest body of a write, in bytes.</summary>
    public int MaxBodyBytes { get; set; } = 64 * 1024;
    /// <summary>The maker's key for the maker's own requests; none set means they are refused.</summary>
    public string? MakerKey { get; set; }
    /// <summary>Addresses of the reverse proxies whose forwarded headers are believed; no others are.</summary>
    public string[] Proxies { get; set; } = [];

    static string DefaultDataFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "spinblade-server");
    }
}
