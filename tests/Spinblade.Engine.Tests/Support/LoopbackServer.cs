/*
 * Serves canned HTTP answers over real loopback sockets, so a test can hold back, redirect or cut
 * short a reply. The constructor claims a port and starts Serve, which accepts requests and hands
 * each to its own Respond task. Respond looks up the answer by path, records the hit and the
 * arrival, then waits on the answer's gate if it has one and writes the reply. Both tables are
 * guarded by locking _answers. Dispose ends the accept loop and any dripping reply.
 */
using System.Net;
using System.Net.Sockets;

namespace Spinblade.Engine.Tests.Support;

/// <summary>A real HTTP server on 127.0.0.1 at a free port, answering the paths it was given.</summary>
public sealed class LoopbackServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly Dictionary<string, Answer> _answers = [];
    readonly Dictionary<string, TaskCompletionSource> _arrivals = [];
    readonly CancellationTokenSource _stop = new();

    /// <param name="Location">Sent as the Location header (a redirect).</param>
    /// <param name="Drip">Sends the headers and one byte of the body, then nothing more until the server stops.</param>
    public sealed record Answer(int Status, byte[] Body, string ContentType = "text/plain", bool Chunked = false, Task? Gate = null, string? Location = null, bool Drip = false);

    public void Redirect(string path, string location, int status = 302) => Map(path, new Answer(status, [], Location: location));

    public LoopbackServer()
    {
        // Another process can take the port between FreePort and Start, so a failed start tries
        // again with a new one. Attempts 0 to 4 are retried; a sixth failure reaches the caller.
        for (int attempt = 0; ; attempt++)
        {
            Port = FreePort();
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try { _listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Task.Run(Serve);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";
    public int Hits { get; private set; }

    /// <summary>Ends once a request for <paramref name="path"/> has reached the server.</summary>
    public Task Arrived(string path)
    {
        lock (_answers) return Arrival(path).Task;
    }

    TaskCompletionSource Arrival(string path)
    {
        // Created by whichever comes first, the waiting test or the request, so Arrived also works
        // after the fact. Callers hold the lock, and Respond completes the source inside it;
        // asynchronous continuations keep a waiter's code from running there.
        if (!_arrivals.TryGetValue(path, out var arrival))
            _arrivals[path] = arrival = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return arrival;
    }

    public void Map(string path, Answer answer)
    {
        lock (_answers) _answers[path] = answer;
    }

    public void Map(string path, int status, string text) => Map(path, new Answer(status, System.Text.Encoding.UTF8.GetBytes(text)));

    /// <summary>A port nothing listens on when this returns (it was free a moment ago).</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose, and the number is known only after Start.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Not awaited, so a gated or dripping reply doesn't hold up later requests.
            _ = Task.Run(() => Respond(context));
        }
    }

    async Task Respond(HttpListenerContext context)
    {
        Answer? answer;
        lock (_answers)
        {
            Hits++;
            // AbsolutePath leaves out the query, so "/a?x=1" gets the answer mapped for "/a".
            _answers.TryGetValue(context.Request.Url!.AbsolutePath, out answer);
            Arrival(context.Request.Url!.AbsolutePath).TrySetResult();
        }
        answer ??= new Answer(404, "not here"u8.ToArray());
        try
        {
            if (answer.Gate is not null) await answer.Gate;
            var response = context.Response;
            response.StatusCode = answer.Status;
            response.ContentType = answer.ContentType;
            if (answer.Location is not null) response.Headers["Location"] = answer.Location;
            if (answer.Chunked || answer.Drip) response.SendChunked = true;
            else response.ContentLength64 = answer.Body.Length;
            if (answer.Drip)
            {
                await response.OutputStream.WriteAsync(answer.Body.AsMemory(0, 1), _stop.Token);
                await response.OutputStream.FlushAsync(_stop.Token);
                // Holds the reply open until Dispose cancels the token; the catch below swallows
                // the cancellation.
                await Task.Delay(Timeout.Infinite, _stop.Token);
            }
            else await response.OutputStream.WriteAsync(answer.Body);
            response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException or OperationCanceledException) { }
    }

    public void Dispose()
    {
        // Cancelling first releases dripping replies; closing the listener then fails the pending
        // accept, which makes Serve return.
        _stop.Cancel();
        _listener.Close();
    }
}
