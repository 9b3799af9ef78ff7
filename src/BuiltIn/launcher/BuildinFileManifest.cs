namespace BuiltIn.Launch;

/// <summary>The built-in data asset "BuildinFileManifest": the files shipped inside the app, written by the build.</summary>
public class BuildinFileManifest
{
    public List<Element> BuildinFiles = new List<Element>();

    /// <summary>One built-in file.</summary>
    public class Element
    {
        public string PackageName = "";
        public string FileName = "";
        public string FileCRC32 = "";
    }
}
