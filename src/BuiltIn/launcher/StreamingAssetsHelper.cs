using Engine;

namespace BuiltIn.Launch;

/// <summary>The built-in file table, read once per process from the built-in data asset "BuildinFileManifest".</summary>
/// <remarks>Main thread only.</remarks>
public static class StreamingAssetsHelper
{
    private static bool _isInit = false;
    private static readonly Dictionary<string, PackageQuery> _packages = new Dictionary<string, PackageQuery>(10000);

    /// <summary>The built-in files of one package, by file name.</summary>
    private class PackageQuery
    {
        public readonly Dictionary<string, BuildinFileManifest.Element> Elements = new Dictionary<string, BuildinFileManifest.Element>(1000);
    }

    /// <summary>Whether the package's file is built in (with the same CRC text when <see cref="GameQueryServices.CompareFileCRC"/> is set).</summary>
    public static bool FileExists(string packageName, string fileName, string fileCRC32)
    {
        if (_isInit == false)
        {
            Init();
        }

        if (_packages.TryGetValue(packageName, out PackageQuery? package) == false)
        {
            return false;
        }

        if (package.Elements.TryGetValue(fileName, out var element) == false)
        {
            return false;
        }

        if (GameQueryServices.CompareFileCRC)
        {
            return string.Equals(element.FileCRC32, fileCRC32, StringComparison.Ordinal);
        }

        return true;
    }

    /// <summary>Reads the built-in file manifest once; without it every query of the process answers false.</summary>
    public static void Init()
    {
        if (_isInit)
        {
            return;
        }

        _isInit = true;
        var manifest = GameHost.Current.Resources.Load<BuildinFileManifest>("BuildinFileManifest");
        if (manifest == null)
        {
            return;
        }

        foreach (var element in manifest.BuildinFiles)
        {
            if (_packages.TryGetValue(element.PackageName, out PackageQuery? package) == false)
            {
                package = new PackageQuery();
                _packages.Add(element.PackageName, package);
            }

            package.Elements.Add(element.FileName, element);
        }
    }
}
