/*
 * Sends the world's web requests to a loopback HTTP server and checks what each finished request
 * holds: status, text or texture, and error. As a rule a test maps an answer to a path first,
 * sends the request, then lets Finish step the run until it is done. An address refused up front
 * is done without a step. The limits are set very low, so that bodies and pictures beyond them
 * stay small. The deadline test builds a run of its own, because it needs a clock it can move by
 * hand.
 */
using Spinblade.Engine.Tests.Support;
using Spinblade.Engine.Web;

namespace Spinblade.Engine.Tests;

/// <summary>
/// xUnit builds a new instance for each case, so mapped answers and the hit count start empty every
/// time.
/// </summary>
public sealed class WebTests : IDisposable
{
    /// <summary>
    /// In bytes, and inclusive: a body of 1000 passes, one of 5000 fails.
    /// </summary>
    const int BodyCap = 1000;
    /// <summary>
    /// In pixels, for each side alone, and inclusive: 4 x 4 passes, while 5 x 2 and 1 x 5 fail.
    /// </summary>
    const int SideCap = 4;

    readonly LoopbackServer _server = new();
    readonly TestRun _run = new(o => o with { WebLimits = new WebLimits(MaxBodyBytes: BodyCap, MaxImageSide: SideCap, Timeout: TimeSpan.FromSeconds(10)) });

    public void Dispose()
    {
        // The world goes first, while the server its requests talk to is still up.
        _run.Dispose();
        _server.Dispose();
    }

    WebRequest Finish(WebRequest request)
    {
        // The condition is tested before each step, so a request already done costs no frame. One
        // that never finishes ends in a TimeoutException.
        _run.StepUntil(() => request.IsDone);
        return request;
    }

    /// <summary>
    /// The letter 'a' is one byte, so the text's length equals the byte count. A chunked answer
    /// carries no Content-Length, which leaves the client to find the size by counting as it reads.
    /// </summary>
    static LoopbackServer.Answer Bytes(int count, bool chunked) => new(200, Enumerable.Repeat((byte)'a', count).ToArray(), Chunked: chunked);

    [Theory]
    [InlineData("ok", 200, true)]
    [InlineData("missing", 404, false)]
    [InlineData("server error", 500, false)]
    [InlineData("at the cap", 200, true)]
    [InlineData("over the cap", 200, false)]
    [InlineData("over the cap, undeclared length", 200, false)]
    public void A_text_request_succeeds_or_fails_with_the_status_and_an_error(string answer, int status, bool succeeds)
    {
        _server.Map("/t", answer switch
        {
            "ok" => new LoopbackServer.Answer(200, "{\"level\": 4}"u8.ToArray(), "application/json"),
            "missing" => new LoopbackServer.Answer(404, "gone"u8.ToArray()),
            "server error" => new LoopbackServer.Answer(500, "oops"u8.ToArray()),
            "at the cap" => Bytes(BodyCap, chunked: false),
            "over the cap" => Bytes(BodyCap * 5, chunked: false),
            _ => Bytes(BodyCap * 50, chunked: true),
        });

        var r = Finish(_run.World.Web.GetText(_server.Url("/t")));

        // The status is what the server sent, even when the body is then refused: over the cap it
        // is still 200 and only Error tells the failure.
        Assert.Equal(status, r.StatusCode);
        Assert.Equal(succeeds, r.Error is null);
        if (answer == "ok") Assert.Equal("{\"level\": 4}", r.Text);
        if (answer == "at the cap") Assert.Equal(BodyCap, r.Text.Length);
        // A failed request has empty text, not null, and keeps no part of the body.
        if (!succeeds) Assert.Equal("", r.Text);
    }

    [Fact]
    public void An_image_request_decodes_the_picture()
    {
        // Unequal sides, so a swapped width and height would show.
        _server.Map("/poster.png", new LoopbackServer.Answer(200, Png.Solid(3, 2, 200, 40, 10), "image/png"));
        var r = Finish(_run.World.Web.GetImage(_server.Url("/poster.png")));

        Assert.Null(r.Error);
        var texture = Assert.IsType<Rendering.Texture2D>(r.Texture);
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        // The first four bytes are one pixel in the order red, green, blue, alpha; Solid was given
        // no alpha, and 255 is opaque.
        Assert.Equal([200, 40, 10, 255], texture.Pixels.Take(4).Select(b => (int)b));
    }

    [Theory]
    [InlineData("wider than the cap")]
    [InlineData("taller than the cap")]
    [InlineData("not a picture")]
    [InlineData("a broken picture")]
    public void An_image_request_fails_with_an_error_rather_than_hanging(string answer)
    {
        // The broken picture keeps 33 bytes of this one: the 8-byte PNG signature and the 25-byte
        // IHDR chunk. The IDAT chunk put after them declares 8 bytes (1 to 8) and ends in a 4-byte
        // checksum.
        var good = Png.Solid(2, 2, 1, 2, 3);
        byte[] body = answer switch
        {
            "wider than the cap" => Png.Solid(SideCap + 1, 2, 1, 2, 3),
            "taller than the cap" => Png.Solid(1, SideCap + 1, 1, 2, 3),
            "not a picture" => "<html>hello</html>"u8.ToArray(),
            // A real header and size, then nonsense where the pixels should be.
            _ => [.. good.Take(33), .. new byte[] { 0, 0, 0, 8, (byte)'I', (byte)'D', (byte)'A', (byte)'T', 1, 2, 3, 4, 5, 6, 7, 8, 9, 9, 9, 9 }],
        };
        // The type says PNG even for the HTML body, so only the bytes can give it away.
        _server.Map("/img", new LoopbackServer.Answer(200, body, "image/png"));

        var r = Finish(_run.World.Web.GetImage(_server.Url("/img")));

        Assert.NotNull(r.Error);
        Assert.Null(r.Texture);
    }

    [Fact]
    public void An_image_at_the_side_cap_is_accepted()
    {
        _server.Map("/img", new LoopbackServer.Answer(200, Png.Solid(SideCap, SideCap, 9, 9, 9), "image/png"));
        var r = Finish(_run.World.Web.GetImage(_server.Url("/img")));
        Assert.Null(r.Error);
        Assert.Equal(SideCap, r.Texture!.Width);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not an address")]
    [InlineData("")]
    public void An_address_that_is_not_http_is_refused_at_once(string url)
    {
        var r = _run.World.Web.GetText(url);
        // Checked with no step in between: the refusal is complete when GetText returns.
        Assert.True(r.IsDone);
        Assert.NotNull(r.Error);
        Assert.Equal(0, r.StatusCode);
        Assert.Equal(0, _server.Hits);
    }

    [Fact]
    public void A_server_that_is_not_there_fails_with_no_status()
    {
        // A socket bound to a port and never listening holds it: nothing else can take it while the test runs,
        // and a connection to it is refused, as to a machine with no server.
        using var held = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        held.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        int port = ((System.Net.IPEndPoint)held.LocalEndPoint!).Port;
        var r = Finish(_run.World.Web.GetText(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"http://127.0.0.1:{port}/x")));
        Assert.NotNull(r.Error);
        // Shows that the refused connection ended the request, not the 10-second timeout.
        Assert.DoesNotContain("deadline", r.Error);
        Assert.Equal(0, r.StatusCode);
    }

    /// <summary>A BMP header of 24 x -16,777,200 (a negative height means rows top-down) and nothing after it.</summary>
    static byte[] BmpNegativeHeight()
    {
        // The headers take 54 bytes (14 + 40). At 24 pixels of 3 bytes a row is 72 bytes, so
        // 16,777,200 rows would claim 1,207,958,400 bytes of pixels from a 175-byte file.
        var b = new byte[175];
        "BM"u8.CopyTo(b);
        BitConverter.GetBytes(175).CopyTo(b, 2);
        BitConverter.GetBytes(54).CopyTo(b, 10);
        BitConverter.GetBytes(40).CopyTo(b, 14);
        BitConverter.GetBytes(24).CopyTo(b, 18);
        BitConverter.GetBytes(-16_777_200).CopyTo(b, 22);
        BitConverter.GetBytes((short)1).CopyTo(b, 26);
        BitConverter.GetBytes((short)24).CopyTo(b, 28);
        return b;
    }

    /// <summary>A 2 x 2 BMP whose pixels are said to start past 4 GB: the codec asks to skip more than an int holds.</summary>
    static byte[] BmpFarPixels()
    {
        // The right size for a real 2 x 2 picture: 54 bytes of headers and two rows of 6 bytes,
        // each padded to 8.
        var b = new byte[70];
        "BM"u8.CopyTo(b);
        BitConverter.GetBytes(70).CopyTo(b, 2);
        // This is 4,294,967,040, about twice int.MaxValue; taken as a signed int it would be -256.
        BitConverter.GetBytes(0xFFFF_FF00u).CopyTo(b, 10);
        BitConverter.GetBytes(40).CopyTo(b, 14);
        // Both sides are within the cap, so the size can't be the reason for the refusal.
        BitConverter.GetBytes(2).CopyTo(b, 18);
        BitConverter.GetBytes(2).CopyTo(b, 22);
        BitConverter.GetBytes((short)1).CopyTo(b, 26);
        BitConverter.GetBytes((short)24).CopyTo(b, 28);
        return b;
    }

    [Theory]
    [InlineData("a BMP whose pixels start past 4 GB")]
    [InlineData("a BMP of negative height")]
    [InlineData("the first 12 bytes of a JPEG")]
    [InlineData("a PNG of width 0")]
    [InlineData("a PNG of height 0")]
    public void A_hostile_picture_is_refused_from_its_header_and_never_spins(string answer)
    {
        // The JPEG announces a 16-byte segment and stops after 8 bytes of it.
        byte[] body = answer switch
        {
            "a BMP of negative height" => BmpNegativeHeight(),
            "a BMP whose pixels start past 4 GB" => BmpFarPixels(),
            "the first 12 bytes of a JPEG" => [0xff, 0xd8, 0xff, 0xe0, 0x00, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0x00, 0x01],
            "a PNG of width 0" => Png.Encode(0, 2, []),
            _ => Png.Encode(2, 0, []),
        };
        _server.Map("/img", new LoopbackServer.Answer(200, body, "image/png"));
        var r = Finish(_run.World.Web.GetImage(_server.Url("/img")));
        Assert.NotNull(r.Error);
        Assert.Null(r.Texture);
        // The reason is the caller's to log, once, in its own words.
        Assert.DoesNotContain(_run.World.Log.Texts, t => t.Contains(r.Error!));
    }

    [Theory]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://127.0.0.1/x", false)]
    [InlineData("http://[not an address", false)]
    [InlineData("/hop/1", true)]
    [InlineData("/hop/0", false)]
    public void Redirects_are_followed_only_to_http_and_https_and_at_most_five(string location, bool succeeds)
    {
        // /hop/1 is five hops from the end, /hop/0 six.
        for (int i = 0; i < 6; i++) _server.Redirect($"/hop/{i}", $"/hop/{i + 1}");
        _server.Map("/hop/6", 200, "arrived");
        _server.Redirect("/start", location);

        var r = Finish(_run.World.Web.GetText(_server.Url("/start")));
        // Going through /start adds a redirect, which makes six for /hop/1. The hop cases are
        // therefore asked for again directly, and that second result is the one checked.
        if (location.StartsWith("/hop")) r = Finish(_run.World.Web.GetText(_server.Url(location)));

        Assert.Equal(succeeds, r.Error is null);
        if (succeeds) Assert.Equal("arrived", r.Text);
        else Assert.DoesNotContain(_run.World.Log.Texts, t => t.Contains(r.Error!));
    }

    [Fact]
    public async Task A_body_that_drips_ends_at_the_deadline_with_an_error()
    {
        // Time stands still on this clock until the test advances it, so a slow machine can't
        // reach the deadline early.
        var clock = new ManualTime();
        using var run = new TestRun(o => o with { WallClock = clock, WebLimits = new WebLimits(Timeout: TimeSpan.FromMilliseconds(600)) });
        // One byte of the 400 is sent and the rest held until the server stops, so the request
        // can't complete by itself.
        _server.Map("/slow", new LoopbackServer.Answer(200, new byte[400], Drip: true));
        var r = run.World.Web.GetText(_server.Url("/slow"));
        // The deadline is set before the request goes out, so once the server has it, moving the clock past
        // the deadline ends the request wherever it stands.
        await _server.Arrived("/slow");
        run.Host.Step();
        Assert.False(r.IsDone);
        // One millisecond past the 600 allowed.
        clock.Advance(TimeSpan.FromMilliseconds(601));
        run.StepUntil(() => r.IsDone);
        Assert.NotNull(r.Error);
        Assert.Contains("0.6 s", r.Error);
        Assert.DoesNotContain(run.World.Log.Texts, t => t.Contains(r.Error!));
    }
}
