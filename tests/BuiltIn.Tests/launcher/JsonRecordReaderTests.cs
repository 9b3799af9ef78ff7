using System.Text.Json;
using BuiltIn.Launch;
using Engine.Json;

namespace BuiltIn.Tests.Launcher;

public sealed class JsonRecordReaderTests
{
    [Fact]
    public void Every_member_is_read_into_its_property()
    {
        var info = JsonRecordReader.FromJson<ServerVersionInfo>("""
            {"ServerMaintaince":true,"LatestGameVersion":"1.0.5","AppVersion":3,"UpdatePrefixUri":"https://cdn.example/p/",
             "ResTags":"base|delay","CurAppVersion":2,"A":"a","B":"b","C":"c"}
            """)!;

        Assert.True(info.ServerMaintaince);
        Assert.Equal("1.0.5", info.LatestGameVersion);
        Assert.Equal(3, info.AppVersion);
        Assert.Equal("https://cdn.example/p/", info.UpdatePrefixUri);
        Assert.Equal("base|delay", info.ResTags);
        Assert.Equal(2, info.CurAppVersion);
        Assert.Equal(("a", "b", "c"), (info.A, info.B, info.C));
    }

    [Fact]
    public void Absent_members_keep_the_defaults_and_unknown_members_are_ignored()
    {
        // The nested AppVersion is a string and would fail the read if it were matched, so this
        // also proves that an unknown member's whole value is skipped. AppVersionX shows that a
        // shared prefix is no match.
        var info = JsonRecordReader.FromJson<ServerVersionInfo>("""
            {"LatestGameVersion":"1.0.1","Extra":{"nested":[1,2,{"AppVersion":"x"}]},"D":null,"AppVersionX":"no"}
            """)!;

        Assert.Equal("1.0.1", info.LatestGameVersion);
        Assert.Equal(0, info.CurAppVersion);
        Assert.Equal(0, info.AppVersion);
        Assert.Null(info.UpdatePrefixUri);
        Assert.False(info.ServerMaintaince);
    }

    [Theory]
    [InlineData("""{"\ud800":1,"AppVersion":4}""")]
    [InlineData("""{"AppVersion":4,"\udc00AppVersion":9}""")]
    [InlineData("""{"App\ud800Version":9,"AppVersion":4,"appversion\udfff":8}""")]
    public void A_member_name_with_an_escaped_lone_surrogate_is_ignored_like_any_unknown_member(string json)
    {
        // Dropping the bad surrogate instead of rejecting the name would turn the second case's
        // later member into AppVersion and give 9.
        Assert.Equal(4, JsonRecordReader.FromJson<ServerVersionInfo>(json)!.AppVersion);
    }

    /// <summary>
    /// An exact name wins in either order. Between members of equal rank the later one wins: 8 then
    /// 5 gives 5, and 1 then 6 gives 6.
    /// </summary>
    [Theory]
    [InlineData("""{"appversion":4,"LATESTGAMEVERSION":"2.0.0","updatePrefixUri":"u"}""", 4, "2.0.0", "u")]
    [InlineData("""{"appVersion":9,"AppVersion":4}""", 4, null, null)]
    [InlineData("""{"AppVersion":4,"appVersion":9}""", 4, null, null)]
    [InlineData("""{"APPVERSION":8,"appversion":5}""", 5, null, null)]
    [InlineData("""{"AppVersion":1,"AppVersion":6}""", 6, null, null)]
    public void A_member_of_the_exact_name_wins_over_one_that_differs_only_in_case(string json, int appVersion, string? latest, string? prefix)
    {
        var info = JsonRecordReader.FromJson<ServerVersionInfo>(json)!;

        Assert.Equal(appVersion, info.AppVersion);
        Assert.Equal(latest, info.LatestGameVersion);
        Assert.Equal(prefix, info.UpdatePrefixUri);
    }

    /// <summary>
    /// 10000000000 is above the int maximum of 2147483647. A null fails here because the member is
    /// a number; a string member accepts it.
    /// </summary>
    [Theory]
    [InlineData("""{"AppVersion":"4"}""")]
    [InlineData("""{"AppVersion":4.5}""")]
    [InlineData("""{"AppVersion":10000000000}""")]
    [InlineData("""{"AppVersion":null}""")]
    [InlineData("""{"CurAppVersion":true}""")]
    [InlineData("""{"ServerMaintaince":1}""")]
    [InlineData("""{"ServerMaintaince":"true"}""")]
    [InlineData("""{"LatestGameVersion":105}""")]
    [InlineData("""{"UpdatePrefixUri":{"url":"x"}}""")]
    public void A_value_of_the_wrong_type_fails_the_whole_read(string json)
    {
        Assert.Throws<JsonException>(() => JsonRecordReader.FromJson<ServerVersionInfo>(json));
    }

    [Theory]
    [InlineData("")]
    [InlineData("<html>404</html>")]
    [InlineData("""{"AppVersion":3""")]
    [InlineData("""{"AppVersion":3,}""")]
    [InlineData("[]")]
    [InlineData("3")]
    [InlineData("\"text\"")]
    public void Text_that_is_not_a_json_object_fails_the_read(string json)
    {
        // ThrowsAny also accepts types derived from JsonException, whereas the wrong-type test
        // uses Throws, which demands exactly that type.
        Assert.ThrowsAny<JsonException>(() => JsonRecordReader.FromJson<ServerVersionInfo>(json));
    }

    [Theory]
    [InlineData("null")]
    [InlineData(" \r\n null \n")]
    public void The_json_literal_null_gives_no_record(string json)
    {
        Assert.Null(JsonRecordReader.FromJson<ServerVersionInfo>(json));
    }

    [Fact]
    public void A_null_string_member_reads_as_no_value()
    {
        var info = JsonRecordReader.FromJson<ServerVersionInfo>("""{"UpdatePrefixUri":null,"LatestGameVersion":"1.0.0"}""")!;

        Assert.Null(info.UpdatePrefixUri);
        Assert.Equal("1.0.0", info.LatestGameVersion);
    }
}
