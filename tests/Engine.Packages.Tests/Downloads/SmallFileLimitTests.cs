/*
 * Checks how the small files fetched from the site are bounded and read. Two tests enlarge a
 * published file to one byte past its limit and expect the operation to fail with an error giving
 * the exact URL and limit. The third writes a version file with a byte order mark and expects the
 * plain version back.
 */
using Engine.Packages.Manifests;
using Engine.Packages.Operations;
using Engine.Packages.Tests.Support;

namespace Engine.Packages.Tests.Downloads;

// The version file, the manifest and its signature are held whole in memory: each has a limit of its own.
public sealed class SmallFileLimitTests : BuiltPackageTests
{
    private string SitePath(string name) => Path.Combine(Host.SiteFolder, name);

    /// <summary>
    /// Builds the URL through the same kind of remote service, so the expected text matches the
    /// requested address exactly.
    /// </summary>
    private string Url(string name) => new JoinedRemote(Host.PackageUrl, Host.PackageUrl).GetRemoteMainUrl(name);

    /// <summary>
    /// Lengthening the file is enough, since the size check must fail before the content matters.
    /// </summary>
    private static void Grow(string path, long length)
    {
        using var file = File.OpenWrite(path);
        file.SetLength(length);
    }

    [Fact]
    public void A_version_file_past_its_limit_fails_the_request_naming_the_url_and_the_limit()
    {
        var name = PackageFiles.VersionFileName(PackageHost.PackageName);
        // 64 << 10 is 65,536, so the file becomes 65,537 bytes long, the smallest size that must
        // be refused.
        Grow(SitePath(name), (64 << 10) + 1);
        var package = Host.InitHosted();

        var version = package.RequestPackageVersionAsync(false, 60);
        Host.Pump(version);

        Assert.Equal(OperationStatus.Failed, version.Status);
        Assert.Equal($"The response of {Url(name)} is larger than its limit of 64 KiB; it was not read further.", version.Error);
    }

    [Theory]
    [InlineData(false, 64L << 20, "64 MiB")]
    [InlineData(true, 64 << 10, "64 KiB")]
    public void A_manifest_or_signature_past_its_limit_fails_the_update_naming_the_url_and_the_limit(bool signature, long limit, string limitText)
    {
        var package = Host.InitHosted();
        // Version 2 is built first because the file to be enlarged must already exist on the site.
        Host.Build("2");
        var name = signature ? PackageFiles.SignatureFileName(PackageHost.PackageName, "2") : PackageFiles.ManifestFileName(PackageHost.PackageName, "2");
        Grow(SitePath(name), limit + 1);

        var update = package.UpdatePackageManifestAsync("2", true, 60);
        Host.Pump(update);

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Equal($"The response of {Url(name)} is larger than its limit of {limitText}; it was not read further.", update.Error);
    }

    [Fact]
    public void A_version_file_saved_with_a_byte_order_mark_reads_as_its_version()
    {
        // The first three bytes are the UTF-8 byte order mark; neither they nor the trailing
        // newline may end up in the version.
        File.WriteAllBytes(SitePath(PackageFiles.VersionFileName(PackageHost.PackageName)), [0xEF, 0xBB, 0xBF, (byte)'1', (byte)'\n']);
        var package = Host.InitHosted();

        var version = package.RequestPackageVersionAsync(false, 60);
        Host.Pump(version);

        Assert.True(version.Status == OperationStatus.Succeeded, version.Error);
        Assert.Equal("1", version.PackageVersion);
    }
}
