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

/// <summary>The launcher's progress.</summary>
public enum LauncherState
{
    /// <summary>Nothing yet.</summary>
    None = 0,

    /// <summary>The package initialisation.</summary>
    Init_package = 1,

    /// <summary>The remote version check.</summary>
    Check_ResVersion = 2,

    /// <summary>The manifest update.</summary>
    Update_Manifest = 3,

    /// <summary>The download.</summary>
    Downloading = 4,

    /// <summary>Not set by the boot.</summary>
    Download_End = 5,

    /// <summary>Not set by the boot.</summary>
    Load_dll = 6,

    /// <summary>The hand-over has begun.</summary>
    Enter_Game = 7,
}
