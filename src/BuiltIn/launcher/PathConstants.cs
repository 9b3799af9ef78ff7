using Engine;

/// <summary>Paths of the app offered to the downloaded game.</summary>
public class PathConstants
{
    /// <summary>Makes an instance; the paths are static.</summary>
    public PathConstants()
    {
    }

    /// <summary>The engine's streaming-assets folder (files shipped with the app).</summary>
    public static string StreamingAssetsPath => GameHost.Current.Platform.StreamingAssetsPath;
}
