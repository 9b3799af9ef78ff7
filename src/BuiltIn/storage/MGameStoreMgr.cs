using System.Globalization;
using AOT.Utils;
using Engine;

namespace BuiltIn.Utils;

/// <summary>The key-value store over the engine's preference store: plain keys, scrambled values in hexadecimal text.</summary>
/// <remarks>Main thread only. Nothing is cached: every get reads the preference store, every set writes it.</remarks>
public static class MGameStoreMgr
{
    private static readonly int E;
    private static readonly int F;
    private static readonly int G;

#pragma warning disable CA1810 // Set once by the class initialiser.
    static MGameStoreMgr()
    {
        E = 37;
        F = 101;
        G = 173;
    }
#pragma warning restore CA1810

    /// <summary>Stores <paramref name="value"/> scrambled under <paramref name="key"/>.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="value"/> is null; nothing is stored.</exception>
    public static void SetStoreString(string key, string value) =>
        GameHost.Current.Preferences.SetString(key, EncryptBase.Encode(value, E, F, G));

    /// <summary>The text under <paramref name="key"/>; null for a key never written, the empty text for an empty value.</summary>
    /// <exception cref="FormatException">The stored text holds a pair that is not hexadecimal.</exception>
    public static string? GetStoreString(string key)
    {
        var text = GameHost.Current.Preferences.GetString(key, null);
        if (string.IsNullOrEmpty(text))
        {
            return text;
        }

        return EncryptBase.Decode(text, E, F, G);
    }

    /// <summary>Stores the decimal text of <paramref name="value"/>.</summary>
    public static void SetStoreInt(string key, int value) => SetStoreString(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The int under <paramref name="key"/>; 0 when missing, empty, not a number or out of range.</summary>
    public static int GetStoreInt(string key) => ParseInt(GetStoreString(key));

    /// <summary>Stores 1 for true and 0 for false.</summary>
    public static void SetStoreBool(string key, bool value) => SetStoreInt(key, value ? 1 : 0);

    /// <summary>Whether the stored number under <paramref name="key"/> is greater than 0; false for a missing key, without reading a value.</summary>
    public static bool GetStoreBool(string key)
    {
        if (!GameHost.Current.Preferences.HasKey(key))
        {
            return false;
        }

        return ParseInt(GetStoreString(key)) > 0;
    }

    /// <summary>Deletes <paramref name="key"/>.</summary>
    public static void Delete(string key) => GameHost.Current.Preferences.DeleteKey(key);

    /// <summary>Deletes every key of the preference store, also those not written through this class.</summary>
    public static void DeleteAll() => GameHost.Current.Preferences.DeleteAll();

    private static int ParseInt(string? text) =>
        !string.IsNullOrEmpty(text) && int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
