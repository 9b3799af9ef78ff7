using DevHost.Hosting;
using DevHost.Packages;
using Engine.Packages.Operations;
using Engine.Packages.Parameters;
using Engine.Packages.Tests.Support;

namespace Engine.Packages.Tests.Downloads;

public sealed class RefusedHostTests : BuiltPackageTests
{
    [Fact]
    public async Task A_host_whose_certificate_is_refused_fails_the_request_with_the_host_and_the_reason()
    {
        // The same site under an authority of its own, which nothing trusts.
        await using var untrusted = await DevHostServer.StartAsync(new DevHostOptions { Features = [new PackageSite(Host.SiteFolder, () => null)] });
        var url = untrusted.BaseUrl + PackageSite.PackagePath;
        try
        {
            Host.NewGame();
            var package = PackageManager.CreatePackage(PackageHost.PackageName);
            var init = package.InitializeAsync(new HostedModeParameters
            {
                DecryptionServices = new XorDecryption(),
                RemoteServices = new JoinedRemote(url, url),
                CacheFolder = Host.CacheRoot,
            });
            Host.Pump(init);

            var version = package.RequestPackageVersionAsync(false, 60);
            Host.Pump(version);

            Assert.Equal(OperationStatus.Failed, version.Status);
            Assert.StartsWith("The certificate of 127.0.0.1 was refused: untrusted root (issued by 'CN=Tidewell development authority'", version.Error, StringComparison.Ordinal);
        }
        finally
        {
            // The engine's main-thread context is pumped only by the frames above; the server's disposal must not wait on it.
            Host.DisposeGame();
        }
    }
}
