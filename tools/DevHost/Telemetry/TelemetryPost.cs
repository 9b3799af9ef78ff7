using System.Text;

namespace DevHost.Telemetry;

/// <summary>One telemetry message the sink accepted.</summary>
/// <param name="Method">The gateway method, the last path segment ("traceUserLaunch", ...).</param>
/// <param name="BodyBytes">The request body exactly as it arrived.</param>
/// <param name="ContentType">The request's "Content-Type" header, or null.</param>
/// <param name="ReceivedUtc">When the sink accepted it.</param>
public sealed record TelemetryPost(string Method, byte[] BodyBytes, string? ContentType, DateTimeOffset ReceivedUtc)
{
    /// <summary>The body as UTF-8 text.</summary>
    public string Body => Encoding.UTF8.GetString(BodyBytes);

    /// <summary>Whether every byte of the body is printable ASCII (0x20 to 0x7E).</summary>
    public bool IsPlainAscii => BodyBytes.All(b => b is >= 0x20 and <= 0x7E);
}
