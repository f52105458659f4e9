using Spinblade.Ads;
using Spinblade.Analytics;
using Spinblade.Engine;
using Spinblade.Engine.Hosting;
using Spinblade.Kit;
using Spinblade.Platform;
using Spinblade.Platform.Online;
using Spinblade.Scenes;
using Spinblade.Services;
using Spinblade.Session;
using Spinblade.Viruses;
using Spinblade.Options;

namespace Spinblade;

/// <summary>What a run of the game starts with.</summary>
public sealed record GameRunOptions
{
    public required WorldOptions World { get; init; }
    public GameSettings? Settings { get; init; }
    /// <summary>The level table as JSON; null reads assets/levels.json.</summary>
    public string? LevelsJson { get; init; }
    /// <summary>A level table already read and checked; wins over <see cref="LevelsJson"/>.</summary>
    public List<Level_Data>? Levels { get; init; }
    /// <summary>The difficulty presets' scales; null reads assets/difficulty.json.</summary>
    public DifficultyPresets? Presets { get; init; }
    /// <summary>The preset a run without the player's options plays (tools, tests); a run with them plays theirs.</summary>
    public Difficulty Difficulty { get; init; } = Difficulty.Normal;
    /// <summary>The scene to open: "Boot" as a player sees it, "Main" directly for tests and tools.</summary>
    public string FirstScene { get; init; } = BootScene.Name;
    /// <summary>Outside services to use instead of the local ones.</summary>
    public Action<World>? AddServices { get; init; }
    /// <summary>The games server for this run, over the settings' own; empty keeps the local profile.</summary>
    public string? GamesServer { get; init; }
    /// <summary>The analytics server for this run, over the settings' own; empty keeps the local analytics file.</summary>
    public string? AnalyticsServer { get; init; }
    /// <summary>The display name a first sign-in takes on the games server; null makes one.</summary>
    public string? PlayerName { get; init; }
    /// <summary>
    /// The first sign-in on the games server asks the player's name on a card when none is stored and none was given
    /// (the window's runs); off, it takes <see cref="PlayerName"/> or a name made from the install's key (headless
    /// runs, recordings and replays, tools and tests).
    /// </summary>
    public bool AskName { get; init; }
}

/// <summary>The one way into a run of the game, for the desktop and the headless host alike.</summary>
public static class SpinbladeGame
{
    public const string LinkNotOpenedText = "The link could not be opened. It is copied to the clipboard.";
    public const string SaveFailedText = "Your progress could not be saved. It is kept and saved again when it can be.";

    /// <summary>Folder of the shipped assets, beside the program.</summary>
    public static string AssetsDirectory => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// Starts a new run: resets every class-wide state of the game, checks the level table (a bad record
    /// throws <see cref="LevelTableException"/> before anything starts), registers the scenes and opens the
    /// first one.
    /// </summary>
    public static World Start(GameRunOptions options)
    {
        var world = Create(options);
        world.Start(options.FirstScene);
        return world;
    }

    /// <summary>Makes a run with its services and scenes, for a host that opens the first scene itself.</summary>
    public static World Create(GameRunOptions options)
    {
        ResetStatics();
        var levels = options.Levels ?? LoadLevels(options.LevelsJson);
        var tables = LevelTables.Scale(levels, options.Presets ?? LoadPresets(), Templates.VirusKinds);
        var settings = options.Settings ?? GameSettings.Load(Path.Combine(AssetsDirectory, "settings.json"));

        var world = new World(options.World);
        world.Services.Add(settings);
        world.Services.Add<INativeDialogs>(new InGameDialogs(world));
        var stateDirectory = options.World.StateDirectory ?? Path.Combine(Path.GetTempPath(), "spinblade");
        world.Services.Add<IRewardedVideo>(new LocalRewardedVideo(world, settings.Ads.LocalVideo));
        var games = GamesService(world, options, settings.GamesServices);
        world.Services.Add<IGamesService>(games);
        world.Services.Add(AnalyticsService(world, options, settings, stateDirectory, games));
        options.AddServices?.Invoke(world);
        // Known once the host has given its own services: the settings card is built from it.
        if (world.Services.Find<IGamesService>() is OnlineGamesService || world.Services.Find<OnlineAnalyticsService>() is not null) world.Services.Add(new ServerDataOffer());
        var attempts = Replay.AttemptRecorder.For(world, settings, levels, tables.Presets);
        // A host that hands the run the player's options here has their sound and keys kept up to date.
        world.Services.Find<OptionsStore>()?.Follow(world);
        // The log keeps why; the player sees it in the window and finds the link on the clipboard.
        world.Device.LinkNotOpened += _ => Toast.Show(world, LinkNotOpenedText);
        // A save that fails is said once in the window; the log has the file and the reason.
        world.Prefs.SaveFailed += _ => Toast.Show(world, SaveFailedText);
        if (games is LocalGamesService local) local.SaveFailed += _ => Toast.Show(world, SaveFailedText);
        world.Scenes.Add(BootScene.Name, BootScene.Build);
        world.Scenes.Add(MainScene.Name, w =>
        {
            attempts?.LevelLoading();
            MainScene.Build(w, tables, options.Difficulty);
        });
        return world;
    }

    /// <summary>The games server when one is named (for the run, else in the settings), the local profile otherwise.</summary>
    static IGamesService GamesService(World world, GameRunOptions options, GamesServicesSettings settings)
    {
        var leaderboards = GamesCatalogue.Leaderboards(settings);
        var achievements = GamesCatalogue.Achievements(settings);
        string? data = options.World.DataDirectory;
        string url = options.GamesServer ?? settings.ServerUrl;
        if (url.Length == 0)
            return new LocalGamesService(world, settings, leaderboards, achievements, data is null ? null : Path.Combine(data, settings.ProfileFile), world.WallClock);
        var server = OnlineAddress(url);
        var identity = InstallIdentity.LoadOrCreate(data is null ? null : Path.Combine(data, settings.IdentityFile), world.Log, world.WallClock);
        var outbox = new Outbox(data is null ? null : Path.Combine(data, settings.OutboxFile), options.World.Version, world.Log, world.WallClock);
        var sender = new OutboxSender(outbox, identity, server, world.Log, TimeProvider.System);
        return new OnlineGamesService(world, leaderboards, achievements, identity, outbox, sender, server, options.PlayerName) { AskName = options.AskName };
    }

    /// <summary>
    /// The analytics server when one is named (for the run, else in the settings), the local analytics file otherwise.
    /// On the games service's server the two share its install, outbox and sender.
    /// </summary>
    static IAnalyticsService AnalyticsService(World world, GameRunOptions options, GameSettings settings, string stateDirectory, IGamesService games)
    {
        string url = options.AnalyticsServer ?? settings.Analytics.ServerUrl;
        if (url.Length == 0)
            return new LocalAnalyticsService(Path.Combine(stateDirectory, settings.Analytics.FileName), settings.Analytics, world.WallClock, log: world.Log);
        var server = OnlineAddress(url);
        static double? LevelSeconds() => GameController.manager?.AttemptSeconds;
        OnlineAnalyticsService service;
        if (games is OnlineGamesService online && online.Server == server)
            service = new OnlineAnalyticsService(online.Outbox, online.Identity, settings.Analytics, world.WallClock, world.Log, levelSeconds: LevelSeconds);
        else
        {
            string? data = options.World.DataDirectory;
            var identity = games is OnlineGamesService other ? other.Identity
                : InstallIdentity.LoadOrCreate(data is null ? null : Path.Combine(data, settings.GamesServices.IdentityFile), world.Log, world.WallClock);
            var outbox = new Outbox(data is null ? null : Path.Combine(data, settings.Analytics.OutboxFile), options.World.Version, world.Log, world.WallClock);
            var sender = new OutboxSender(outbox, identity, server, world.Log, TimeProvider.System);
            service = new OnlineAnalyticsService(outbox, identity, settings.Analytics, world.WallClock, world.Log, sender, LevelSeconds);
        }
        // Held under its own type too: a recorded run wraps the service, and the run still ends it.
        world.Services.Add(service);
        // The catalogue has no event for a level's start or the resume offer; the funnel needs both.
        GameController.LetsGo += () => service.LogEvent(AnalyticsCatalogue.LevelStart, new AnalyticsParameter("Level", PlayedLevel()));
        GameController.Pausegame += pause =>
        {
            if (pause) service.LogEvent(AnalyticsCatalogue.ResumeOffer, new AnalyticsParameter("Level", PlayedLevel()));
        };
        world.Log.Info($"Analytics: events go to the server at {server}.");
        return service;
    }

    static long PlayedLevel() => (GameController.manager?.currentLevel ?? 0) + 1L;

    /// <summary>The games server's address: http or https and nothing else.</summary>
    public static Uri OnlineAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? uri
            : throw new InvalidDataException($"The games server address \"{url}\" is not an http or https address.");

    /// <summary>Reads and checks a level table: the given JSON, or the shipped assets/levels.json.</summary>
    public static List<Level_Data> LoadLevels(string? json = null) => json is not null
        ? LevelTable.Parse(json, Templates.VirusKinds)
        : LevelTable.Load(Path.Combine(AssetsDirectory, "levels.json"), Templates.VirusKinds);

    /// <summary>Reads and checks the difficulty presets' scales: the given JSON, or the shipped assets/difficulty.json.</summary>
    public static DifficultyPresets LoadPresets(string? json = null) => json is not null
        ? DifficultyPresets.Parse(json)
        : DifficultyPresets.Load(Path.Combine(AssetsDirectory, DifficultyPresets.FileName));

    /// <summary>Puts the game's shared instances, events and queues back to the start of a run.</summary>
    public static void ResetStatics()
    {
        GameController.ResetForNewRun();
        SoundManager.ResetForNewRun();
        Enemy.ResetForNewRun();
        AnalyticsManager.ResetForNewRun();
        AnalyticEventParamNames.ResetForNewRun();
        GoogleMobileAdsDemoScript.ResetForNewRun();
        Leaderboard.ResetForNewRun();
    }
}
