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

var host = new DesktopHost(options, DataFolders.Resolve(options.DataDirectory));
return host.Run(world => DemoScene.Register(SpinbladeGame.Create(new GameRunOptions { World = world })), BootScene.Name);
