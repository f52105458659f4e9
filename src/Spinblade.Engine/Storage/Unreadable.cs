using System.Globalization;
using System.Text.Json;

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

    /// <summary>Why the file could not be read, in words for the one error line that names it.</summary>
    /// <remarks>
    /// The JSON reader's own messages carry its internals (byte offsets counted from 0, "$" paths, its type
    /// names); those become a line and column. Our own reasons and other errors are kept as they are.
    /// </remarks>
    public static string Reason(Exception e)
    {
        const string Twice = "Duplicate property '";
        if (e is JsonException && e.Message.StartsWith(Twice, StringComparison.Ordinal) && e.Message.IndexOf('\'', Twice.Length) is > 0 and var end)
            return $"the key \"{e.Message[Twice.Length..end]}\" appears twice";
        if (e is not JsonException { LineNumber: { } line } json) return e.Message;
        string at = string.Create(CultureInfo.InvariantCulture, $"line {line + 1}, column {(json.BytePositionInLine ?? 0) + 1}");
        bool wrongKind = json.Path is { Length: > 1 } && e.Message.StartsWith("The JSON value could not be converted", StringComparison.Ordinal);
        return wrongKind ? $"a value of the wrong kind for '{json.Path![2..]}' at {at}" : $"not valid JSON at {at}";
    }
}
