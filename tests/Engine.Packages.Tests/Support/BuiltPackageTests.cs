namespace Engine.Packages.Tests.Support;

/// <summary>Tests that each start on a fresh package site with version "1" built.</summary>
public abstract class BuiltPackageTests : IAsyncLifetime
{
    private protected PackageHost Host { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Host = await PackageHost.StartAsync();
        Host.Build("1");
    }

    public async Task DisposeAsync() => await Host.DisposeAsync();
}
