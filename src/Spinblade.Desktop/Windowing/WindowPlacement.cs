using Spinblade.Options;

namespace Spinblade.Desktop.Windowing;

/// <summary>A rectangle on the desktop, in the window system's units.</summary>
public readonly record struct DesktopRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
}

/// <summary>
/// Where the window goes and how big it may be, worked out from the monitors before raylib is told. Sizes are
/// in window units (what the window is opened with); a high-DPI monitor has more pixels than units, by its
/// scale, and the picture is drawn at the pixel size so text stays sharp and the UI keeps its proportions.
/// </summary>
public static class WindowPlacement
{
    /// <summary>How much of a window's title strip must lie on a monitor for the player to grab it.</summary>
    const int GrabWidth = 80, GrabHeight = 24;

    /// <summary>A monitor's size in window units: its pixels over the scale (2 on a typical high-DPI laptop).</summary>
    public static (int Width, int Height) InUnits(int pixelWidth, int pixelHeight, float scale)
    {
        if (!(scale > 0f)) scale = 1f;
        return ((int)MathF.Round(pixelWidth / scale), (int)MathF.Round(pixelHeight / scale));
    }

    /// <summary>The place moved, as little as it takes, so a window of the new size lies on the monitor (its top-left first).</summary>
    public static (int X, int Y) KeepOn((int X, int Y) place, (int Width, int Height) size, DesktopRect monitor) => (
        Math.Max(monitor.X, Math.Min(place.X, monitor.Right - size.Width)),
        Math.Max(monitor.Y, Math.Min(place.Y, monitor.Bottom - size.Height)));

    /// <summary>The landscape sizes a first start chooses from, largest first.</summary>
    public static readonly IReadOnlyList<(int Width, int Height)> LandscapeSizes = [(1920, 1080), (1600, 900), (1280, 720)];

    /// <summary>How much of the work area the first window may take, so it never opens under a panel or past an edge.</summary>
    public const float FirstWindowShare = 0.9f;

    /// <summary>
    /// The first start's window on a landscape work area: the largest of the landscape sizes that fits in 90 % of
    /// it (the smallest shrunk to fit when none does), centred on it. Null on a portrait one, which keeps the
    /// portrait default.
    /// </summary>
    public static DesktopRect? FirstWindow(DesktopRect area)
    {
        if (area.Width <= area.Height || area.Width <= 0) return null;
        var room = ((int)(area.Width * FirstWindowShare), (int)(area.Height * FirstWindowShare));
        var size = LandscapeSizes.FirstOrDefault(s => s.Width <= room.Item1 && s.Height <= room.Item2);
        if (size == default) size = WindowSizes.Fit(LandscapeSizes[^1], room).Size;
        return new DesktopRect(area.X + (area.Width - size.Width) / 2, area.Y + (area.Height - size.Height) / 2, size.Width, size.Height);
    }

    /// <summary>The saved place if the player could still grab the window there; null lets the system centre it.</summary>
    public static (int X, int Y)? Place((int X, int Y)? saved, int width, IReadOnlyList<DesktopRect> monitors)
    {
        if (saved is not var (x, y)) return null;
        // The title bar: the full width of the window's top; a stretch of it, whole in height, must be on one monitor.
        foreach (var m in monitors)
        {
            int across = Math.Min(x + width, m.Right) - Math.Max(x, m.X);
            int down = Math.Min(y + GrabHeight, m.Bottom) - Math.Max(y, m.Y);
            if (across >= GrabWidth && down >= GrabHeight) return saved;
        }
        return null;
    }
}
