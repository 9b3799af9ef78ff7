using Microsoft.Extensions.Hosting;

namespace DevHost.Hosting;

/// <summary>
/// A host lifetime that leaves the process's signals alone: the program that runs the development host (the tool,
/// the launcher, a test) decides what SIGTERM and SIGINT do. The default console lifetime would take both and only
/// stop the web host, leaving the program running.
/// </summary>
internal sealed class OwnerLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
