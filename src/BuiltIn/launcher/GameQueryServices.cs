using Engine.Packages.Services;

namespace BuiltIn.Launch;

/// <summary>Answers whether a package file is shipped inside the app, from the built-in file manifest.</summary>
public class GameQueryServices : IBuiltinQueryServices
{
    /// <summary>Whether a built-in file must also match the asked CRC text; the downloaded game may set it.</summary>
    public static bool CompareFileCRC = false;

    public bool Query(string packageName, string fileName, string fileCRC) => StreamingAssetsHelper.FileExists(packageName, fileName, fileCRC);
}
