/*
 * Tests the lookup of built-in package files: StreamingAssetsHelper fills a static table from
 * BuildinFileManifest.json in the resources folder, and GameQueryServices.Query answers from that
 * table. The constructor resets the static state and starts a host over a temporary resources
 * folder. A test writes its manifest before its first query, because that query triggers the one
 * load. FolderReads on the host then shows whether a later call went back to the folder.
 */
using System.Collections;
using System.Reflection;
using BuiltIn.Launch;
using Engine;

namespace BuiltIn.Tests.Launcher;

[Collection(PackageServicesCollection.Name)]
public sealed class GameQueryServicesTests : IDisposable
{
    private readonly string _resources = Directory.CreateTempSubdirectory("builtin-resources-").FullName;
    private readonly GameHost _host;

    public GameQueryServicesTests()
    {
        Reset();
        _host = new GameHost(new GameHostOptions { PersistentDataPath = Path.GetTempPath(), ResourcesPath = _resources, LogToConsole = false });
    }

    public void Dispose()
    {
        Reset();
        GameQueryServices.CompareFileCRC = false;
        _host.Dispose();
        Directory.Delete(_resources, recursive: true);
    }

    /// <summary>The table is built once per process; each test starts as a new process would.</summary>
    private static void Reset()
    {
        var type = typeof(StreamingAssetsHelper);
        // Both the flag and the table must be reset: with the flag down but old entries left, the
        // next load could meet a file it already holds and raise as for a duplicate.
        type.GetField("_isInit", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, false);
        ((IDictionary)type.GetField("_packages", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!).Clear();
    }

    private void WriteManifest(string elements) =>
        File.WriteAllText(Path.Combine(_resources, "BuildinFileManifest.json"), "{\"BuildinFiles\":[" + elements + "]}");

    private const string TwoFiles = """
        {"PackageName":"BaseSystemPackage","FileName":"a.bundle","FileCRC32":"0a0b0c0d"},
        {"PackageName":"BaseSystemPackage","FileName":"b.bundle","FileCRC32":"11111111"}
        """;

    /// <summary>
    /// With the comparison off the CRC is ignored, so "ffffffff" still finds a.bundle; with it on
    /// the text must match exactly, so "0A0B0C0D" does not equal the listed "0a0b0c0d".
    /// </summary>
    [Theory]
    [InlineData(false, "BaseSystemPackage", "a.bundle", "ffffffff", true)]
    [InlineData(false, "BaseSystemPackage", "c.bundle", "0a0b0c0d", false)]
    [InlineData(false, "OtherPackage", "a.bundle", "0a0b0c0d", false)]
    [InlineData(true, "BaseSystemPackage", "a.bundle", "0a0b0c0d", true)]
    [InlineData(true, "BaseSystemPackage", "a.bundle", "0A0B0C0D", false)]
    [InlineData(true, "BaseSystemPackage", "a.bundle", "ffffffff", false)]
    public void The_query_answers_from_the_built_in_manifest(bool compareCrc, string package, string file, string crc, bool expected)
    {
        WriteManifest(TwoFiles);
        GameQueryServices.CompareFileCRC = compareCrc;

        Assert.Equal(expected, new GameQueryServices().Query(package, file, crc));
    }

    [Fact]
    public void The_manifest_is_read_once_and_never_again()
    {
        WriteManifest(TwoFiles);
        Assert.True(StreamingAssetsHelper.FileExists("BaseSystemPackage", "a.bundle", ""));
        var reads = _host.Resources.FolderReads;
        // With the file gone, a second load could not find b.bundle, so the next query can only be
        // answered from the table already in memory.
        File.Delete(Path.Combine(_resources, "BuildinFileManifest.json"));

        Assert.True(StreamingAssetsHelper.FileExists("BaseSystemPackage", "b.bundle", ""));
        StreamingAssetsHelper.Init();
        Assert.Equal(reads, _host.Resources.FolderReads);
    }

    [Fact]
    public void Without_the_manifest_every_query_of_the_process_answers_false()
    {
        Assert.False(StreamingAssetsHelper.FileExists("BaseSystemPackage", "a.bundle", "0a0b0c0d"));
        var reads = _host.Resources.FolderReads;
        // The failed load counts as the one load, so a manifest that appears afterwards is not
        // picked up until the state is reset.
        WriteManifest(TwoFiles);

        Assert.False(new GameQueryServices().Query("BaseSystemPackage", "a.bundle", "0a0b0c0d"));
        Assert.Equal(reads, _host.Resources.FolderReads);
    }

    [Fact]
    public void A_file_listed_twice_in_one_package_raises_and_keeps_the_elements_before_it()
    {
        WriteManifest("""
            {"PackageName":"P","FileName":"a","FileCRC32":"1"},
            {"PackageName":"P","FileName":"a","FileCRC32":"2"},
            {"PackageName":"P","FileName":"z","FileCRC32":"3"}
            """);

        Assert.Throws<ArgumentException>(() => StreamingAssetsHelper.FileExists("P", "a", "1"));
        // The exception comes once. The first "a" was stored before the duplicate raised, and the
        // load is not resumed, so "z" behind the duplicate stays unknown.
        Assert.True(StreamingAssetsHelper.FileExists("P", "a", "1"));
        Assert.False(StreamingAssetsHelper.FileExists("P", "z", "3"));
    }

    [Fact]
    public void The_logger_discards_every_message()
    {
        using var capture = _host.Log.Capture();
        var logger = new PackageLogger();

        logger.Log("a");
        logger.Warning("b");
        logger.Error("c");
        logger.Exception(new InvalidOperationException("d"));

        Assert.Empty(capture.Entries);
    }
}
