namespace BuiltIn.Launch;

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
