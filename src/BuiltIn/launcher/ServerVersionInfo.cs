namespace BuiltIn.Launch;

/// <summary>The remote version configuration record.</summary>
public class ServerVersionInfo
{
    public bool ServerMaintaince { get; set; }

    public string? LatestGameVersion { get; set; }

    public int AppVersion { get; set; }

    public string? UpdatePrefixUri { get; set; }

    public string? ResTags { get; set; }

    public int CurAppVersion { get; set; }

    public string? A { get; set; }

    public string? B { get; set; }

    public string? C { get; set; }
}
