using System.Collections.Concurrent;
using System.IO.Compression;
using System.Text;

namespace Spinblade.Tests.Ads;

/// <summary>
/// A real HTTP server on loopback that serves the remote records and the poster. A path can be held back
/// until the test releases it, so the order in which the records arrive is the test's to choose.
/// </summary>
sealed class RemoteServer : IDisposable
{
    readonly LoopbackHttp _http;
    readonly ConcurrentDictionary<string, (int status, byte[] body)> _routes = new();
    readonly ConcurrentDictionary<string, ManualResetEventSlim> _gates = new();
    readonly ConcurrentDictionary<string, int> _hits = new();

    // Port 0: the system gives a free port and the server holds it from the start.
    public RemoteServer() => _http = new LoopbackHttp(Answer);

    public string Root => _http.Root;

    public string Url(string path) => Root + path;

    public void Text(string path, string body, int status = 200) => _routes[path] = (status, Encoding.UTF8.GetBytes(body));

    public void Bytes(string path, byte[] body, int status = 200) => _routes[path] = (status, body);

    /// <summary>Holds the answer to <paramref name="path"/> until <see cref="Release"/>.</summary>
    public void Hold(string path) => _gates[path] = new ManualResetEventSlim(false);

    public void Release(string path) => _gates[path].Set();

    public int Hits(string path) => _hits.GetValueOrDefault(path);

    async Task Answer(HttpExchange exchange)
    {
        string path = exchange.Path;
        _hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        // Held until the test releases it, or until the server is disposed.
        if (_gates.TryGetValue(path, out var gate)) await Task.Run(() => gate.Wait(exchange.Stopping));
        var (status, body) = _routes.TryGetValue(path, out var route) ? route : (404, Encoding.UTF8.GetBytes("not here"));
        await exchange.Respond(status, body);
    }

    public void Dispose()
    {
        foreach (var gate in _gates.Values) gate.Set();
        _http.Dispose();
    }

    /// <summary>A small RGBA PNG of one colour, so the poster is ours and its size is known.</summary>
    public static byte[] Png(int width, int height, byte r, byte g, byte b)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0);
            for (int x = 0; x < width; x++) raw.Write([r, g, b, 255]);
        }
        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        WriteBig(header, 0, (uint)width);
        WriteBig(header, 4, (uint)height);
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw.ToArray());
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream png, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBig(len, 0, (uint)data.Length);
        png.Write(len);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        var crc = new byte[4];
        WriteBig(crc, 0, Crc32(typed));
        png.Write(crc);
    }

    static void WriteBig(byte[] to, int at, uint v)
    {
        to[at] = (byte)(v >> 24);
        to[at + 1] = (byte)(v >> 16);
        to[at + 2] = (byte)(v >> 8);
        to[at + 3] = (byte)v;
    }

    static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte d in data)
        {
            crc ^= d;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
