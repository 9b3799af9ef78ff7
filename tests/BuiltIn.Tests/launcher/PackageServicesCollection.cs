namespace BuiltIn.Tests.Launcher;

/// <summary>Tests of the package services and wrappers share the engine's and the manager's process-wide state.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PackageServicesCollection
{
    public const string Name = "package services";
}
