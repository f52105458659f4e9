/*
 * Checks over HTTP who may hold a player name, which names are accepted and who may hide a player.
 * Each test starts its own server, and NewInstall gives it a client with its own identity, so two
 * installs can compete for one name. Registering and renaming are tried with the same bad names,
 * because both must keep the same rules. The last test sends its request without an install, as
 * only the maker's key header counts there.
 */
using System.Net;

namespace Spinblade.Server.Tests;

public sealed class IdentityTests
{
    /// <summary>
    /// Run on both databases, since each must treat names that differ only in case or width as
    /// equal.
    /// </summary>
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_name_is_one_install_s_until_it_lets_it_go(string database)
    {
        await using var server = await ServerRun.Start(database);
        var ana = server.NewInstall();
        var other = server.NewInstall();

        // The spaces around the name are dropped before it is stored, so the answer says "Ana".
        var first = await ana.Register("  Ana  ");
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal("Ana", (await first.Json()).GetProperty("name").GetString());
        Assert.Equal(ana.Id, (await first.Json()).GetProperty("id").GetString());

        // The same name in another case or in full-width letters is the same name.
        foreach (string taken in new[] { "ana", "ＡＮＡ" })
        {
            var refused = await other.Register(taken);
            Assert.Equal(HttpStatusCode.Conflict, refused.StatusCode);
            Assert.Equal("That name is taken.", await refused.Error());
        }
        // Signing in again with the same key keeps the name, whatever name is asked for.
        Assert.Equal("Ana", (await (await ana.Register("Someone")).Json()).GetProperty("name").GetString());

        // The rename lets go of "Ana", and that is the only reason the other install, refused
        // twice above, gets it in capitals below.
        var renamed = await ana.Send("PUT", "/api/v1/installs/me/name", new { name = "Ana Two" });
        Assert.Equal(HttpStatusCode.OK, renamed.StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await other.Register("ANA")).StatusCode);
    }

    /// <summary>
    /// The fourth name has 25 letters, one more than allowed. The last two hide a right-to-left
    /// override and a zero-width space, which could make a name look like another. Spaces alone
    /// count as empty, because trimming comes first.
    /// </summary>
    [SkippableTheory]
    [InlineData("", "A name needs at least one character.")]
    [InlineData("   ", "A name needs at least one character.")]
    [InlineData("abcdefghijklmnopqrstuvwxy", "A name has at most 24 characters.")]
    [InlineData("line\nbreak", "The name holds a character that cannot be shown.")]
    [InlineData("evil\u202Eelpmaxe", "The name holds a character that cannot be shown.")]
    [InlineData("zero\u200Bwidth", "The name holds a character that cannot be shown.")]
    public async Task A_name_that_cannot_be_shown_plainly_is_refused(string name, string why)
    {
        await using var server = await ServerRun.Start("sqlite");
        var install = server.NewInstall();
        var response = await install.Register(name);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(why, await response.Error());
        // The refused attempt leaves the install free to register. It needs a name before it can
        // change it, so this also prepares the rename, which must give the very same reason.
        Assert.Equal(HttpStatusCode.OK, (await install.Register("Plain")).StatusCode);
        Assert.Equal(why, await (await install.Send("PUT", "/api/v1/installs/me/name", new { name })).Error());
    }

    [Fact]
    public async Task A_name_that_is_not_text_is_refused()
    {
        await using var server = await ServerRun.Start("sqlite");
        var install = server.NewInstall();
        // Registered first, so that the refusal below is about the new name and not about an
        // unknown install.
        await install.Register("Plain");
        // A lone surrogate, escaped as JSON allows; no serializer of ours would write it.
        var response = await install.Send("PUT", "/api/v1/installs/me/name", "{\"name\":\"\\ud800\"}"u8.ToArray());
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task Twenty_four_characters_count_as_the_player_sees_them()
    {
        await using var server = await ServerRun.Start("sqlite");
        // 24 emoji are 48 UTF-16 units but 24 characters; "ﬁ" is one unit but becomes "fi" under NFKC, so 13 are 26.
        Assert.Equal(HttpStatusCode.OK, (await server.NewInstall().Register(string.Concat(Enumerable.Repeat("🙂", 24)))).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await server.NewInstall().Register(string.Concat(Enumerable.Repeat("ﬁ", 13)))).StatusCode);
    }

    /// <summary>
    /// Without a key set on the server, the maker's requests are refused even when one is sent. A
    /// missing or different header is refused as well; only the equal pair gets through.
    /// </summary>
    [Theory]
    [InlineData(null, "k", HttpStatusCode.Unauthorized)]
    [InlineData("k", null, HttpStatusCode.Unauthorized)]
    [InlineData("k", "not k", HttpStatusCode.Unauthorized)]
    [InlineData("k", "k", HttpStatusCode.OK)]
    public async Task Only_the_maker_hides_a_player(string? makerKey, string? given, HttpStatusCode expected)
    {
        await using var server = await ServerRun.Start("sqlite", new Dictionary<string, string?> { ["MakerKey"] = makerKey });
        await server.NewInstall().Register("Loud");
        var request = new HttpRequestMessage(HttpMethod.Post, "/api/v1/maker/players/Loud/hide");
        // A null case sends no header at all, which is not the same as sending an empty one.
        if (given is not null) request.Headers.Add(Api.Maker.KeyHeader, given);
        Assert.Equal(expected, (await server.Http.SendAsync(request)).StatusCode);
    }
}
