using Engine.Platform;

namespace App.Settings;

/// <summary>The network kinds the app can be told to report, by the names the flag and the settings use.</summary>
public static class NetworkSetting
{
    /// <summary>The accepted names, for messages.</summary>
    public const string Names = "lan, carrier or none";

    /// <summary>Reads "lan", "carrier" (metered) or "none".</summary>
    public static bool TryParse(string text, out NetworkReachability reachability)
    {
        (var known, reachability) = text switch
        {
            "lan" => (true, NetworkReachability.ReachableViaLocalAreaNetwork),
            "carrier" => (true, NetworkReachability.ReachableViaCarrierDataNetwork),
            "none" => (true, NetworkReachability.NotReachable),
            _ => (false, default),
        };
        return known;
    }

    /// <summary>The name of <paramref name="reachability"/>.</summary>
    public static string NameOf(NetworkReachability reachability) => reachability switch
    {
        NetworkReachability.ReachableViaLocalAreaNetwork => "lan",
        NetworkReachability.ReachableViaCarrierDataNetwork => "carrier",
        _ => "none",
    };
}
