/*
 * Checks which settings make SettingsApplier warn at start-up and which root certificates it makes
 * HTTP trust. The warning test only reads what Warnings returns, while the trust test calls Apply
 * and then looks at the static HttpTrust list that Apply fills. That list is shared by the whole
 * process, so the trust test ends by applying settings that empty it again.
 */
using App.Settings;
using App.Startup;
using BuiltIn.Launch;
using DevHost.Hosting;
using Engine.Net;

namespace App.Tests.Startup;

public sealed class SettingsApplierTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so each case has its
    /// own folder and Dispose removes it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tidewell-apply-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// A warning needs three things at once: a resource host, PackageHost or PackageWeb as the
    /// mode, and no key file. Each unwarned row breaks just one of them.
    /// </summary>
    [Theory]
    [InlineData("res.example.com", ResourceLoadMode.PackageHost, false, true)]
    [InlineData("res.example.com", ResourceLoadMode.PackageWeb, false, true)]
    [InlineData("res.example.com", ResourceLoadMode.PackageHost, true, false)]
    [InlineData("res.example.com", ResourceLoadMode.PackageOffline, false, false)]
    [InlineData("res.example.com", ResourceLoadMode.DirectDefault, false, false)]
    [InlineData(null, ResourceLoadMode.PackageHost, false, false)]
    public void A_remote_host_in_the_web_or_hosted_mode_without_a_package_key_gives_a_start_up_warning(string? resourceHost, ResourceLoadMode mode, bool withKey, bool warned)
    {
        var settings = new AppSettings { ResourceHost = resourceHost, ResourceLoadMode = mode, PackagePublicKeyFile = withKey ? "/keys/package.pub.pem" : null };

        var warnings = SettingsApplier.Warnings(settings).ToList();

        if (!warned)
        {
            Assert.Empty(warnings);
            return;
        }

        var warning = Assert.Single(warnings);
        foreach (var part in new[] { "res.example.com", "packagePublicKeyFile", "TIDEWELL_PACKAGE_PUBLIC_KEY_FILE", "PackageBuilder keygen" })
        {
            Assert.Contains(part, warning, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_settings_root_and_the_embedded_authority_are_both_trusted_and_the_line_says_so()
    {
        using var outside = LocalCertificateAuthority.Create();
        using var embedded = LocalCertificateAuthority.Create();
        var rootFile = Path.Combine(_folder, "outside.pem");
        outside.WriteAuthorityPem(rootFile);
        var settings = new AppSettings { ExtraTrustedRootFile = rootFile, DataFolder = _folder };

        SettingsApplier.Apply(settings, embedded.Authority);

        // Both authorities carry the same subject name, so the raw bytes are what tells them
        // apart. The root from the file comes first, then the embedded one.
        Assert.Equal([outside.Authority.RawData, embedded.Authority.RawData], HttpTrust.ExtraTrustedRoots.Select(r => r.RawData));
        Assert.Equal(
            $"trusted for this run: the system's root authorities, the root in '{rootFile}' (CN=Tidewell development authority), "
            + "the embedded development host's authority (CN=Tidewell development authority); package key: the embedded host's signing key",
            SettingsApplier.DescribeTrust(settings, embeddedHost: true));

        // Applying without a root file or an authority replaces the earlier list instead of adding
        // to it.
        SettingsApplier.Apply(settings with { ExtraTrustedRootFile = null });

        Assert.Empty(HttpTrust.ExtraTrustedRoots);
        Assert.Equal("trusted for this run: the system's root authorities; package key: (none)", SettingsApplier.DescribeTrust(settings with { ExtraTrustedRootFile = null }, embeddedHost: false));
    }
}
