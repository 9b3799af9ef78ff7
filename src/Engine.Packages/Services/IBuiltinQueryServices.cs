namespace Engine.Packages.Services;

/// <summary>Answers whether a file of a package is shipped inside the app (in the streaming-assets folder).</summary>
/// <remarks>Called on the main thread.</remarks>
public interface IBuiltinQueryServices
{
    /// <summary>Whether the package's file <paramref name="fileName"/> with the CRC text <paramref name="fileCrc"/> is built in.</summary>
    bool Query(string packageName, string fileName, string fileCrc);
}
