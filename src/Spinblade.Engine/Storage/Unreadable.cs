using System.Globalization;

namespace Spinblade.Engine.Storage;

/// <summary>
/// Moves a file that cannot be read out of the way under a stamped name, so the player's data is kept for a
/// look later and never overwritten by the defaults that replace it.
/// </summary>
public static class Unreadable
{
    /// <summary>Renames <paramref name="path"/> to "path.unreadable-yyyyMMdd-HHmmss" (numbered when taken) and
    /// returns the new name; an <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> says it could not.</summary>
    public static string MoveAside(string path, TimeProvider clock)
    {
        var stamp = clock.GetUtcNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.unreadable-{stamp}";
        // Two unreadable files within one second must not collide, or the second would stay in the way.
        for (int n = 2; File.Exists(aside); n++) aside = $"{path}.unreadable-{stamp}-{n}";
        File.Move(path, aside, overwrite: false);
        return aside;
    }
}
