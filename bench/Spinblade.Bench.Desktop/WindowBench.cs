namespace Spinblade.Bench.Desktop;

/// <summary>The real game's window beside a bare raylib window (to come).</summary>
static class WindowBench
{
    public static int Run(string[] args) => 2;
}
