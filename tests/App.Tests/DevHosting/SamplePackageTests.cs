/*
 * Builds the sample package into a temporary folder and calls the builder again over the same
 * folder to see when it reuses its work. The text it writes tells a build from a reuse, and files
 * planted or deleted between the calls show what it really touched.
 */
using App.DevHosting;
using Engine.Packages.Manifests;

namespace App.Tests.DevHosting;

public sealed class SamplePackageTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("sample-package-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private (SamplePackage Package, string Output) BuildOrReuse(int? megabytes)
    {
        // Each call gets its own writer, so the text belongs to that call alone. Tuple elements
        // are evaluated left to right, so the text is taken after the build has written it.
        var output = new StringWriter();
        return (SamplePackage.BuildOrReuse(_folder, megabytes, output), output.ToString());
    }

    [Fact]
    public void An_unchanged_package_is_reused_without_restaging_and_a_changed_or_unfinished_one_is_rebuilt()
    {
        var (first, built) = BuildOrReuse(null);
        Assert.Contains("building the sample package", built, StringComparison.Ordinal);
        var staged = Path.Combine(first.AssetsRoot, "BaseSystemPackage");
        // A file the builder does not know: it survives a reuse and vanishes when the staging
        // folder is made anew.
        var sentinel = Path.Combine(staged, "left-from-before.txt");
        File.WriteAllText(sentinel, "x");

        var (reused, reusedOutput) = BuildOrReuse(null);
        Assert.Contains("reusing the sample package", reusedOutput, StringComparison.Ordinal);
        Assert.Equal(first.Version, reused.Version);
        Assert.True(File.Exists(sentinel));

        var (padded, paddedOutput) = BuildOrReuse(1);
        Assert.Contains("building the sample package", paddedOutput, StringComparison.Ordinal);
        Assert.NotEqual(first.Version, padded.Version);
        Assert.False(File.Exists(sentinel));
        // One megabyte of padding is 1024 * 1024 = 1,048,576 bytes.
        Assert.Equal(1024 * 1024, new FileInfo(Path.Combine(staged, "Assets", "Art", "Demo", "padding.bytes")).Length);

        // A build that stopped before publishing its version file is not taken as whole.
        File.Delete(Path.Combine(padded.SiteFolder, PackageFiles.VersionFileName("BaseSystemPackage")));
        var (again, againOutput) = BuildOrReuse(1);
        Assert.Contains("building the sample package", againOutput, StringComparison.Ordinal);
        // Rebuilding the same content gives the same version, so the version cannot depend on the
        // time of the build.
        Assert.Equal(padded.Version, again.Version);
    }

    [Fact]
    public void The_signing_key_is_readable_by_its_owner_alone_and_an_older_readable_one_is_closed()
    {
        // Unix file modes do not exist on Windows, where reading or setting them throws.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var privateKey = Path.Combine(_folder, "signing", "package-signing.key.pem");
        BuildOrReuse(null);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(privateKey));

        // Widens the mode from 600 to 644; the next call must narrow it again although it only
        // reuses the package.
        File.SetUnixFileMode(privateKey, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var (_, output) = BuildOrReuse(null);

        Assert.Contains("reusing the sample package", output, StringComparison.Ordinal);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(privateKey));
    }
}
