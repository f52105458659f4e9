using Spinblade.Desktop;
using Spinblade.Desktop.Demo;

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
return host.Run(DemoScene.MakeWorld, DemoScene.Name);
