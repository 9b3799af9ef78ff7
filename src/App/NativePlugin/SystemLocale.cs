using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace App.NativePlugin;

/// <summary>The machine's locale facts as the plug-in answers them: country, language and time zone.</summary>
/// <remarks>The culture is read at each call from the calling thread, the time zone from the given clock.</remarks>
public sealed class SystemLocale
{
    private readonly TimeProvider _clock;
    private readonly string _zoneTablePath;

    /// <summary>Reads the time zone from <paramref name="clock"/> and a zone's country from the system's zone table.</summary>
    public SystemLocale(TimeProvider clock, string zoneTablePath = "/usr/share/zoneinfo/zone.tab")
    {
        ArgumentNullException.ThrowIfNull(clock);
        _clock = clock;
        _zoneTablePath = zoneTablePath;
    }

    /// <summary>
    /// The two-letter country code (ISO 3166, upper case) of the current culture's region; when the culture names no
    /// region (the C locale, a neutral culture), the country of the local time zone; else null.
    /// </summary>
    public string? CountryCode()
    {
        var culture = CultureInfo.CurrentCulture;
        if (!culture.IsNeutralCulture && culture.Name.Length > 0)
        {
            try
            {
                var region = new RegionInfo(culture.Name).TwoLetterISORegionName;
                if (region.Length == 2)
                {
                    return region.ToUpperInvariant();
                }
            }
            catch (ArgumentException)
            {
                // A culture without a region: fall back on the time zone.
            }
        }

        return CountryOfZone(_clock.LocalTimeZone.Id);
    }

    /// <summary>The two-letter language code (ISO 639-1) of the current UI culture; "en" for the C locale, whose messages are English.</summary>
    [SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "One of the locale's facts, asked of the same object as the others.")]
    public string LanguageCode()
    {
        var culture = CultureInfo.CurrentUICulture;
        return culture.Name.Length == 0 ? "en" : culture.TwoLetterISOLanguageName;
    }

    /// <summary>The local time zone's current offset from UTC, as "GMT+09:00" or "GMT-03:30".</summary>
    public string TimeZoneOffset()
    {
        var offset = _clock.LocalTimeZone.GetUtcOffset(_clock.GetUtcNow());
        var sign = offset < TimeSpan.Zero ? '-' : '+';
        var magnitude = offset.Duration();
        return string.Create(CultureInfo.InvariantCulture, $"GMT{sign}{magnitude.Hours:00}:{magnitude.Minutes:00}");
    }

    /// <summary>The local time zone's id, for example "Asia/Tokyo".</summary>
    public string TimeZoneId() => _clock.LocalTimeZone.Id;

    private string? CountryOfZone(string zoneId)
    {
        if (!File.Exists(_zoneTablePath))
        {
            return null;
        }

        foreach (var line in File.ReadLines(_zoneTablePath))
        {
            if (line.StartsWith('#'))
            {
                continue;
            }

            var columns = line.Split('\t');
            if (columns.Length >= 3 && columns[2] == zoneId && columns[0].Length == 2)
            {
                return columns[0];
            }
        }

        return null;
    }
}
