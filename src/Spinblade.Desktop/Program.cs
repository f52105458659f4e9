using Spinblade;
using Spinblade.Desktop;
using Spinblade.Desktop.Demo;
using Spinblade.Scenes;

var (options, error) = CommandLine.Parse(args);
if (options is null)
{
    Console.Error.WriteLine(error);
    return ExitCodes.Usage;
}
if (options.ShowHelp)
{
    Console.WriteLine(CommandLine.Usage);
    return ExitCodes.Ok;
}

var folders = DataFolders.Resolve(options.DataDirectory);
var host = new DesktopHost(options, folders);
return host.Run(world => DemoScene.Register(SpinbladeGame.Create(new GameRunOptions
{
    World = world,
    Settings = GameSettings.Load(folders.BuiltInSettingsFile, folders.UserSettingsFile),
})), BootScene.Name);
