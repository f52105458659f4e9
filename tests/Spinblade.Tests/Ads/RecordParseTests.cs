/*
 * Feeds literal text to the parsers of the two remote records and checks the values, the number of
 * leading fields that held and the error. A live record is five comma-separated fields, each a
 * name, a dash and a value; a marketing record is three plain fields known by position. Bad text
 * is reported through Read and Error instead of an exception: Read counts the good fields and
 * Error speaks of the one after them.
 */
using Spinblade.Ads;

namespace Spinblade.Tests.Ads;

/// <summary>The two remote records read as plain text, without a run: what holds, where reading stops and why.</summary>
public sealed class RecordParseTests
{
    [Fact]
    public void A_good_live_record_reads_all_five_fields_around_spaces_and_case()
    {
        // Spaces around a value, the capitals of TRUE and the closing line break must not matter,
        // since the text comes as typed on a server.
        var r = LiveRecord.Parse("Rate Counter - 4 ,Version-2.25,Force Update- TRUE ,Ad Counter-12,Open Poster-False\r\n");

        Assert.True(r.Complete);
        Assert.Null(r.Error);
        Assert.Equal((4, 2.25f, true, 12, false), (r.RateCounter, r.Version, r.ForceUpdate, r.AdCounter, r.ForceMarketing));
        Assert.Equal(5, r.Fields.Length);
    }

    // Read: how many leading fields hold; the error names the field that stopped the record.
    [Theory]
    [InlineData("", 0, "field 1 ('') has no dash")]
    [InlineData("r-3,v-1.5,f-false,a-2", 4, "field 5 is missing; the record has 4")]
    [InlineData("r-3,v-1.5,false,a-2,p-false", 2, "field 3 ('false') has no dash")]
    [InlineData("r-3,v-one,f-true,a-2,p-false", 1, "'one' of field 2 is not a decimal number")]
    [InlineData("r--3,v-1.5,f-true,a-2,p-false", 0, "'' of field 1 is not a whole number")]
    [InlineData("r-99999999999,v-1,f-true,a-2,p-false", 0, "of field 1 is not a whole number")]
    [InlineData("r-+3,v-1,f-true,a-2,p-false", 0, "'+3' of field 1")]
    [InlineData("r-3,v-1e3,f-true,a-2,p-false", 1, "'1e3' of field 2")]
    [InlineData("r-3,v-3.5e38,f-true,a-2,p-false", 1, "field 2")]   // rounds to infinity
    [InlineData("r-3,v-1,f-yes,a-2,p-false", 2, "'yes' of field 3 is not true or false")]
    [InlineData("r-3,v-1,f-true,a-2,p-1", 4, "'1' of field 5 is not true or false")]
    [InlineData("r-3,v-1,5,f-false,a-2,p-false", 2, "field 3 ('5') has no dash")]
    [InlineData(",,,,,", 0, "field 1")]
    public void A_live_record_stops_at_its_first_bad_field(string text, int read, string error)
    {
        // Commas split before numbers are read: in "r-3,v-1,5,..." the version is 1 and the "5"
        // becomes a third field without a dash, so Read is 2.
        var r = LiveRecord.Parse(text);

        Assert.Equal(read, r.Read);
        Assert.False(r.Complete);
        Assert.Contains(error, r.Error);
    }

    [Fact]
    public void A_live_record_keeps_the_values_before_the_bad_field_and_ignores_extra_fields()
    {
        var partial = LiveRecord.Parse("r-3,v-1.5,f-true,a-x,p-true");
        Assert.Equal((3, 3, 1.5f, true), (partial.Read, partial.RateCounter, partial.Version, partial.ForceUpdate));

        // The value is the piece between the first dash and the second, so "v-1.5-beta" gives 1.5,
        // and "r--3" above gives an empty value. Whatever follows the fifth field is not checked.
        var longer = LiveRecord.Parse("r-3,v-1.5-beta,f-false,a-2,p-true,x-9,,");
        Assert.True(longer.Complete);
        Assert.Equal((1.5f, true), (longer.Version, longer.ForceMarketing));
    }

    [Fact]
    public void Numbers_read_with_a_point_under_a_comma_culture()
    {
        // German uses the point to group digits, so a parse by the thread's culture could turn
        // "1.5" into 15.
        using var comma = new ThreadCulture("de-DE");
        Assert.Equal(1.5f, LiveRecord.Parse("r-3,v-1.5,f-false,a-2,p-false").Version);
        Assert.True(LiveRecord.TryReadNumber(" 2.25 ", out float v));
        Assert.Equal(2.25f, v);
        Assert.False(LiveRecord.TryReadNumber("1,5", out _));
    }

    [Theory]
    [InlineData(" http://img/p.png , http://store/g ,  Game Name \n", 3, "http://img/p.png", "http://store/g", "Game Name")]
    [InlineData("a,b,c,d", 3, "a", "b", "c")]
    [InlineData("a,b", 2, "a", "b", "")]
    [InlineData("a", 1, "a", "", "")]
    [InlineData(",,", 3, "", "", "")]
    public void A_marketing_record_reads_three_trimmed_fields_and_stops_at_a_missing_one(string text, int read, string image, string game, string name)
    {
        // An empty field still counts as present: ",," reads 3 without an error, while "a" reads 1
        // and reports field 2.
        var r = MarketingRecord.Parse(text);

        Assert.Equal((read, image, game, name), (r.Read, r.TextureLink, r.AppLink, r.AppName));
        Assert.Equal(read == 3, r.Error is null);
        if (read < 3) Assert.Contains($"field {read + 1} is missing", r.Error);
    }
}
