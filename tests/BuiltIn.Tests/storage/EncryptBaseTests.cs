/*
 * Pins the scrambling of EncryptBase from two sides: fixed texts and bytes tied to exact output,
 * and properties that hold for other input, such as the exact inverse, the unchanged length and
 * the reach of a changed byte. The byte overloads are tested directly, and the text overloads are
 * tied to them through UTF-8 and lowercase hex. The calls are static and take all they need as
 * arguments, so the tests need no set-up and no order among themselves.
 */
using AOT.Utils;

namespace BuiltIn.Tests.Storage;

public sealed class EncryptBaseTests
{
    /// <summary>
    /// The selectors here are non-negative, because a negative one throws; the int.MaxValue row
    /// shows that a very large one is still accepted.
    /// </summary>
    public static TheoryData<int, int, int> Selectors => new()
    {
        { 0, 0, 0 },
        { 37, 101, 173 },
        { 223, 224, 225 },
        { int.MaxValue, 1000, 7 },
    };

    // Worked out once apart from this code, from the scrambling steps and the class's constants: a wrong constant,
    // addend or order of steps fails here, while round trips alone would still pass.
    [Theory]
    [InlineData("1", 37, 101, 173, "ba")]
    [InlineData("0", 37, 101, 173, "b9")]
    [InlineData("-2147483648", 37, 101, 173, "b62313da4acb3e30f966eb")]
    [InlineData("hello", 0, 0, 0, "bfa9444be3")]
    [InlineData("潮a", 9, 8, 7, "6fd38ed0")]
    [InlineData("Tidewell", int.MaxValue, 1000, 7, "6d55fa541e604bf8")]
    [InlineData("aaaaaa", 223, 224, 225, "2cb337cd1808")]
    public void Known_texts_scramble_to_their_known_hex_and_back(string text, int e, int f, int g, string hex)
    {
        Assert.Equal(hex, EncryptBase.Encode(text, e, f, g));
        Assert.Equal(text, EncryptBase.Decode(hex, e, f, g));
    }

    [Fact]
    public void Known_bytes_scramble_to_their_known_bytes()
    {
        Assert.Equal(Convert.FromHexString("89c5861c59abecb24d8f"), EncryptBase.Encode([0, 1, 2, 3, 4, 5, 6, 7, 8, 9], 37, 101, 173));
    }

    /// <summary>
    /// Gives 556 bytes: each byte value once in rising order, then 300 mixed ones that bring
    /// repeats and other neighbours.
    /// </summary>
    private static byte[] AllBytesAndNoise()
    {
        // The fixed seed gives the same noise on each run, so a failure can be repeated.
        var random = new Random(4711);
        var noise = new byte[300];
        random.NextBytes(noise);
        return [.. Enumerable.Range(0, 256).Select(i => (byte)i), .. noise];
    }

    [Theory]
    [MemberData(nameof(Selectors))]
    public void Decode_is_the_exact_inverse_of_Encode_and_keeps_the_length(int e, int f, int g)
    {
        var input = AllBytesAndNoise();

        var scrambled = EncryptBase.Encode(input, e, f, g);

        Assert.Equal(input.Length, scrambled.Length);
        Assert.NotEqual(input, scrambled);
        Assert.Equal(input, EncryptBase.Decode(scrambled, e, f, g));
        Assert.Empty(EncryptBase.Encode([], e, f, g));
        Assert.Empty(EncryptBase.Decode([], e, f, g));
    }

    [Fact]
    public void Changing_one_byte_changes_the_output_from_that_position_to_the_end_only()
    {
        var input = AllBytesAndNoise()[..40];
        // Arrays are references, so without the clone the change would reach input as well and
        // both outputs would be equal.
        var changed = (byte[])input.Clone();
        changed[17] ^= 0x01;

        var a = EncryptBase.Encode(input, 5, 6, 7);
        var b = EncryptBase.Encode(changed, 5, 6, 7);

        Assert.Equal(a[..17], b[..17]);
        // Bytes 17 to 39 must each differ, since a scrambled byte depends on the input before it
        // as well as on its own.
        Assert.All(Enumerable.Range(17, a.Length - 17), i => Assert.NotEqual(a[i], b[i]));
    }

    [Fact]
    public void Other_selectors_read_back_other_bytes()
    {
        var input = AllBytesAndNoise();
        var scrambled = EncryptBase.Encode(input, 37, 101, 173);

        Assert.NotEqual(input, EncryptBase.Decode(scrambled, 38, 101, 173));
    }

    [Theory]
    [InlineData(-1, 0, 0)]
    [InlineData(0, -223, 0)]
    [InlineData(0, 0, int.MinValue)]
    public void A_negative_selector_fails_both_directions_as_an_index_out_of_range(int e, int f, int g)
    {
        Assert.Throws<IndexOutOfRangeException>(() => EncryptBase.Encode([1, 2, 3], e, f, g));
        Assert.Throws<IndexOutOfRangeException>(() => EncryptBase.Decode([1, 2, 3], e, f, g));
        Assert.Throws<IndexOutOfRangeException>(() => EncryptBase.Encode("abc", e, f, g));
    }

    [Fact]
    public void Missing_inputs_fail_as_the_reference_or_argument_errors_they_are()
    {
        // The casts pick the overload, since a bare null fits both byte[] and string. The text
        // Encode throws another exception type than the other three, which matters to a caller
        // that catches one of them.
        Assert.Throws<NullReferenceException>(() => EncryptBase.Encode((byte[])null!, 1, 2, 3));
        Assert.Throws<NullReferenceException>(() => EncryptBase.Decode((byte[])null!, 1, 2, 3));
        Assert.Throws<NullReferenceException>(() => EncryptBase.Decode((string)null!, 1, 2, 3));
        Assert.Throws<ArgumentNullException>(() => EncryptBase.Encode((string)null!, 1, 2, 3));
    }

    [Fact]
    public void The_text_form_is_lowercase_hex_of_the_scrambled_utf8_bytes()
    {
        var bytes = EncryptBase.Encode("潮a"u8.ToArray(), 9, 8, 7);

        Assert.Equal(Convert.ToHexStringLower(bytes), EncryptBase.Encode("潮a", 9, 8, 7));
        Assert.Equal("", EncryptBase.Encode("", 9, 8, 7));
        Assert.Equal("", EncryptBase.Decode("", 9, 8, 7));
    }

    [Fact]
    public void Bytes_that_are_not_utf8_decode_to_replacement_characters_without_error()
    {
        // 0xFF cannot occur in UTF-8, and 0xC3 opens a two-byte sequence that the end cuts short,
        // so each becomes one U+FFFD while 0x41 and 0x42 stay A and B.
        byte[] notUtf8 = [0x41, 0xFF, 0x42, 0xC3];
        var hex = Convert.ToHexStringLower(EncryptBase.Encode(notUtf8, 3, 4, 5));

        Assert.Equal("A\uFFFDB\uFFFD", EncryptBase.Decode(hex, 3, 4, 5));
    }
}
