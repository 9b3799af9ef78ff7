using Engine.Json;

namespace BuiltIn.Launch;

/// <summary>The remote version configuration, read with <see cref="JsonRecordReader.FromJson{T}(string)"/>.</summary>
/// <remarks>Every property starts at its default (false, null, 0); a member absent from the JSON keeps it.</remarks>
public class ServerVersionInfo
{
    /// <summary>Makes a record with every property at its default.</summary>
    public ServerVersionInfo()
    {
    }

    /// <summary>Whether the servers are in maintenance; not used by the launcher.</summary>
    public bool ServerMaintaince { get; set; }

    /// <summary>The configured resource version.</summary>
    public string? LatestGameVersion { get; set; }

    /// <summary>The app version the store offers; above the build's own it forces an update.</summary>
    public int AppVersion { get; set; }

    /// <summary>When not empty, the package base URL to use instead of the built-in one.</summary>
    public string? UpdatePrefixUri { get; set; }

    /// <summary>Resource tags; not used by the launcher.</summary>
    public string? ResTags { get; set; }

    /// <summary>The app version under review; from 1 to the build's own minus 1 it selects the audit package.</summary>
    public int CurAppVersion { get; set; }

    /// <summary>Free value for the downloaded game.</summary>
    public string? A { get; set; }

    /// <summary>Free value for the downloaded game.</summary>
    public string? B { get; set; }

    /// <summary>Free value for the downloaded game.</summary>
    public string? C { get; set; }
}
