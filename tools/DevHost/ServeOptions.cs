namespace DevHost;

/// <summary>What <c>DevHost serve</c> was asked to serve.</summary>
/// <param name="Package">The package folder.</param>
/// <param name="AuditPackage">The audit package folder, or null.</param>
/// <param name="Config">The version configuration file, or null.</param>
/// <param name="Port">The loopback port; 0 takes any free one.</param>
/// <param name="CaOut">Where to write the local authority's certificate (PEM), or null.</param>
public sealed record ServeOptions(string Package, string? AuditPackage, string? Config, int Port, string? CaOut);
