using Engine.Packages.Services;

namespace BuiltIn.Launch;

/// <summary>The remote URLs of the package's files: a base, "/", and the file name, joined as they are.</summary>
public class RemoteServices : IRemoteServices
{
    private readonly string _defaultHostServer;
    private readonly string _fallbackHostServer;

    public RemoteServices(string defaultHostServer, string fallbackHostServer)
    {
        _defaultHostServer = defaultHostServer;
        _fallbackHostServer = fallbackHostServer;
    }

    string IRemoteServices.GetRemoteMainUrl(string fileName) => _defaultHostServer + "/" + fileName;

    string IRemoteServices.GetRemoteFallbackUrl(string fileName) => _fallbackHostServer + "/" + fileName;
}
