namespace BuiltIn.Launch;

/// <summary>The boot path chosen by the loading scene.</summary>
public enum ResourceLoadMode
{
    /// <summary>Package in editor simulation.</summary>
    PackageSimulate = 0,

    /// <summary>Package from the built-in files only.</summary>
    PackageOffline = 1,

    /// <summary>Package with remote services (web variant).</summary>
    PackageWeb = 2,

    /// <summary>Package with remote services and a local cache.</summary>
    PackageHost = 3,

    /// <summary>No package; the loaded assembly.</summary>
    DirectEditor = 4,

    /// <summary>The same boot path as <see cref="DirectEditor"/>.</summary>
    DirectDefault = 5,
}
