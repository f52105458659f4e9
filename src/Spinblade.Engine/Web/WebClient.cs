using System.Globalization;
using System.Net;
using SkiaSharp;
using Spinblade.Engine.Rendering;

namespace Spinblade.Engine.Web;

/// <param name="Timeout">The deadline of a whole request: connection, headers, redirects, body and decoding.</param>
public enum WebMode { Live, Held, Offline }

public sealed record WebLimits(long MaxBodyBytes = 4 * 1024 * 1024, int MaxImageSide = 4096, TimeSpan? Timeout = null, int MaxRedirects = 5);

/// <summary>
/// HTTP GET for text or an image. Requests run on the thread pool; a routine waits for one with
/// <see cref="Routines.Wait.For"/>, which resumes on the frame thread. Every request ends, done or failed,
/// within its deadline, the body included; a failure of any kind ends it with the reason in its error, which the
/// caller logs in its own words (the client adds no line of its own, so a failure is said once). Redirects are
/// followed by hand, only to http and https and at most <see cref="WebLimits.MaxRedirects"/> times. Bodies past
/// the size cap fail without being read further; a picture's width and height are read from its header and
/// refused (zero, negative or past the side cap) before any pixel is decoded.
/// </summary>
public sealed class WebClient : IDisposable
{
    readonly HttpClient _http;
    readonly WebLimits _limits;
    readonly List<Task> _running = [];
    readonly TimeProvider _clock;

    /// <param name="clock">What a request's deadline is measured on.</param>
    public WebClient(WebLimits? limits = null, TimeProvider? clock = null)
    {
        _limits = limits ?? new WebLimits();
        _clock = clock ?? TimeProvider.System;
        _http = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All, AllowAutoRedirect = false })
        {
            // The request's own deadline covers everything, the body too.
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
        _http.DefaultRequestHeaders.UserAgent.ParseAdd("Spinblade/1.0");
    }

    TimeSpan Deadline => _limits.Timeout ?? TimeSpan.FromSeconds(30);

    public WebRequest GetText(string url) => Send(url, WebRequestKind.Text);
    public WebRequest GetImage(string url) => Send(url, WebRequestKind.Image);

    /// <summary>
    /// Live: answers are seen as they come. Held (a recorded run): they wait until <see cref="TakeArrived"/>
    /// hands them to the frame that records them. Offline (a replay): nothing goes out; <see cref="Answer"/>
    /// gives each request its recorded answer.
    /// </summary>
    public WebMode Mode { get; set; }

    readonly List<WebRequest> _waiting = [];
    readonly List<WebRequest> _arrived = [];
    int _sent;

    WebRequest Send(string url, WebRequestKind kind)
    {
        var request = new WebRequest(url, kind) { Sequence = _sent++ };
        if (!IsWeb(url, out var uri))
        {
            Fail(request, 0, $"Not an http or https address: '{url}'");
            return request;
        }
        if (Mode != WebMode.Live)
        {
            request.Held = true;
            lock (_waiting) _waiting.Add(request);
            if (Mode == WebMode.Offline) return request;
        }
        var running = Task.Run(() => Run(request, uri));
        lock (_running) _running.Add(running);
        return request;
    }

    /// <summary>Held mode: the requests whose answers have come since the last call, in the order they were sent; the caller releases each.</summary>
    public IReadOnlyList<WebRequest> TakeArrived()
    {
        _arrived.Clear();
        lock (_waiting)
        {
            foreach (var r in _waiting) if (r.Arrived) _arrived.Add(r);
            _waiting.RemoveAll(static r => r.Arrived);
        }
        return _arrived;
    }

    /// <summary>
    /// Offline mode: gives the request sent as number <paramref name="sequence"/> its recorded answer; false when no
    /// such request waits. An answer the live client would have refused (a body past the cap, a picture that does
    /// not decode) is an <see cref="InvalidDataException"/>, and the request still waits.
    /// </summary>
    public bool Answer(int sequence, string url, int status, string? error, string text, byte[]? body)
    {
        if ((body?.LongLength ?? 0) > _limits.MaxBodyBytes || System.Text.Encoding.UTF8.GetByteCount(text) > _limits.MaxBodyBytes)
            throw new InvalidDataException($"The answer for {url} is larger than the cap of {_limits.MaxBodyBytes} bytes.");
        WebRequest? request;
        lock (_waiting)
        {
            request = _waiting.Find(r => r.Sequence == sequence && r.Url == url);
            if (request is null) return false;
            _waiting.Remove(request);
        }
        Texture2D? picture = null;
        if (error is null && request.Kind == WebRequestKind.Image)
        {
            try { picture = DecodeImage(body ?? [], _limits.MaxImageSide, url); }
            catch (Exception e) when (e is not (OutOfMemoryException or InvalidDataException))
            {
                throw new InvalidDataException($"The picture for {url} cannot be decoded: {e.Message}", e);
            }
            finally
            {
                if (picture is null) lock (_waiting) _waiting.Add(request);
            }
        }
        if (error is not null) request.Fail(status, error);
        else if (request.Kind == WebRequestKind.Text) request.Complete(status, text, null);
        else request.Complete(status, "", picture);
        request.Release();
        return true;
    }

    /// <summary>
    /// Ends when a request has ended (done or failed) that no frame has seen yet, at once when one already has or
    /// when none is under way: for a host or a test that waits on the network itself rather than on a clock. The
    /// next frame sees the request done.
    /// </summary>
    public Task WhenAnyDone()
    {
        lock (_running) return _running.Count == 0 ? Task.CompletedTask : Task.WhenAny(_running);
    }

    /// <summary>Called as a frame begins: requests that have ended are seen by it.</summary>
    internal void BeginFrame()
    {
        lock (_running)
            if (_running.Count > 0) _running.RemoveAll(static t => t.IsCompleted);
    }
    static bool IsWeb(string url, out Uri uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri!) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    async Task Run(WebRequest request, Uri uri)
    {
        int status = 0;
        using var timeout = new CancellationTokenSource(Deadline, _clock);
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(request.Token, timeout.Token);
        try
        {
            var (response, error) = await Follow(uri, deadline.Token).ConfigureAwait(false);
            using (response)
            {
                if (response is null)
                {
                    Fail(request, 0, error!);
                    return;
                }
                status = (int)response.StatusCode;
                if (!response.IsSuccessStatusCode)
                {
                    Fail(request, status, $"HTTP/1.1 {status} {response.ReasonPhrase}");
                    return;
                }
                if (response.Content.Headers.ContentLength is long declared && declared > _limits.MaxBodyBytes)
                {
                    Fail(request, status, $"The body of {declared} bytes is larger than the cap of {_limits.MaxBodyBytes}.");
                    return;
                }
                var body = await ReadCapped(response, deadline.Token).ConfigureAwait(false);
                if (body is null)
                {
                    Fail(request, status, $"The body is larger than the cap of {_limits.MaxBodyBytes} bytes.");
                    return;
                }
                if (request.Kind == WebRequestKind.Text)
                {
                    request.Complete(status, System.Text.Encoding.UTF8.GetString(body), null);
                    return;
                }
                if (request.Held) request.Body = body;
                request.Complete(status, "", DecodeImage(body, _limits.MaxImageSide, request.Url));
            }
        }
        catch (OperationCanceledException) when (request.Token.IsCancellationRequested)
        {
            Fail(request, status, "Request aborted");
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            Fail(request, status, $"No whole answer within the deadline of {Deadline.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture)} s.");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the server or the network does, the request ends and says why.
            Fail(request, status, e.Message);
        }
    }

    /// <summary>The final answer after at most the allowed redirects, each to http or https; or why there is none.</summary>
    async Task<(HttpResponseMessage? Response, string? Error)> Follow(Uri uri, CancellationToken token)
    {
        for (int hops = 0; ; hops++)
        {
            var response = await _http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            if (code is < 300 or > 399 || response.Headers.Location is not { } location) return (response, null);
            response.Dispose();
            if (hops == _limits.MaxRedirects) return (null, $"More than {_limits.MaxRedirects} redirects.");
            var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
            if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                return (null, $"A redirect to '{next.OriginalString}' was refused: only http and https are followed.");
            uri = next;
        }
    }

    static void Fail(WebRequest request, int status, string error) => request.Fail(status, error);

    async Task<byte[]?> ReadCapped(HttpResponseMessage response, CancellationToken token)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > _limits.MaxBodyBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Decodes PNG, JPEG, BMP, GIF or WebP bytes with Skia's codec (a browser's decoder, kept for hostile input):
    /// the size is read from the header and refused when zero, negative or past <paramref name="maxSide"/> before
    /// any pixel is decoded; a picture cut short fails rather than being shown in part.
    /// </summary>
    public static Texture2D DecodeImage(byte[] bytes, int maxSide, string name = "")
    {
        // From native memory, not through a managed stream: a codec's read of a size past int's range would
        // throw inside the stream's native callback, where nothing can catch it.
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data)
            ?? throw new InvalidDataException("The body is not a picture in a known format.");
        var (width, height) = (codec.Info.Width, codec.Info.Height);
        if (width <= 0 || height <= 0 || width > maxSide || height > maxSide)
            throw new InvalidDataException($"The picture of {width} x {height} is refused: each side must be 1 to {maxSide}.");
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var result = codec.GetPixels(info, out byte[] pixels);
        if (result != SKCodecResult.Success) throw new InvalidDataException($"The picture could not be decoded ({result}).");
        return new Texture2D(width, height, pixels, name);
    }

    public void Dispose() => _http.Dispose();
}
