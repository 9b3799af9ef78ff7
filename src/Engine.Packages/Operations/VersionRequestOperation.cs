namespace Engine.Packages.Operations;

/// <summary>A request for the package's current version on the remote host.</summary>
public sealed class VersionRequestOperation : BackgroundOperation<string>
{
    internal VersionRequestOperation(Func<CancellationToken, Task<string>> work)
        : base(work)
    {
    }

    /// <summary>The remote version once succeeded; null otherwise.</summary>
    public string? PackageVersion { get; private set; }

    private protected override string? Apply(string result)
    {
        PackageVersion = result;
        return null;
    }
}
