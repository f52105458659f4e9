using Spinblade;
using Spinblade.Autoplay;
using Spinblade.Desktop;
using Spinblade.Desktop.Demo;
using Spinblade.Engine.Hosting;
using Spinblade.Replay;
using Spinblade.Scenes;
using Spinblade.Desktop.Hosting;

var timings = new StartupTimings();
// The scenes --scene accepts; the first is where a player starts.
string[] scenes = [BootScene.Name, MainScene.Name, DemoScene.Name];
var (options, error) = CommandLine.Parse(args, scenes);
if (options is null)
{
    Console.Error.WriteLine(error);
    return ExitCodes.Usage;
}
if (options.ShowHelp)
{
    Console.Write(CommandLine.Help(scenes));
    return ExitCodes.Ok;
}
if (options.ShowVersion)
{
    Console.WriteLine(CommandLine.VersionText);
    return ExitCodes.Ok;
}

var folders = DataFolders.Resolve(options.DataDirectory);
if (options.Headless)
{
    Singletons.MakeSoundsInBackground();
    try
    {
        var shipped = GameSettings.Load(folders.BuiltInSettingsFile, folders.UserSettingsFile);
        var table = SpinbladeGame.LoadLevels();
        return HeadlessRun.Run(options, folders, run => run with { Settings = shipped, Levels = table, GamesServer = options.GamesServer, AnalyticsServer = options.AnalyticsServer, PlayerName = options.PlayerName }, Console.Out);
    }
    catch (Exception e) when (e is not (OutOfMemoryException or ReplayException))
    {
        Console.Error.WriteLine($"Spinblade could not start: {e.Message}");
        return ExitCodes.Failed;
    }
}
// Files, JSON and the music are made on workers while the window opens; the first frame needs none of the music.
Singletons.MakeSoundsInBackground();
var settings = Task.Run(() => GameSettings.Load(folders.BuiltInSettingsFile, folders.UserSettingsFile));
var levels = Task.Run(() => SpinbladeGame.LoadLevels());
// A replay is checked before any window opens; a refused one ends here in one sentence.
ReplayFile? replay = null;
string? scratch = null;
if (options.ReplayFile is { } replayPath)
{
    try { replay = ReplayFile.Load(replayPath); }
    catch (ReplayException e)
    {
        Console.Error.WriteLine(e.Message);
        return ExitCodes.Replay;
    }
    if (!scenes.Contains(replay.Header.Scene))
    {
        Console.Error.WriteLine($"The replay starts in the scene '{replay.Header.Scene}', which this game does not have.");
        return ExitCodes.Replay;
    }
    scratch = ReplayScratch.Make();
    options = options with { Scene = replay.Header.Scene };
}
// A recorded or replayed run's calendar moves with its frames; the log, opened first, stamps with it too.
var clock = ReplaySession.ClockFor(replay, recording: options.RecordFile is not null);
var host = new DesktopHost(options, folders, timings);
if (clock is not null) host.WallClock = clock;
ReplaySession? session = null;
try
{
    int code = host.Run(world =>
    {
        // A bad file throws here, on the frame thread, with its own exception, as if it had been read here.
        var run = new GameRunOptions
        {
            World = world,
            Settings = settings.GetAwaiter().GetResult(),
            Levels = levels.GetAwaiter().GetResult(),
            GamesServer = options.GamesServer,
            AnalyticsServer = options.AnalyticsServer,
            PlayerName = options.PlayerName,
            // A recorded run's replay has no name card to answer, nor has the automatic player a name to give.
            AskName = replay is null && options.RecordFile is null && !options.Autoplay,
        };
        timings.Mark("settings and level table read");
        if (scratch is not null) run = run with { World = run.World with { DataDirectory = scratch, StateDirectory = scratch } };
        if (replay is not null || options.RecordFile is not null)
            (session, run) = ReplaySession.Prepare(run, options.Scene ?? scenes[0], options.RecordFile, replay, clock: clock);
        var made = DemoScene.Register(SpinbladeGame.Create(run));
        if (session is { } s)
        {
            // Whatever the recorded header makes of the run is the replay's fault, refused as one.
            try { s.Attach(made); }
            catch (Exception e) when (e is not (OutOfMemoryException or ReplayException) && s.Replaying)
            {
                made.Dispose();
                throw new ReplayException(HeadlessRun.ReplayStopped(0, e));
            }
            host.Hook = s;
            if (s.Replaying)
            {
                host.ReplayProgress = () => s.Progress;
                host.Done = () => s.Finished;
                host.StartSize = (s.Header.Width, s.Header.Height);
            }
        }
        // A run on the games server hands it each level attempt's recording.
        if (session is null && made.Services.Find<AttemptRecorder>() is { } attempts) host.Hook = attempts;
        if (options.Autoplay)
        {
            host.Autoplay = new AutoPlayer(made);
            AttemptRecorder.MarkAutoplay(made);
        }
        return made;
    }, scenes[0]);
    session?.Finish();
    return code;
}
finally
{
    session?.Dispose();
    ReplayScratch.Remove(scratch);
}
