namespace Spinblade.Server;

/// <summary>The server's settings: appsettings.json, SPINBLADE_ environment variables or the command line.</summary>
public sealed class ServerOptions
{
    /// <summary>A PostgreSQL connection string; empty keeps the data in SQLite under <see cref="Data"/>.</summary>
    public string? Database { get; set; }
    /// <summary>
    /// A PostgreSQL connection string of a replica of <see cref="Database"/> that serves the boards, the pages and the
    /// dashboard, which may lag a write by the replica's delay; empty reads them from the database itself.
    /// </summary>
    public string? ReadReplica { get; set; }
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
    /// <summary>
    /// Workers in this instance that re-play queued attempts; 0 leaves them to other instances. The game's shared
    /// state is one run's at a time in a process, so this instance's workers take turns at the game itself: more
    /// re-plays at once come from more worker processes on the shared queue.
    /// </summary>
    public int VerificationWorkers { get; set; } = 1;
    /// <summary>The largest attempt replay taken, in bytes.</summary>
    public int MaxReplayBytes { get; set; } = Platform.Online.AttemptRules.MaxReplayBytes;
    /// <summary>The most frames an attempt replay may have: ten minutes at 144 frames a second.</summary>
    public int MaxReplayFrames { get; set; } = 144 * 600;
    /// <summary>The processor time one re-play may take before it is refused, in seconds (wall time where the system does not tell).</summary>
    public double VerifySeconds { get; set; } = 30;
    /// <summary>Attempts of one install waiting for a re-play at once; more are refused until some are done.</summary>
    public int MaxQueuedPerInstall { get; set; } = 20;

    /// <summary>Days the raw analytics events are kept; the dashboard's folds are kept for good.</summary>
    public int AnalyticsKeepDays { get; set; } = 30;
    /// <summary>Events one analytics batch may hold.</summary>
    public int MaxEventsPerBatch { get; set; } = Platform.Online.AnalyticsCatalogue.MaxBatch;

    /// <summary>The largest body of an attempt upload: its replay in base64 and the rest of the JSON.</summary>
    public int MaxAttemptBodyBytes => (MaxReplayBytes + 2) / 3 * 4 + 4096;

    /// <summary>
    /// The address players' games reach this server at, such as https://spinblade.example.com: the marketing record
    /// names its poster under it. Empty takes the address each request came to.
    /// </summary>
    public string? PublicUrl { get; set; }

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
