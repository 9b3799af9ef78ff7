namespace Engine.Packages;

/// <summary>How a package finds its manifest and files.</summary>
public enum PlayMode
{
    /// <summary>Not initialised.</summary>
    None,

    /// <summary>A simulated manifest over an asset folder; assets read straight from the folder.</summary>
    Simulated,

    /// <summary>The built-in package only.</summary>
    Offline,

    /// <summary>Built-in files plus remote files kept for this process.</summary>
    Web,

    /// <summary>Built-in files plus remote files kept in a cache folder across launches.</summary>
    Hosted,
}
