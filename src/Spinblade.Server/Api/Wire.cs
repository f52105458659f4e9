using System.Text;
using System.Text.Json;

namespace Spinblade.Server.Api;

/// <summary>What every endpoint shares: the JSON form, body reading under a cap, and text made safe for a log line.</summary>
public static class Wire
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { MaxDepth = 16 };

    /// <summary>The whole body, or null when it is longer than <paramref name="cap"/>.</summary>
    public static async Task<byte[]?> ReadBody(HttpRequest request, int cap, CancellationToken cancel)
    {
        if (request.ContentLength > cap) return null;
        // A body that says its length (the server holds it to that) is read into one array of that length.
        if (request.ContentLength is { } length)
        {
            var exact = new byte[length];
            int at = 0;
            while (at < exact.Length)
            {
                int got = await request.Body.ReadAsync(exact.AsMemory(at), cancel);
                if (got == 0) return exact[..at];
                at += got;
            }
            return exact;
        }
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, cancel)) > 0)
        {
            if (buffer.Length + read > cap) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>Control characters and line breaks as escapes, so a caller's text cannot forge a log line.</summary>
    public static string Escape(string text)
    {
        var safe = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (char.IsControl(c) || c is '\u2028' or '\u2029') safe.Append($"\\u{(int)c:x4}");
            else safe.Append(c);
        }
        return safe.ToString();
    }
}
