using System.Text;
using Spinblade.Engine.Diagnostics;

namespace Spinblade.Platform.Online;

/// <summary>
/// Sends the outbox to the games server in the background, one entry at a time and in order, each signed as it
/// leaves (never when queued, so a stamp is always fresh). An answer of 2xx takes the entry; any other 4xx is final:
/// the entry is set aside with one log line and the rest go on. Network errors, timeouts, 5xx and 429 keep it at the
/// head and try again after a pause that doubles up to a minute. The stamp follows the server's Date header, so a
/// machine whose clock is off still signs in time. A registration refused for good (its name taken) holds the
/// rest back, since the server would refuse each as from an unknown install: they wait, in the outbox, for a
/// registration under another name (the next start asks for one). Nothing here runs on the frame thread.
/// </summary>
public sealed class OutboxSender : IDisposable
{
    public const string VersionHeader = "Spinblade-Version";

    readonly Outbox _outbox;
    readonly InstallIdentity _identity;
    readonly Log _log;
    readonly TimeProvider _clock;
    readonly HttpClient _http;
    readonly CancellationTokenSource _stop = new();
    readonly SemaphoreSlim _wake = new(0);
    // Released each time an answer leaves the queue, so a drain waits on answers rather than on a timer.
    readonly SemaphoreSlim _answered = new(0);
    readonly TimeSpan _firstPause;
    Task? _loop;
    TimeSpan _offset;
    volatile bool _online;
    volatile bool _everAnswered;
    volatile bool _unregistered;

    public OutboxSender(Outbox outbox, InstallIdentity identity, Uri server, Log log, TimeProvider clock,
        HttpMessageHandler? handler = null, TimeSpan? firstPause = null, TimeSpan? timeout = null)
    {
        _outbox = outbox;
        _identity = identity;
        _log = log;
        _clock = clock;
        _firstPause = firstPause ?? TimeSpan.FromSeconds(1);
        _http = new HttpClient(handler ?? new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(5) }) { BaseAddress = server, Timeout = timeout ?? TimeSpan.FromSeconds(15) };
        outbox.Added += () => _wake.Release();
    }

    /// <summary>Whether the last try reached the server.</summary>
    public bool IsOnline => _online;
    /// <summary>Whether the server has answered at all in this run.</summary>
    public bool HasAnswered => _everAnswered;

    /// <summary>The server refused the install's registration: nothing else is sent until another registration is queued.</summary>
    public bool IsHeld => _unregistered;

    /// <summary>
    /// An entry was refused for good: the entry, the status and the server's answer (its first few hundred characters).
    /// Raised on the sender's thread, before the entry leaves the outbox.
    /// </summary>
    public event Action<OutboxEntry, int, string>? Refused;

    public void Start() => _loop ??= Task.Run(() => Run(_stop.Token));

    /// <summary>Waits until the outbox is empty or <paramref name="wait"/> has passed; true when it is empty.</summary>
    public async Task<bool> DrainAsync(TimeSpan wait)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // Writes still on their way into the outbox come first (a registration among them goes ahead of the rest).
        var settled = _outbox.Settled;
        if (!settled.IsCompleted) await Task.WhenAny(settled, Task.Delay(wait));
        Start();
        _wake.Release();
        // Held behind a refused registration, nothing more goes in this run.
        while (_outbox.Count > 0 && !_unregistered)
        {
            var left = wait - waited.Elapsed;
            if (left <= TimeSpan.Zero || !await _answered.WaitAsync(left)) break;
        }
        return _outbox.Count == 0;
    }

    async Task Run(CancellationToken stop)
    {
        var pause = _firstPause;
        while (!stop.IsCancellationRequested)
        {
            var entry = _outbox.TakeFirst(_unregistered ? Outbox.RegistrationKey : null);
            if (entry is null)
            {
                try { await _wake.WaitAsync(stop); } catch (OperationCanceledException) { return; }
                continue;
            }
            var outcome = await Send(entry, stop);
            if (stop.IsCancellationRequested) { _outbox.Release(entry); return; }
            if (outcome is null)
            {
                _outbox.Release(entry);
                try { await Task.Delay(pause, stop); } catch (OperationCanceledException) { return; }
                pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, TimeSpan.FromMinutes(1).Ticks));
                continue;
            }
            pause = _firstPause;
            bool registration = entry.Replaces == Outbox.RegistrationKey;
            if (outcome is { } refusal && refusal.Status > 0)
            {
                _log.Warning(registration
                    ? $"Online: the registration was refused ({Escape(refusal.Text)}); the other reports wait for a registration under another name."
                    : $"Online: {entry.Method} {entry.Path} was refused ({Escape(refusal.Text)}); it is set aside and the rest go on.");
                if (registration) _unregistered = true;
                try { Refused?.Invoke(entry, refusal.Status, refusal.Body); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.Error($"Online: a refusal could not be noted: {e.Message}"); }
            }
            else if (registration) _unregistered = false;
            _outbox.Remove(entry);
            _answered.Release();
        }
    }

    /// <summary>What the server made of an entry: taken (status 0), or refused for good with its status and answer.</summary>
    readonly record struct Outcome(int Status, string Body)
    {
        public string Text => $"{Status}: {Body}";
    }

    /// <summary>Taken or refused for good; null to try again later.</summary>
    async Task<Outcome?> Send(OutboxEntry entry, CancellationToken stop)
    {
        for (int attempt = 0; attempt < 2; attempt++)
        {
            using var request = Signed(entry);
            HttpResponseMessage response;
            try { response = await _http.SendAsync(request, stop); }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                if (_online || !_everAnswered) _log.Info($"Online: the games server does not answer ({e.Message}); reports wait in the outbox.");
                _online = false;
                return null;
            }
            using (response)
            {
                _online = true;
                _everAnswered = true;
                bool clockMoved = FollowServerClock(response);
                int status = (int)response.StatusCode;
                if (status is >= 200 and < 300) return new Outcome(0, "");
                if (status is 408 or 429 or >= 500) return null;
                string body = await ReadSome(response, stop);
                // A stamp refused because this machine's clock is off: once more on the server's time.
                if (status == 401 && clockMoved && attempt == 0) continue;
                return new Outcome(status, body);
            }
        }
        return null;
    }

    HttpRequestMessage Signed(OutboxEntry entry)
    {
        byte[] body = Encoding.UTF8.GetBytes(entry.Body);
        long stamp = (_clock.GetUtcNow() + _offset).ToUnixTimeSeconds();
        string nonce = RequestSignature.NewNonce();
        var request = new HttpRequestMessage(new HttpMethod(entry.Method), entry.Path) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        request.Headers.Add(RequestSignature.InstallHeader, _identity.Id);
        request.Headers.Add(RequestSignature.TimeHeader, stamp.ToString(System.Globalization.CultureInfo.InvariantCulture));
        request.Headers.Add(RequestSignature.NonceHeader, nonce);
        request.Headers.Add(RequestSignature.SignatureHeader, RequestSignature.Sign(_identity.Key, entry.Method, entry.Path, body, stamp, nonce));
        request.Headers.Add(RequestSignature.RequestIdHeader, entry.Id);
        request.Headers.Add(VersionHeader, entry.Version);
        return request;
    }

    /// <summary>Takes the server's clock when ours is more than a few seconds off it; true when the offset changed.</summary>
    bool FollowServerClock(HttpResponseMessage response)
    {
        if (response.Headers.Date is not { } date) return false;
        var offset = date - _clock.GetUtcNow();
        if ((offset - _offset).Duration() < TimeSpan.FromSeconds(5)) return false;
        _offset = offset;
        return true;
    }

    static async Task<string> ReadSome(HttpResponseMessage response, CancellationToken stop)
    {
        try
        {
            var buffer = new char[300];
            using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(stop));
            int read = await reader.ReadBlockAsync(buffer, stop);
            return new string(buffer, 0, read);
        }
        catch (Exception e) when (e is IOException or HttpRequestException or TaskCanceledException) { return response.ReasonPhrase ?? ""; }
    }

    /// <summary>The server's words in a log line, with line breaks and control characters as escapes.</summary>
    static string Escape(string text)
    {
        var safe = new StringBuilder(text.Length);
        foreach (char c in text) safe.Append(char.IsControl(c) || c is '\u2028' or '\u2029' ? $"\\u{(int)c:x4}" : c);
        return safe.ToString();
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _loop?.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        _http.Dispose();
        _stop.Dispose();
    }
}
