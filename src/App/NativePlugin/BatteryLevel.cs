using System.Globalization;

namespace App.NativePlugin;

/// <summary>The battery's charge in percent, where the machine reports a battery (Linux power-supply class).</summary>
public sealed class BatteryLevel
{
    private readonly string _powerSupplyRoot;

    /// <summary>Reads the power supplies under <paramref name="powerSupplyRoot"/>.</summary>
    public BatteryLevel(string powerSupplyRoot = "/sys/class/power_supply")
    {
        _powerSupplyRoot = powerSupplyRoot;
    }

    /// <summary>The first battery's charge as decimal text ("87"), or null when the machine reports no battery.</summary>
    public string? Read()
    {
        if (!Directory.Exists(_powerSupplyRoot))
        {
            return null;
        }

        foreach (var supply in Directory.GetDirectories(_powerSupplyRoot).Order(StringComparer.Ordinal))
        {
            var type = ReadText(Path.Combine(supply, "type"));
            var capacity = ReadText(Path.Combine(supply, "capacity"));
            if (type == "Battery" && int.TryParse(capacity, NumberStyles.None, CultureInfo.InvariantCulture, out var percent))
            {
                return percent.ToString(CultureInfo.InvariantCulture);
            }
        }

        return null;
    }

    private static string? ReadText(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
