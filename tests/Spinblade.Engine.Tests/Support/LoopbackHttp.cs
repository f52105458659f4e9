using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Spinblade.Engine.Tests.Support;

/// <summary>
/// A plain HTTP/1.1 server on 127.0.0.1 that binds port 0 and reports the port the system gave it, so no port is
/// probed and then taken (another process could take it in between). One request a connection; the handler
/// writes the answer.
/// </summary>
public sealed class LoopbackHttp : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly Func<HttpExchange, Task> _handle;
    readonly CancellationTokenSource _stop = new();

    public LoopbackHttp(Func<HttpExchange, Task> handle)
    {
        _handle = handle;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(Accept);
    }

    public int Port { get; }
    public string Root => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"http://127.0.0.1:{Port}");
    /// <summary>Cancelled when the server is disposed; an answer held open waits on it.</summary>
    public CancellationToken Stopping => _stop.Token;

    async Task Accept()
    {
        while (true)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using var _ = client;
        using var registration = _stop.Token.Register(client.Dispose);
        try
        {
            var stream = client.GetStream();
            var head = await ReadHead(stream);
            if (head is null) return;
            var lines = head.Split("\r\n");
            var request = lines[0].Split(' ');
            if (request.Length != 3) return;
            long length = 0;
            foreach (var line in lines.Skip(1))
            {
                int colon = line.IndexOf(':');
                if (colon > 0 && line[..colon].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                    length = long.Parse(line[(colon + 1)..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            }
            // Read the whole request, or closing with unread bytes would reset the connection under the answer.
            var sink = new byte[4096];
            for (long left = length; left > 0;)
            {
                int n = await stream.ReadAsync(sink.AsMemory(0, (int)Math.Min(left, sink.Length)), _stop.Token);
                if (n == 0) return;
                left -= n;
            }
            string path = new Uri("http://127.0.0.1" + request[1]).AbsolutePath;
            await _handle(new HttpExchange(request[0], path, stream, _stop.Token));
            await stream.FlushAsync(_stop.Token);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException or UriFormatException or FormatException) { }
    }

    /// <summary>The request line and headers, up to the blank line; null when the client went away first.</summary>
    async Task<string?> ReadHead(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 64 * 1024)
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0) return null;
            head.Add(one[0]);
            int n = head.Count;
            if (n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n')
                return Encoding.ASCII.GetString(head.ToArray(), 0, n - 4);
        }
        return null;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}

/// <summary>One request and the connection its answer goes out on.</summary>
public sealed class HttpExchange(string method, string path, Stream stream, CancellationToken stopping)
{
    public string Method { get; } = method;
    /// <summary>The path, without the query, as it was sent (escaped).</summary>
    public string Path { get; } = path;
    public CancellationToken Stopping { get; } = stopping;
    static System.Globalization.CultureInfo Invariant => System.Globalization.CultureInfo.InvariantCulture;

    /// <summary>The status line and headers; a null <paramref name="length"/> sends the body in chunks.</summary>
    public Task Head(int status, long? length, string contentType = "text/plain", string? location = null)
    {
        // The standard reason phrase, as the web client logs it ("404 Not Found").
        string reason = new HttpResponseMessage((HttpStatusCode)status).ReasonPhrase ?? "";
        var head = new StringBuilder(string.Create(Invariant, $"HTTP/1.1 {status} {reason}\r\nConnection: close\r\nContent-Type: {contentType}\r\n"));
        head.Append(length is { } n ? string.Create(Invariant, $"Content-Length: {n}\r\n") : "Transfer-Encoding: chunked\r\n");
        if (location is not null) head.Append($"Location: {location}\r\n");
        head.Append("\r\n");
        return stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), Stopping).AsTask();
    }

    public Task Body(ReadOnlyMemory<byte> bytes) => stream.WriteAsync(bytes, Stopping).AsTask();

    /// <summary>One chunk of a chunked body, sent at once.</summary>
    public async Task Chunk(ReadOnlyMemory<byte> bytes)
    {
        if (bytes.Length == 0) return;
        await stream.WriteAsync(Encoding.ASCII.GetBytes(bytes.Length.ToString("X", Invariant) + "\r\n"), Stopping);
        await stream.WriteAsync(bytes, Stopping);
        await stream.WriteAsync("\r\n"u8.ToArray(), Stopping);
        await stream.FlushAsync(Stopping);
    }

    public Task EndChunks() => stream.WriteAsync("0\r\n\r\n"u8.ToArray(), Stopping).AsTask();

    /// <summary>A whole answer with its length.</summary>
    public async Task Respond(int status, byte[] body, string contentType = "text/plain", string? location = null)
    {
        await Head(status, body.Length, contentType, location);
        await Body(body);
    }
}
