using System.Net;
using StbImageSharp;
using Spinblade.Engine.Rendering;

namespace Spinblade.Engine.Web;

public sealed record WebLimits(long MaxBodyBytes = 4 * 1024 * 1024, int MaxImageSide = 4096, TimeSpan? Timeout = null);

/// <summary>
/// HTTP GET for text or an image. Requests run on the thread pool; a routine waits for one with
/// <see cref="Routines.Wait.For"/>, which resumes on the frame thread. Bodies past the size cap and
/// images past the side cap fail with an error rather than being read.
/// </summary>
public sealed class WebClient : IDisposable
{
    readonly HttpClient _http;
    readonly WebLimits _limits;
    readonly List<Task> _running = [];

    public WebClient(WebLimits? limits = null)
    {
        _limits = limits ?? new WebLimits();
        _http = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All })
        {
            Timeout = _limits.Timeout ?? TimeSpan.FromSeconds(30),
        };
        _http.DefaultRequestHeaders.UserAgent.ParseAdd("Spinblade/1.0");
    }

    public WebRequest GetText(string url) => Send(url, WebRequestKind.Text);
    public WebRequest GetImage(string url) => Send(url, WebRequestKind.Image);

    WebRequest Send(string url, WebRequestKind kind)
    {
        var request = new WebRequest(url, kind);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.Fail(0, $"Not an http or https address: '{url}'");
            return request;
        }
        var running = Task.Run(() => Run(request, uri));
        lock (_running) _running.Add(running);
        return request;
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

    async Task Run(WebRequest request, Uri uri)
    {
        int status = 0;
        try
        {
            using var response = await _http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, request.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                request.Fail(status, $"HTTP/1.1 {status} {response.ReasonPhrase}");
                return;
            }
            if (response.Content.Headers.ContentLength is long declared && declared > _limits.MaxBodyBytes)
            {
                request.Fail(status, $"The body of {declared} bytes is larger than the cap of {_limits.MaxBodyBytes}.");
                return;
            }
            var body = await ReadCapped(response, request.Token).ConfigureAwait(false);
            if (body is null)
            {
                request.Fail(status, $"The body is larger than the cap of {_limits.MaxBodyBytes} bytes.");
                return;
            }
            if (request.Kind == WebRequestKind.Text)
            {
                request.Complete(status, System.Text.Encoding.UTF8.GetString(body), null);
                return;
            }
            request.Complete(status, "", DecodeImage(body, _limits.MaxImageSide, request.Url));
        }
        catch (OperationCanceledException) when (request.Token.IsCancellationRequested)
        {
            request.Fail(status, "Request aborted");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidDataException or TaskCanceledException or InvalidOperationException)
        {
            request.Fail(status, e.Message);
        }
    }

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

    /// <summary>Decodes PNG, JPEG, BMP, TGA or GIF bytes, refusing pictures wider or taller than <paramref name="maxSide"/>.</summary>
    public static Texture2D DecodeImage(byte[] bytes, int maxSide, string name = "")
    {
        ImageInfo? info;
        using (var probe = new MemoryStream(bytes)) info = ImageInfo.FromStream(probe);
        if (info is null) throw new InvalidDataException("The body is not a picture in a known format.");
        if (info.Value.Width > maxSide || info.Value.Height > maxSide)
            throw new InvalidDataException($"The picture of {info.Value.Width} x {info.Value.Height} is larger than the cap of {maxSide} a side.");
        var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        return new Texture2D(image.Width, image.Height, image.Data, name);
    }

    public void Dispose() => _http.Dispose();
}
