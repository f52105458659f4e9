using System.Globalization;
using System.Text.Json;

namespace Spinblade.Engine.Storage;

/// <summary>Why a player's file could not be read, in words for the one error line that names it.</summary>
public static class ReadProblem
{
    /// <summary>
    /// The JSON reader's own messages carry its internals (byte offsets counted from 0, "$" paths, its type
    /// names); those become a line and column. Our own reasons and other errors are kept as they are.
    /// </summary>
    public static string Reason(Exception e)
    {
        const string Twice = "Duplicate property '";
        if (e is JsonException && e.Message.StartsWith(Twice, StringComparison.Ordinal) && e.Message.IndexOf('\'', Twice.Length) is > 0 and var end)
            return $"the key \"{e.Message[Twice.Length..end]}\" appears twice";
        if (e is not JsonException { LineNumber: { } line } json) return e.Message;
        string at = string.Create(CultureInfo.InvariantCulture, $"line {line + 1}, column {(json.BytePositionInLine ?? 0) + 1}");
        bool wrongKind = json.Path is { Length: > 1 } path && e.Message.StartsWith("The JSON value could not be converted", StringComparison.Ordinal);
        return wrongKind ? $"a value of the wrong kind for '{json.Path![2..]}' at {at}" : $"not valid JSON at {at}";
    }
}
