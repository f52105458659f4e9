namespace Spinblade.Desktop.Hosting;

/// <summary>What the process returns; the README's table of exit codes lists the same.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>The game could not start (a bad settings file or level table), or a screenshot or headless run failed.</summary>
    public const int Failed = 1;
    /// <summary>A bad command line.</summary>
    public const int Usage = 2;
    /// <summary>No display, or the window would not open.</summary>
    public const int NoWindow = 3;
    /// <summary>A data folder that cannot be made or written.</summary>
    public const int FolderUnusable = 4;
    /// <summary>A replay refused, or one that went another way than recorded.</summary>
    public const int Replay = 5;
}
