using Spinblade.Engine.Tests.Support;
using Spinblade.Engine.Web;

namespace Spinblade.Engine.Tests;

public sealed class WebTests : IDisposable
{
    const int BodyCap = 1000;
    const int SideCap = 4;

    readonly LoopbackServer _server = new();
    readonly TestRun _run = new(o => o with { WebLimits = new WebLimits(MaxBodyBytes: BodyCap, MaxImageSide: SideCap, Timeout: TimeSpan.FromSeconds(10)) });

    public void Dispose()
    {
        _run.Dispose();
        _server.Dispose();
    }

    WebRequest Finish(WebRequest request)
    {
        _run.StepUntil(() => request.IsDone);
        return request;
    }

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

        Assert.Equal(status, r.StatusCode);
        Assert.Equal(succeeds, r.Error is null);
        if (answer == "ok") Assert.Equal("{\"level\": 4}", r.Text);
        if (answer == "at the cap") Assert.Equal(BodyCap, r.Text.Length);
        if (!succeeds) Assert.Equal("", r.Text);
    }

    [Fact]
    public void An_image_request_decodes_the_picture()
    {
        _server.Map("/poster.png", new LoopbackServer.Answer(200, Png.Solid(3, 2, 200, 40, 10), "image/png"));
        var r = Finish(_run.World.Web.GetImage(_server.Url("/poster.png")));

        Assert.Null(r.Error);
        var texture = Assert.IsType<Rendering.Texture2D>(r.Texture);
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal([200, 40, 10, 255], texture.Pixels.Take(4).Select(b => (int)b));
    }

    [Theory]
    [InlineData("wider than the cap")]
    [InlineData("taller than the cap")]
    [InlineData("not a picture")]
    [InlineData("a broken picture")]
    public void An_image_request_fails_with_an_error_rather_than_hanging(string answer)
    {
        var good = Png.Solid(2, 2, 1, 2, 3);
        byte[] body = answer switch
        {
            "wider than the cap" => Png.Solid(SideCap + 1, 2, 1, 2, 3),
            "taller than the cap" => Png.Solid(1, SideCap + 1, 1, 2, 3),
            "not a picture" => "<html>hello</html>"u8.ToArray(),
            // A real header and size, then nonsense where the pixels should be.
            _ => [.. good.Take(33), .. new byte[] { 0, 0, 0, 8, (byte)'I', (byte)'D', (byte)'A', (byte)'T', 1, 2, 3, 4, 5, 6, 7, 8, 9, 9, 9, 9 }],
        };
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
        Assert.True(r.IsDone);
        Assert.NotNull(r.Error);
        Assert.Equal(0, r.StatusCode);
        Assert.Equal(0, _server.Hits);
    }

    [Fact]
    public void A_server_that_is_not_there_fails_with_no_status()
    {
        var r = Finish(_run.World.Web.GetText($"http://127.0.0.1:{LoopbackServer.FreePort()}/x"));
        Assert.NotNull(r.Error);
        Assert.Equal(0, r.StatusCode);
    }
}
