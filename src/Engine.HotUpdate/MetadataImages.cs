using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Engine.HotUpdate;

/// <summary>
/// The registry of metadata images of the app's own (ahead-of-time) assemblies, which hot-update code may need
/// beyond what the app was shipped with. An image is checked to be .NET metadata of an assembly the app has, and is
/// then registered under that assembly's simple name.
/// </summary>
/// <remarks>Thread-safe. Registrations live until the process ends; a later image of the same name replaces the earlier one.</remarks>
public static class MetadataImages
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<string, RegisteredImage> s_images = new(StringComparer.Ordinal);

    /// <summary>
    /// Raised after each registration attempt, on the calling thread, with the image's assembly name (null when the
    /// bytes are not readable metadata) and the result (for diagnostics and tests).
    /// </summary>
    public static event Action<string?, MetadataLoadResult>? Loaded;

    /// <summary>The simple names of the assemblies whose images are registered, in no particular order.</summary>
    public static IReadOnlyCollection<string> RegisteredNames
    {
        get
        {
            lock (s_gate)
            {
                return [.. s_images.Keys];
            }
        }
    }

    /// <summary>
    /// Checks the bytes of an assembly image and registers its metadata under the assembly's simple name; answers
    /// <see cref="MetadataLoadResult.Ok"/> (0) or the error code that says why the image was refused.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="image"/> is null.</exception>
    public static MetadataLoadResult LoadForAotAssembly(byte[] image, MetadataImageMode mode)
    {
        ArgumentNullException.ThrowIfNull(image);
        var name = default(string);
        var result = Register(image, mode, ref name);
        Loaded?.Invoke(name, result);
        return result;
    }

    /// <summary>Whether an image is registered for the assembly of the given simple name.</summary>
    public static bool IsRegistered(string simpleName)
    {
        ArgumentNullException.ThrowIfNull(simpleName);
        lock (s_gate)
        {
            return s_images.ContainsKey(simpleName);
        }
    }

    private static MetadataLoadResult Register(byte[] image, MetadataImageMode mode, ref string? name)
    {
        if (!TryRead(image, out var info))
        {
            return MetadataLoadResult.BadImage;
        }

        if (info.Name is null)
        {
            return MetadataLoadResult.NotAnAssembly;
        }

        name = info.Name;
        var appFile = FindAppAssemblyFile(info.Name);
        if (appFile is null)
        {
            return MetadataLoadResult.AssemblyNotInApp;
        }

        if (!TryRead(File.ReadAllBytes(appFile), out var app))
        {
            return MetadataLoadResult.AssemblyNotInApp;
        }

        var matches = mode == MetadataImageMode.Exact
            ? info.ModuleVersionId == app.ModuleVersionId
            : app.TypeNames.IsSubsetOf(info.TypeNames);
        if (!matches)
        {
            return MetadataLoadResult.ImageMismatch;
        }

        lock (s_gate)
        {
            s_images[info.Name] = new RegisteredImage(info.ModuleVersionId, mode, image.Length);
        }

        return MetadataLoadResult.Ok;
    }

    private static string? FindAppAssemblyFile(string simpleName)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!assembly.IsDynamic && assembly.GetName().Name == simpleName && assembly.Location.Length > 0 && File.Exists(assembly.Location))
            {
                return assembly.Location;
            }
        }

        // Assemblies of the app not loaded yet are found in its list of trusted assemblies.
        if (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") is string trusted)
        {
            foreach (var path in trusted.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                if (Path.GetFileNameWithoutExtension(path) == simpleName && File.Exists(path))
                {
                    return path;
                }
            }
        }

        return null;
    }

    private static bool TryRead(byte[] bytes, out ImageInfo info)
    {
        info = default;
        try
        {
            using var pe = new PEReader(ImmutableArray.Create(bytes));
            if (!pe.HasMetadata)
            {
                return false;
            }

            var reader = pe.GetMetadataReader();
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var handle in reader.TypeDefinitions)
            {
                names.Add(FullName(reader, reader.GetTypeDefinition(handle)));
            }

            var mvid = reader.GetGuid(reader.GetModuleDefinition().Mvid);
            var name = reader.IsAssembly ? reader.GetString(reader.GetAssemblyDefinition().Name) : null;
            info = new ImageInfo(name, mvid, names);
            return true;
        }
        catch (BadImageFormatException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static string FullName(MetadataReader reader, TypeDefinition type)
    {
        var name = reader.GetString(type.Name);
        var declaring = type.GetDeclaringType();
        if (!declaring.IsNil)
        {
            return FullName(reader, reader.GetTypeDefinition(declaring)) + "+" + name;
        }

        var ns = reader.GetString(type.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    private readonly record struct ImageInfo(string? Name, Guid ModuleVersionId, HashSet<string> TypeNames);

    private sealed record RegisteredImage(Guid ModuleVersionId, MetadataImageMode Mode, int Length);
}
