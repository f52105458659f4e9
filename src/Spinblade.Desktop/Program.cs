using Spinblade;
using Spinblade.Desktop;
using Spinblade.Desktop.Demo;
using Spinblade.Scenes;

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
        return Spinblade.Desktop.Replay.HeadlessRun.Run(options, folders, run => run with { Settings = shipped, Levels = table }, Console.Out);
    }
    catch (Exception e) when (e is not (OutOfMemoryException or Spinblade.Engine.Hosting.ReplayException))
    {
        Console.Error.WriteLine($"Spinblade could not start: {e.Message}");
        return ExitCodes.Failed;
    }
}
// Files, JSON and the music are made on workers while the window opens; the first frame needs none of the music.
Singletons.MakeSoundsInBackground();
var settings = Task.Run(() => GameSettings.Load(folders.BuiltInSettingsFile, folders.UserSettingsFile));
var levels = Task.Run(() => SpinbladeGame.LoadLevels());
var host = new DesktopHost(options, folders, timings);
return host.Run(world =>
{
    // A bad file throws here, on the frame thread, with its own exception, as if it had been read here.
    var run = new GameRunOptions { World = world, Settings = settings.GetAwaiter().GetResult(), Levels = levels.GetAwaiter().GetResult() };
    timings.Mark("settings and level table read");
    return DemoScene.Register(SpinbladeGame.Create(run));
}, scenes[0]);
