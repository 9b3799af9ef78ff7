/*
 * Pins the addresses that RemoteServices builds from its two bases and a file name, reading them
 * through IRemoteServices.
 */
using BuiltIn.Launch;
using Engine.Packages.Services;

namespace BuiltIn.Tests.Launcher;

public sealed class RemoteServicesTests
{
    /// <summary>
    /// Nothing is trimmed: a base that already ends in a slash gives a double slash, as in the
    /// first row.
    /// </summary>
    [Theory]
    [InlineData("https://h/androidtidewell/1/package/", "a_1.bundle", "https://h/androidtidewell/1/package//a_1.bundle")]
    [InlineData("https://h/base", "f", "https://h/base/f")]
    [InlineData("", "f", "/f")]
    [InlineData(null, "f", "/f")]
    public void The_url_is_the_base_a_slash_and_the_file_name_joined_as_they_are(string? host, string fileName, string expected)
    {
        // Passing one value for both bases lets each row check both methods; null must act like an
        // empty base.
        IRemoteServices services = new RemoteServices(host!, host!);

        Assert.Equal(expected, services.GetRemoteMainUrl(fileName));
        Assert.Equal(expected, services.GetRemoteFallbackUrl(fileName));
    }

    [Fact]
    public void Main_and_fallback_use_their_own_bases()
    {
        // Different bases would reveal a swap of the two constructor arguments, which equal ones
        // hide.
        IRemoteServices services = new RemoteServices("https://main", "https://fallback");

        Assert.Equal("https://main/x", services.GetRemoteMainUrl("x"));
        Assert.Equal("https://fallback/x", services.GetRemoteFallbackUrl("x"));
    }
}
