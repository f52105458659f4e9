namespace Spinblade.Desktop.Tests;

/// <summary>A hand on the mouse of the app's window, through xdotool.</summary>
static class Drive
{
    public static bool Available => Tool.Exists("xdotool");

    /// <summary>Presses Play, then keeps the finger moving a little for about <paramref name="seconds"/> so the idle check stays quiet.</summary>
    public static void PlayAndWiggle(double seconds)
    {
        string window = Tool.Run("xdotool", "search", "--sync", "--name", "^Spinblade$").Split('\n')[0].Trim();
        // The window is mapped before its first frame; input that comes and goes before the loop runs is never
        // seen, and a press in the same moment as the pointer's arrival is lost with it.
        var args = new List<string> { "sleep", "1.5", "mousemove", "--window", window, "--sync", "270", "810", "sleep", "0.3",
            "mousedown", "1", "sleep", "0.3", "mouseup", "1",
            "mousemove", "--window", window, "--sync", "270", "560", "sleep", "0.3", "mousedown", "1" };
        // A finger pace, as a hand would move: the input takes real time like the sound does.
        for (int i = 0; i < seconds / 0.04; i++) args.AddRange(["mousemove_relative", "--", i % 2 == 0 ? "8" : "-8", "0", "sleep", "0.04"]);
        args.AddRange(["mouseup", "1"]);
        Tool.Run("xdotool", [.. args]);
    }
}
