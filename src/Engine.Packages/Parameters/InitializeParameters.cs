using Engine.Packages.Services;

namespace Engine.Packages.Parameters;

/// <summary>How a package is initialised: one subclass per play mode. Properties left unset keep the manager's defaults.</summary>
public abstract class InitializeParameters
{
    private protected InitializeParameters()
    {
    }
}

/// <summary>
/// Simulated mode: the manifest comes from <see cref="PackageManager.SimulateBuild"/> over the package's asset folder,
/// and assets are read straight from that folder.
/// </summary>
public sealed class SimulatedModeParameters : InitializeParameters
{
    /// <summary>The simulated manifest file that <see cref="PackageManager.SimulateBuild"/> wrote.</summary>
    public string? SimulatedManifestPath { get; set; }
}

/// <summary>Offline mode: only the package built into the app (in the streaming-assets folder) is used.</summary>
public sealed class OfflineModeParameters : InitializeParameters
{
    /// <summary>Loads the bundle files; null reads them untransformed.</summary>
    public IDecryptionServices? DecryptionServices { get; set; }

    /// <summary>The folder holding the built-in packages; null is "packages" in the streaming-assets folder.</summary>
    public string? BuiltinFolder { get; set; }
}

/// <summary>
/// Web mode: files not built in are fetched from the remote host when needed and kept for this process only.
/// </summary>
public class WebModeParameters : InitializeParameters
{
    /// <summary>Loads the bundle files; null reads them untransformed.</summary>
    public IDecryptionServices? DecryptionServices { get; set; }

    /// <summary>Tells which files are shipped inside the app; null treats every file of the built-in manifest as built in.</summary>
    public IBuiltinQueryServices? BuiltinQueryServices { get; set; }

    /// <summary>Where the remote files are; required.</summary>
    public IRemoteServices? RemoteServices { get; set; }

    /// <summary>The folder holding the built-in packages; null is "packages" in the streaming-assets folder.</summary>
    public string? BuiltinFolder { get; set; }
}

/// <summary>
/// Hosted mode: as <see cref="WebModeParameters"/>, with the downloaded files and the saved version kept in a cache
/// folder across launches.
/// </summary>
public sealed class HostedModeParameters : WebModeParameters
{
    /// <summary>The folder holding the caches of the packages; null is "packages" in the persistent-data folder.</summary>
    public string? CacheFolder { get; set; }
}
