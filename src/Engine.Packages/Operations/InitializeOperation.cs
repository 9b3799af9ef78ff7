namespace Engine.Packages.Operations;

/// <summary>A package's initialisation; on success the package's active manifest is the one it found.</summary>
public sealed class InitializeOperation : BackgroundOperation<PackageState>
{
    private readonly Action<PackageState> _activate;

    internal InitializeOperation(Func<CancellationToken, Task<PackageState>> work, Action<PackageState> activate)
        : base(work) => _activate = activate;

    /// <summary>The package's local version once done: the active manifest's version, or null when there is none.</summary>
    public string? PackageVersion { get; private set; }

    private protected override string? Apply(PackageState result)
    {
        _activate(result);
        PackageVersion = result.Manifest?.PackageVersion;
        return null;
    }
}
