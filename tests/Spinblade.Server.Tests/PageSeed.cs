/*
 * Fills a running test server's database with players and attempts for the page tests. Players
 * registers each one through the API, while Raw inserts the install row directly; both then write
 * their counters through Totals. Attempt adds a single row to an install that already exists, so
 * the install's id has to come from one of those two first.
 */
using System.Net;

namespace Spinblade.Server.Tests;

/// <summary>Players as re-played attempts would leave them: registered through the API, totals and attempts written directly.</summary>
static class PageSeed
{
    public sealed record Player(string Name, long Points, long Kills, bool Hidden = false);

    /// <summary>
    /// Returns the installs by the exact name given, so a test can reach an id for further seeding.
    /// A failed registration stops the test here, not later as a puzzling page.
    /// </summary>
    public static async Task<Dictionary<string, Install>> Players(ServerRun server, params Player[] players)
    {
        var installs = new Dictionary<string, Install>();
        foreach (var p in players)
        {
            var install = server.NewInstall();
            Assert.Equal(HttpStatusCode.OK, (await install.Register(p.Name)).StatusCode);
            await Totals(server, install.Id, p.Points, p.Kills);
            if (p.Hidden) await server.SetHidden(install.Id, true);
            installs[p.Name] = install;
        }
        return installs;
    }

    /// <summary>A row no registration today would take (the name rules may have been looser once): the pages must still encode it.</summary>
    public static async Task<string> Raw(ServerRun server, string name, long points, long kills)
    {
        string id = Guid.NewGuid().ToString("N");
        await server.Sql("INSERT INTO installs (id, public_key, name, name_key, hidden, created_at, last_seen) VALUES (@i, '', @n, @k, 0, 0, 0)",
            ("i", id), ("n", name), ("k", name.ToUpperInvariant()));
        await Totals(server, id, points, kills);
        return id;
    }

    /// <summary>
    /// The counters are positional: points, kills, small, big, streak.
    /// </summary>
    public static Task Totals(ServerRun server, string id, long points, long kills, long small = 0, long big = 0, long streak = 0) =>
        server.AddTotals(id, new Data.Counters(points, kills, small, big, streak));

    /// <summary>
    /// Writes only the attempt row and leaves the player's totals alone, so its points never move a
    /// rank. Flags are stored as 1 or 0, and the time is the server clock's in milliseconds.
    /// </summary>
    public static Task Attempt(ServerRun server, string id, long number, string state, long points, long kills, bool autoplay = false, byte[]? replay = null,
        int level = 1, bool won = true, double seconds = 75, string? reason = null) =>
        server.Sql("INSERT INTO attempts (install_id, number, level, won, points, kills, seconds, state, reason, is_autoplay, created_at, replay) " +
            "VALUES (@i, @n, @l, @w, @p, @k, @s, @st, @r, @a, @t, @rp)",
            ("i", id), ("n", number), ("l", level), ("w", won ? 1 : 0), ("p", points), ("k", kills), ("s", seconds), ("st", state), ("r", reason),
            ("a", autoplay ? 1 : 0), ("t", server.Clock.GetUtcNow().ToUnixTimeMilliseconds()), ("rp", replay));
}
