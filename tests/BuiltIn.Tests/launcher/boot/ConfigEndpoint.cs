using DevHost.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace BuiltIn.Tests.Launcher.Boot;

/// <summary>The version configuration at its fixed path, answered as the test sets it: a body, an error status, or silence.</summary>
public sealed class ConfigEndpoint : IDevHostFeature
{
    public const string Path = "/androidtidewell/config.json";

    private readonly Lock _gate = new();
    private readonly List<string> _requests = [];

    /// <summary>The body answered with status 200.</summary>
    public string Body { get; set; } = "null";

    /// <summary>An error status to answer instead of the body, or 0.</summary>
    public int ErrorStatus { get; set; }

    /// <summary>Whether to answer nothing at all (until the client gives up).</summary>
    public bool Silent { get; set; }

    /// <summary>The path and query of every request received.</summary>
    public IReadOnlyList<string> Requests
    {
        get
        {
            lock (_gate)
            {
                return [.. _requests];
            }
        }
    }

    public void Map(IEndpointRouteBuilder endpoints) => endpoints.MapGet(Path, async context =>
    {
        lock (_gate)
        {
            _requests.Add(context.Request.Path + context.Request.QueryString);
        }

        if (Silent)
        {
            await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(_ => { }, TaskScheduler.Default);
            return;
        }

        if (ErrorStatus != 0)
        {
            context.Response.StatusCode = ErrorStatus;
            return;
        }

        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(Body);
    });
}
