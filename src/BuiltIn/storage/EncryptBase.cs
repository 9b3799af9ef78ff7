/*
 * Turns text into scrambled hexadecimal text and back, which lets the key-value store keep its
 * values as plain strings. Encoding runs from text to UTF-8 bytes, through the byte scrambler, to
 * hexadecimal; decoding takes the same steps in reverse. Both directions derive their key material
 * from three caller-chosen numbers, so a value comes back only with numbers that yield the same
 * keys. The shared state is a seed and a key table, set once by the class initialiser and then
 * only read.
 */
using System.Text;

namespace AOT.Utils;

/// <summary>The store's reversible byte scrambler, with a lowercase hexadecimal text form.</summary>
public static class EncryptBase
{
    private static readonly int SMagicNum;
    /// <summary>
    /// The table's length is also the modulus for the caller's numbers, so adding or removing
    /// entries can change which bytes are picked. Either that or an edited entry can make values
    /// already stored unreadable.
    /// </summary>
    private static readonly byte[] EncryptCode;

    // The five position constants, one per value of the byte position modulo 5.
    private const int C0 = 0x1F;
    private const int C1 = 0x5B;
    private const int C2 = 0x33;
    private const int C3 = 0x71;
    private const int C4 = 0x2D;

    /// <summary>
    /// With throwing off, an unpaired surrogate is encoded as U+FFFD, so such text does not come
    /// back unchanged.
    /// </summary>
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

#pragma warning disable CA1810 // The constants are set by the class initialiser, once, as the store's format requires.
    static EncryptBase()
    {
        SMagicNum = 0x5A3C;
        EncryptCode =
        [
        0x93, 0xF3, 0x6C, 0xF4, 0xE0, 0x4E, 0x72, 0xD5, 0x39, 0x1D, 0x31, 0x64, 0xF1, 0x30, 0x6A, 0x3E,
        0xA9, 0x4E, 0x01, 0x9B, 0x60, 0x24, 0xA8, 0x12, 0xD9, 0xC0, 0xD9, 0xE3, 0x0D, 0x5A, 0xBC, 0x32,
        0x52, 0x4C, 0xB2, 0x52, 0x4A, 0x75, 0xCC, 0x49, 0xA5, 0x89, 0x29, 0x32, 0x0D, 0xEB, 0x67, 0x0A,
        0x8E, 0xE2, 0x5D, 0xF7, 0x8D, 0x58, 0xDB, 0x5F, 0xA1, 0xA2, 0xFF, 0x8D, 0xC5, 0xA2, 0x1D, 0x7C,
        0xD5, 0x3E, 0x76, 0x0C, 0xB3, 0x43, 0xC1, 0xB3, 0x8C, 0x27, 0x5D, 0x92, 0x78, 0xC0, 0x9C, 0x0B,
        0x88, 0x02, 0x7A, 0x4A, 0xA3, 0x21, 0xD4, 0x5A, 0x31, 0x45, 0xE9, 0x4C, 0x64, 0x67, 0x9F, 0xE9,
        0xD7, 0x08, 0xCC, 0x65, 0xCD, 0xE7, 0x19, 0xD3, 0x45, 0xE8, 0xE7, 0x9A, 0x2B, 0x98, 0x55, 0x95,
        0xC4, 0x29, 0x88, 0xC9, 0xC7, 0x0C, 0xD7, 0x24, 0x94, 0x3D, 0x04, 0x5A, 0x66, 0xDE, 0x70, 0xFD,
        0xA0, 0x4B, 0x0F, 0x1A, 0x14, 0xFF, 0x58, 0xE1, 0x9D, 0x7E, 0x64, 0x39, 0x8D, 0x4F, 0x04, 0x28,
        0x5C, 0xE8, 0x88, 0xB5, 0xB6, 0xF2, 0x97, 0x82, 0x1C, 0xDB, 0xE1, 0xF6, 0x0F, 0x2F, 0x03, 0xB4,
        0x70, 0x42, 0xE2, 0x3C, 0x12, 0xC4, 0xD1, 0x25, 0xAF, 0xB9, 0x87, 0x29, 0x5A, 0x0D, 0xA8, 0x81,
        0x5F, 0x67, 0x52, 0x74, 0x89, 0x0B, 0x48, 0x94, 0x7F, 0xDC, 0x9E, 0x33, 0xE9, 0x49, 0x86, 0x00,
        0xBB, 0xB3, 0x7C, 0x29, 0x5F, 0xBF, 0x50, 0x7E, 0x1E, 0xC5, 0x43, 0x67, 0x29, 0xE1, 0xA9, 0x3B,
        0xBD, 0x61, 0xB3, 0x68, 0x9E, 0x11, 0x9E, 0xAD, 0xBE, 0xE1, 0xC4, 0xDD, 0xBF, 0xD0, 0xDA, 0xF4,
        ];
    }
#pragma warning restore CA1810

    /// <summary>Scrambles the UTF-8 bytes of <paramref name="data"/> and writes them as lowercase hexadecimal text.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="data"/> is null.</exception>
    public static string Encode(string data, int e, int f, int g)
    {
        ArgumentNullException.ThrowIfNull(data);
        return BToHexString(Encode(s_utf8.GetBytes(data), e, f, g));
    }

    /// <summary>Reads hexadecimal text, unscrambles the bytes and answers their UTF-8 text (U+FFFD for invalid sequences).</summary>
    /// <exception cref="NullReferenceException"><paramref name="data"/> is null.</exception>
    /// <exception cref="FormatException">A pair of characters is not a hexadecimal number.</exception>
    public static string Decode(string data, int e, int f, int g) => s_utf8.GetString(Decode(HexSToB(data), e, f, g));

    /// <summary>The scrambling step: a new array of the same length.</summary>
    public static byte[] Encode(byte[] buffer, int e, int f, int g)
    {
        var (baseSum, t) = Keys(buffer, e, f, g);
        var output = new byte[buffer.Length];
        // Only the low byte of each sum survives the cast, so this seed acts on the first byte as
        // 0x3C.
        var r = SMagicNum;
        for (var i = 0; i < buffer.Length; i++)
        {
            // The sum wraps modulo 256: 60 + 10 + 65 + 200 = 335 is stored as 79.
            output[i] = unchecked((byte)(r + baseSum + buffer[i] + t[i % 5]));
            // Each scrambled byte feeds the next, so changing one input byte shifts all the output
            // after it.
            r = output[i];
        }

        return output;
    }

    /// <summary>The unscrambling step, the exact inverse of <see cref="Encode(byte[], int, int, int)"/>.</summary>
    public static byte[] Decode(byte[] buffer, int e, int f, int g)
    {
        var (baseSum, t) = Keys(buffer, e, f, g);
        var output = new byte[buffer.Length];
        var r = SMagicNum;
        for (var i = 0; i < buffer.Length; i++)
        {
            // Undoes the wrapped sum: 79 - 60 - 10 - 200 = -191, which the cast turns back into
            // 65.
            output[i] = unchecked((byte)(buffer[i] - r - baseSum - t[i % 5]));
            // The chain must follow the scrambled input, not the recovered byte, because that is
            // what encoding added.
            r = buffer[i];
        }

        return output;
    }

    /// <summary>
    /// Picks three table bytes and derives one sum for all positions and five addends, used in
    /// turn. Picked bytes 1, 2 and 3 give the sum 2 and the addends 33, 85, 54, 112 and 49.
    /// </summary>
    private static (int BaseSum, int[] Addends) Keys(byte[] buffer, int e, int f, int g)
    {
        if (EncryptCode is null || buffer is null)
        {
            throw new NullReferenceException(buffer is null ? "The buffer is missing." : "The key table is missing.");
        }

        var length = EncryptCode.Length;
        // The remainder keeps the sign of the number, so a negative one that is not a multiple of
        // the length throws IndexOutOfRangeException.
        int k1 = EncryptCode[e % length];
        int k2 = EncryptCode[f % length];
        int k3 = EncryptCode[g % length];
        unchecked
        {
            var baseSum = k1 - k2 + k3;
            int[] t = [(k1 * k2) + C0, C1 - (k2 * k3), (k1 * k3) + C2, C3 - (k1 * k1), (k2 * k2) + C4];
            return (baseSum, t);
        }
    }

    private static string BToHexString(byte[] srcData)
    {
        if (srcData is null)
        {
            throw new NullReferenceException("The byte array is missing.");
        }

        return Convert.ToHexStringLower(srcData);
    }

    /// <summary>
    /// Accepts both letter cases, though encoding writes lowercase; empty text gives an empty
    /// array.
    /// </summary>
    private static byte[] HexSToB(string srcData)
    {
        if (srcData is null)
        {
            throw new NullReferenceException("The hexadecimal text is missing.");
        }

        // A last character without a partner is dropped.
        var bytes = new byte[srcData.Length / 2];
        for (var j = 0; j < bytes.Length; j++)
        {
            var high = HexDigit(srcData[2 * j]);
            var low = HexDigit(srcData[(2 * j) + 1]);
            // A bad digit is -1, with all bits set, so the combined value is negative when either
            // digit is bad.
            if ((high | low) < 0)
            {
                throw new FormatException($"'{srcData.Substring(2 * j, 2)}' at position {2 * j} is not a hexadecimal byte.");
            }

            bytes[j] = (byte)((high << 4) | low);
        }

        return bytes;
    }

    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
