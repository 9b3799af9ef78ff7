/*
 * Checks the JSON writers against exact expected text. Strings go through AsciiJsonWriter.Quote,
 * ordered key and value pairs through OrderedJsonObject, and the fields of a struct through
 * RecordJsonWriter. The comparisons are on whole strings, so a change in spacing, member order or
 * the case of hex digits breaks them.
 */
using Engine.Json;

namespace Engine.Tests.Json;

public sealed class AsciiJsonWriterTests
{
    /// <summary>
    /// A null gives the bare word null, while an empty string gives two quotes. A character beyond
    /// 16 bits is escaped as its two UTF-16 halves, so U+1F600 becomes D83D followed by DE00.
    /// </summary>
    [Theory]
    [InlineData(null, "null")]
    [InlineData("", "\"\"")]
    [InlineData("plain / slash", "\"plain / slash\"")]
    [InlineData("q\"b\\", "\"q\\\"b\\\\\"")]
    [InlineData("\b\t\n\f\r", "\"\\b\\t\\n\\f\\r\"")]
    [InlineData("\u0000\u0001\u001F", "\"\\u0000\\u0001\\u001F\"")]
    [InlineData(" ~\u007F", "\" ~\\u007F\"")]
    [InlineData("é端末", "\"\\u00E9\\u7AEF\\u672B\"")]
    [InlineData("\U0001F600", "\"\\uD83D\\uDE00\"")]
    [InlineData("<&'>", "\"<&'>\"")]
    public void Texts_are_escaped_to_plain_ascii(string? value, string expected)
    {
        var json = AsciiJsonWriter.Quote(value);
        Assert.Equal(expected, json);
        // Holds whatever the expected text says: output stays between space and tilde. DEL, 0x7F,
        // lies one above tilde and so has to be escaped.
        Assert.All(json, c => Assert.InRange(c, ' ', '~'));
    }

    [Fact]
    public void An_ordered_object_keeps_first_insertion_order_and_replaces_in_place()
    {
        // The second Set of "b" changes its value but leaves it in first place, so four keys
        // remain after five calls.
        var json = new OrderedJsonObject()
            .Set("b", "x")
            .Set("a", -42)
            .Set("big", long.MinValue)
            .Set("none", (string?)null)
            .Set("b", "y");

        Assert.Equal(["b", "a", "big", "none"], json.Keys);
        Assert.Equal("{\"b\":\"y\",\"a\":-42,\"big\":-9223372036854775808,\"none\":null}", json.ToJson());
        Assert.Equal("{}", new OrderedJsonObject().ToJson());
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The field names are the member names the writer is tested on.")]
    private struct Record
    {
        public int first;
        public string? second;
        public long third;
        public bool fourth;
        public string? fifth;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The field names are the member names the writer is tested on.")]
    private sealed class Unsupported
    {
        public double value;
    }

    [Fact]
    public void A_record_is_written_field_by_field_in_declaration_order()
    {
        var json = RecordJsonWriter.Write(new Record { first = 7, second = "a\"b", third = -1, fourth = true, fifth = null });
        Assert.Equal("{\"first\":7,\"second\":\"a\\\"b\",\"third\":-1,\"fourth\":true,\"fifth\":null}", json);
        // A double field is refused with an exception rather than skipped or written in some
        // default form.
        Assert.Throws<NotSupportedException>(() => RecordJsonWriter.Write(new Unsupported { value = 1.5 }));
    }
}
