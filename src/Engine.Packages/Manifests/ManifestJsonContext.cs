using System.Text.Json.Serialization;

namespace Engine.Packages.Manifests;

/// <summary>
/// Manifest JSON code made at build time: the first manifest a process reads is on the boot's road, and the
/// reflection-based serializer spends tens of milliseconds building its metadata before it reads a byte.
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(PackageManifest))]
internal sealed partial class ManifestJsonContext : JsonSerializerContext;
