using Engine.Packages.Services;

namespace BuiltIn.Launch;

/// <summary>The asset-package manager's logger: every message is discarded.</summary>
public class PackageLogger : IPackageLogger
{
    public void Log(string message)
    {
    }

    public void Warning(string message)
    {
    }

    public void Error(string message)
    {
    }

    public void Exception(Exception exception)
    {
    }
}
