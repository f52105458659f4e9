/*
 * Runs World.Device.OpenUrl over a table of addresses, with a recording opener put into the world
 * options in place of the real one. Each row says whether the address must reach the opener
 * unchanged, or be turned down with a false result and a warning in the world's log.
 */
using Spinblade.Engine.Device;
using Spinblade.Engine.Diagnostics;
using Spinblade.Engine.Tests.Support;

namespace Spinblade.Engine.Tests;

public sealed class DeviceTests
{
    [Theory]
    [InlineData("https://example.com/game?ref=menu", null, true)]
    [InlineData("http://example.com", null, true)]
    [InlineData("HTTPS://Example.com/Page", null, true)]
    [InlineData("javascript:alert(1)", null, false)]
    [InlineData("JavaScript:alert(1)", null, false)]
    [InlineData("file:///etc/passwd", null, false)]
    [InlineData("/etc/passwd", null, false)]
    [InlineData("example", null, false)]
    [InlineData("", null, false)]
    [InlineData("mailto:someone@example.com", null, false)]
    [InlineData("fb://profile/1234", null, false)]
    [InlineData("fb://profile/1234", "fb", true)]
    [InlineData("FB://profile/1234", "fb", true)]
    [InlineData("fb://profile/1234", "twitter", false)]
    public void Only_web_links_and_an_allowed_app_link_are_opened_and_a_refusal_is_logged(string url, string? allowedScheme, bool opens)
    {
        // Whatever the device agrees to open ends up in this recorder's list, so nothing is
        // launched by the test.
        var opener = new RecordingUrlOpener();
        using var run = new TestRun(o => o with { UrlOpener = opener });

        bool opened = run.World.Device.OpenUrl(url, allowedScheme);

        Assert.Equal(opens, opened);
        if (opens)
        {
            Assert.Equal([url], opener.Opened);
        }
        else
        {
            // A refusal must stop before the opener is called, not merely report false afterwards.
            Assert.Empty(opener.Opened);
            Assert.Contains(run.World.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains($"'{url}'") && l.Text.StartsWith("Refused", StringComparison.Ordinal));
        }
    }
}
