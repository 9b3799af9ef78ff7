namespace Engine.Packages.Operations;

/// <summary>An update of the package's active manifest to a given version (fetched, verified, then activated).</summary>
public sealed class ManifestUpdateOperation : BackgroundOperation<PackageState>
{
    private readonly Action<PackageState> _activate;

    internal ManifestUpdateOperation(string packageVersion, Func<CancellationToken, Task<PackageState>> work, Action<PackageState> activate)
        : base(work)
    {
        PackageVersion = packageVersion;
        _activate = activate;
    }

    /// <summary>The version asked for.</summary>
    public string PackageVersion { get; }

    private protected override string? Apply(PackageState result)
    {
        _activate(result);
        return null;
    }
}
