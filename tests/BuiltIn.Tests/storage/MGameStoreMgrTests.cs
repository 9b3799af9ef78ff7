/*
 * Checks the typed setters and getters of the static MGameStoreMgr against the engine's
 * Preferences, where its values end up. Each test looks from both sides: through the store, and
 * through Raw and SetRaw, which touch the stored text without scrambling or unscrambling it.
 * MGameStoreMgr is never handed a host, so it works on whichever engine is current; the shared
 * collection keeps these tests from running beside others of that collection.
 */
using System.Text;
using System.Text.RegularExpressions;
using BuiltIn.Utils;

namespace BuiltIn.Tests.Storage;

[Collection(EngineCollection.Name)]
public sealed partial class MGameStoreMgrTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test case, so every case gets its own host and Dispose
    /// ends it.
    /// </summary>
    private readonly TempDataHost _engine = new();

    public void Dispose() => _engine.Dispose();

    private string? Raw(string key) => _engine.Host.Preferences.GetString(key);

    private void SetRaw(string key, string text) => _engine.Host.Preferences.SetString(key, text);

    /// <summary>
    /// The star lets the empty text match too, which the empty row of the round-trip test needs.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]*$")]
    private static partial Regex LowerHex();

    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("1.0.3")]
    [InlineData("リソースのバージョン")]
    [InlineData("遊戲 🌊 tide\nline two")]
    public void A_string_reads_back_unchanged_and_is_stored_as_lowercase_hex_of_twice_its_utf8_length(string value)
    {
        MGameStoreMgr.SetStoreString("k", value);

        Assert.Equal(value, MGameStoreMgr.GetStoreString("k"));
        var raw = Raw("k")!;
        Assert.Matches(LowerHex(), raw);
        // Two digits stand for each UTF-8 byte, not for each character: "1.0.3" gives 10 digits,
        // while the ten Japanese characters take three bytes each and give 60.
        Assert.Equal(2 * Encoding.UTF8.GetByteCount(value), raw.Length);
    }

    [Fact]
    public void A_key_never_written_reads_as_no_value_0_and_false_and_nothing_is_written()
    {
        Assert.Null(MGameStoreMgr.GetStoreString("missing"));
        Assert.Equal(0, MGameStoreMgr.GetStoreInt("missing"));
        Assert.False(MGameStoreMgr.GetStoreBool("missing"));
        // Reading must not create the key or store a default in it.
        Assert.Empty(_engine.Host.Preferences.Keys());
    }

    [Fact]
    public void The_empty_text_is_stored_as_empty_and_differs_from_no_value()
    {
        MGameStoreMgr.SetStoreString("k", "");

        // No bytes give no digits, so the key exists with an empty text. Only the string getter
        // tells this from a missing key, by "" against null; the int and bool getters give 0 and
        // false for both.
        Assert.Equal("", Raw("k"));
        Assert.Equal("", MGameStoreMgr.GetStoreString("k"));
        Assert.Equal(0, MGameStoreMgr.GetStoreInt("k"));
        Assert.False(MGameStoreMgr.GetStoreBool("k"));
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(1, "1")]
    [InlineData(-5, "-5")]
    [InlineData(int.MaxValue, "2147483647")]
    [InlineData(int.MinValue, "-2147483648")]
    public void An_int_is_stored_as_its_plain_decimal_text(int value, string text)
    {
        MGameStoreMgr.SetStoreInt("k", value);

        Assert.Equal(value, MGameStoreMgr.GetStoreInt("k"));
        // An int goes in as the same text SetStoreString would write, so one key can be read
        // through any of the three getters.
        Assert.Equal(text, MGameStoreMgr.GetStoreString("k"));
        // True means greater than zero, not merely non-zero, so -5 reads as false.
        Assert.Equal(value > 0, MGameStoreMgr.GetStoreBool("k"));
    }

    [Theory]
    [InlineData(" 42 ", 42, true)]
    [InlineData("+7", 7, true)]
    [InlineData("2", 2, true)]
    [InlineData("-1", -1, false)]
    [InlineData("0", 0, false)]
    [InlineData("2147483648", 0, false)]
    [InlineData("-2147483649", 0, false)]
    [InlineData("99999999999", 0, false)]
    [InlineData("1.5", 0, false)]
    [InlineData("1,000", 0, false)]
    [InlineData("0x10", 0, false)]
    [InlineData("word", 0, false)]
    public void Stored_texts_parse_as_ints_and_bools_with_0_for_anything_that_is_not_a_32_bit_number(string text, int asInt, bool asBool)
    {
        MGameStoreMgr.SetStoreString("k", text);

        // Outer spaces and a leading sign are accepted. 2147483648 is one above int.MaxValue and
        // gives 0 instead of wrapping round to a negative number; fractions, thousands separators
        // and hex prefixes give 0 as well. The bool follows the int, so "2" is true and "-1" is
        // false.
        Assert.Equal(asInt, MGameStoreMgr.GetStoreInt("k"));
        Assert.Equal(asBool, MGameStoreMgr.GetStoreBool("k"));
    }

    [Theory]
    [InlineData(true, "1", 1)]
    [InlineData(false, "0", 0)]
    public void A_bool_is_stored_as_one_scrambled_digit(bool value, string text, int asInt)
    {
        MGameStoreMgr.SetStoreBool("k", value);

        Assert.Matches("^[0-9a-f]{2}$", Raw("k"));
        Assert.Equal(value, MGameStoreMgr.GetStoreBool("k"));
        Assert.Equal(asInt, MGameStoreMgr.GetStoreInt("k"));
        Assert.Equal(text, MGameStoreMgr.GetStoreString("k"));
    }

    [Fact]
    public void Upper_case_stored_text_reads_the_same_value()
    {
        MGameStoreMgr.SetStoreString("k", "Tidewell 潮");
        var raw = Raw("k")!;
        // Makes sure the stored text holds at least one letter; with digits alone, upper-casing
        // would change nothing and the test would prove nothing.
        Assert.NotEqual(raw, raw.ToUpperInvariant());

        SetRaw("k", raw.ToUpperInvariant());

        Assert.Equal("Tidewell 潮", MGameStoreMgr.GetStoreString("k"));
    }

    [Fact]
    public void A_stored_text_of_odd_length_reads_as_if_its_last_character_were_absent()
    {
        MGameStoreMgr.SetStoreString("k", "abc");
        // "abc" is stored as six digits and the z makes seven. As z is no hex digit, the read
        // succeeds only if the unpaired character is dropped before parsing.
        SetRaw("k", Raw("k") + "z");
        Assert.Equal("abc", MGameStoreMgr.GetStoreString("k"));

        // A single character leaves no whole pair, so the result is the empty text and not null,
        // and the int and bool getters see no number.
        SetRaw("k", "7");
        Assert.Equal("", MGameStoreMgr.GetStoreString("k"));
        Assert.Equal(0, MGameStoreMgr.GetStoreInt("k"));
        Assert.False(MGameStoreMgr.GetStoreBool("k"));
    }

    [Theory]
    [InlineData("zz")]
    [InlineData("0g")]
    [InlineData("a1 2")]
    [InlineData("+1")]
    [InlineData("１２")]
    public void A_pair_that_is_not_two_hex_digits_fails_every_read_with_a_format_error(string raw)
    {
        // A lenient number parser would take the sign in "+1", the space in " 2" (the second pair
        // of "a1 2") or the full-width digits, so these rows demand strict ASCII hex.
        SetRaw("k", raw);

        Assert.Throws<FormatException>(() => MGameStoreMgr.GetStoreString("k"));
        // The int getter gives 0 for a readable text that is no number, but broken hex fails
        // earlier and the exception passes through to the caller.
        Assert.Throws<FormatException>(() => MGameStoreMgr.GetStoreInt("k"));
        Assert.Throws<FormatException>(() => MGameStoreMgr.GetStoreBool("k"));
    }

    [Fact]
    public void Hex_written_under_other_constants_reads_back_as_other_text_without_error()
    {
        // Any even run of hex digits turns back into bytes, and bytes that are not UTF-8 become
        // replacement characters, so a mismatch of constants shows as different text and not as an
        // exception.
        SetRaw("k", AOT.Utils.EncryptBase.Encode("1.0.7", 1, 2, 3));

        var text = MGameStoreMgr.GetStoreString("k");

        Assert.NotNull(text);
        Assert.NotEqual("1.0.7", text);
    }

    [Theory]
    [InlineData("abcdef", "abcdeg", 5)]
    [InlineData("日本a", "日本b", 6)]
    [InlineData("1.0.0", "1.0.0.1", 5)]
    public void Values_with_a_common_prefix_have_stored_texts_with_a_common_prefix_of_twice_its_utf8_length(string first, string second, int prefixBytes)
    {
        MGameStoreMgr.SetStoreString("a", first);
        MGameStoreMgr.SetStoreString("b", second);
        var a = Raw("a")!;
        var b = Raw("b")!;

        Assert.Equal(a[..(2 * prefixBytes)], b[..(2 * prefixBytes)]);
        // In the last row the first value is itself the whole prefix: "1.0.0" gives 10 digits, so
        // it has no next pair to compare. In "日本a" the two kanji take six bytes, so 12 digits
        // agree and the pair after them differs.
        if (a.Length > 2 * prefixBytes && b.Length > 2 * prefixBytes)
        {
            Assert.NotEqual(a.Substring(2 * prefixBytes, 2), b.Substring(2 * prefixBytes, 2));
        }
    }

    [Fact]
    public void The_same_value_always_gives_the_same_stored_text_whatever_the_key()
    {
        MGameStoreMgr.SetStoreString("a", "1.2.3");
        var first = Raw("a");
        // The second write to the same key shows that nothing random enters the text, and the
        // write to "b" that the key does not.
        MGameStoreMgr.SetStoreString("a", "1.2.3");
        MGameStoreMgr.SetStoreString("b", "1.2.3");

        Assert.Equal(first, Raw("a"));
        Assert.Equal(first, Raw("b"));
    }

    [Fact]
    public void A_missing_value_is_refused_and_nothing_is_stored()
    {
        Assert.Throws<ArgumentNullException>(() => MGameStoreMgr.SetStoreString("k", null!));
        // The exception comes before the write, so a refused value leaves no empty entry behind.
        Assert.False(_engine.Host.Preferences.HasKey("k"));
    }

    [Fact]
    public void Delete_removes_one_key_and_DeleteAll_also_removes_keys_written_past_the_store()
    {
        MGameStoreMgr.SetStoreBool("flag", true);
        MGameStoreMgr.SetStoreString("kept", "x");
        MGameStoreMgr.Delete("flag");

        Assert.False(MGameStoreMgr.GetStoreBool("flag"));
        // The bool getter gives false for a deleted flag and for a stored false alike; the null
        // string proves that the key is gone.
        Assert.Null(MGameStoreMgr.GetStoreString("flag"));
        Assert.Equal("x", MGameStoreMgr.GetStoreString("kept"));

        // These entries are plain text put straight into Preferences. DeleteAll takes them too, so
        // it also clears settings that other code keeps there.
        SetRaw("reefhaven_IconSizeX", "1.5");
        SetRaw("game.own.key", "plain");
        MGameStoreMgr.DeleteAll();

        Assert.Empty(_engine.Host.Preferences.Keys());
        Assert.Null(MGameStoreMgr.GetStoreString("kept"));
    }

    [Fact]
    public void Values_persist_across_engine_restarts_on_the_same_data_folder()
    {
        MGameStoreMgr.SetStoreInt("mActiveCountsKey", 12);
        _engine.Host.Dispose();

        // The new host shares only the data folder with the first one, so the 12 read below must
        // have come from disk.
        using var again = new Engine.GameHost(new Engine.GameHostOptions { PersistentDataPath = _engine.DataPath, LogToConsole = false });

        Assert.Equal(12, MGameStoreMgr.GetStoreInt("mActiveCountsKey"));
    }
}
