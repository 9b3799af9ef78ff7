namespace TestSupport;

/// <summary>A new folder under the system's temporary folder, deleted with everything in it on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>Makes the folder; <paramref name="prefix"/> starts its name, so a leftover says which test made it.</summary>
    /// <remarks>
    /// Made with the default mode rather than the owner-only mode of a private temporary folder, so that a server the
    /// test starts under another user (nginx's workers) can read what it serves.
    /// </remarks>
    public TempFolder(string prefix = "tidewell-test-")
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    /// <summary>The folder's full path.</summary>
    public string Path { get; }

    /// <summary>Makes (if needed) and answers the sub-folder <paramref name="name"/>.</summary>
    public string Sub(string name) => Directory.CreateDirectory(System.IO.Path.Combine(Path, name)).FullName;

    /// <summary>Deletes the folder; one that is already gone, or still held open, is left to the system.</summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
