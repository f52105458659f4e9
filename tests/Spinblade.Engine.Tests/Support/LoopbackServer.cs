namespace Spinblade.Engine.Tests.Support;

/// <summary>A real HTTP server on 127.0.0.1 at the port the system gave it, answering the paths it was given.</summary>
public sealed class LoopbackServer : IDisposable
{
    readonly LoopbackHttp _http;
    readonly Dictionary<string, Answer> _answers = [];
    readonly Dictionary<string, TaskCompletionSource> _arrivals = [];

    /// <param name="Location">Sent as the Location header (a redirect).</param>
    /// <param name="Drip">Sends the headers and one byte of the body, then nothing more until the server stops.</param>
    public sealed record Answer(int Status, byte[] Body, string ContentType = "text/plain", bool Chunked = false, Task? Gate = null, string? Location = null, bool Drip = false);

    public void Redirect(string path, string location, int status = 302) => Map(path, new Answer(status, [], Location: location));

    public LoopbackServer() => _http = new LoopbackHttp(Respond);

    public int Port => _http.Port;
    public string Url(string path) => _http.Root + path;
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

    async Task Respond(HttpExchange exchange)
    {
        Answer? answer;
        lock (_answers)
        {
            Hits++;
            _answers.TryGetValue(exchange.Path, out answer);
            Arrival(exchange.Path).TrySetResult();
        }
        answer ??= new Answer(404, "not here"u8.ToArray());
        if (answer.Gate is not null) await answer.Gate.WaitAsync(exchange.Stopping);
        bool chunked = answer.Chunked || answer.Drip;
        await exchange.Head(answer.Status, chunked ? null : answer.Body.Length, answer.ContentType, answer.Location);
        if (answer.Drip)
        {
            await exchange.Chunk(answer.Body.AsMemory(0, 1));
            // Holds the rest back until the server stops: a task that never ends, given up when it does.
            await new TaskCompletionSource().Task.WaitAsync(exchange.Stopping);
        }
        else if (chunked)
        {
            await exchange.Chunk(answer.Body);
            await exchange.EndChunks();
        }
        else await exchange.Body(answer.Body);
    }

    public void Dispose() => _http.Dispose();
}
