using Spinblade.Engine.Rendering;

namespace Spinblade.Engine.Web;

public enum WebRequestKind { Text, Image }

/// <summary>
/// An HTTP GET that runs off the frame thread. Its results are written by the worker before
/// <see cref="IsDone"/> turns true; the frame thread reads them only after that.
/// </summary>
public sealed class WebRequest : IDisposable
{
    volatile bool _done;
    readonly CancellationTokenSource _cancel = new();

    internal WebRequest(string url, WebRequestKind kind)
    {
        Url = url;
        Kind = kind;
    }

    public string Url { get; }
    public WebRequestKind Kind { get; }
    public bool IsDone => _done;
    /// <summary>HTTP status code, or 0 when no response came.</summary>
    public int StatusCode { get; private set; }
    /// <summary>Why the request failed; null when it succeeded.</summary>
    public string? Error { get; private set; }
    public string Text { get; private set; } = "";
    /// <summary>The decoded picture of an image request that succeeded.</summary>
    public Texture2D? Texture { get; private set; }
    internal CancellationToken Token => _cancel.Token;

    /// <summary>The order in which its client sent it, from 0.</summary>
    public int Sequence { get; internal set; }
    /// <summary>A recorded run's request: its answer waits until the frame that takes it (<see cref="Release"/>).</summary>
    internal bool Held { get; set; }
    volatile bool _arrived;
    internal bool Arrived => _arrived;
    /// <summary>The raw body of a held picture, kept so a recording can hand it to its replay.</summary>
    public byte[]? Body { get; internal set; }

    internal void Complete(int status, string text, Texture2D? texture)
    {
        StatusCode = status;
        Text = text;
        Texture = texture;
        Arrive();
    }

    internal void Fail(int status, string error)
    {
        StatusCode = status;
        Error = error;
        Arrive();
    }

    void Arrive()
    {
        if (Held) _arrived = true;
        else _done = true;
    }

    /// <summary>A held answer becomes visible to the game now.</summary>
    public void Release()
    {
        if (_arrived) _done = true;
    }

    /// <summary>Releases the request; one still running is cancelled.</summary>
    public void Dispose()
    {
        if (!_done) _cancel.Cancel();
    }
}
