using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;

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
        try
        {
            // The reader works on the caller's array in place: an image is tens of megabytes, and it is only read.
            using var pe = new PEReader(ImmutableCollectionsMarshal.AsImmutableArray(image));
            if (!pe.HasMetadata)
            {
                return MetadataLoadResult.BadImage;
            }

            var reader = pe.GetMetadataReader();
            var mvid = reader.GetGuid(reader.GetModuleDefinition().Mvid);
            if (!reader.IsAssembly)
            {
                return MetadataLoadResult.NotAnAssembly;
            }

            name = reader.GetString(reader.GetAssemblyDefinition().Name);
            var result = Check(reader, mvid, name, mode);
            if (result == MetadataLoadResult.Ok)
            {
                lock (s_gate)
                {
                    s_images[name] = new RegisteredImage(mvid, mode, image.Length);
                }
            }

            return result;
        }
        catch (BadImageFormatException)
        {
            return MetadataLoadResult.BadImage;
        }
        catch (InvalidOperationException)
        {
            return MetadataLoadResult.BadImage;
        }
    }

    // The app's assembly is read where it already is: the metadata the runtime has mapped for a loaded assembly, or
    // the headers and metadata of its file, mapped, for one not loaded yet. The same module version id is the very
    // build, which holds every type it has; only another build needs the type lists compared.
    private static MetadataLoadResult Check(MetadataReader image, Guid mvid, string name, MetadataImageMode mode)
    {
        if (FindLoadedAppAssembly(name) is { } loaded)
        {
            if (loaded.ManifestModule.ModuleVersionId == mvid)
            {
                return MetadataLoadResult.Ok;
            }

            if (RawMetadataOf(loaded) is { } loadedApp)
            {
                return CompareTypes(loadedApp, image, mode);
            }
        }

        if (FindAppAssemblyFile(name) is not { } file)
        {
            return MetadataLoadResult.AssemblyNotInApp;
        }

        try
        {
            using var pe = new PEReader(new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1));
            var app = pe.GetMetadataReader();
            if (app.GetGuid(app.GetModuleDefinition().Mvid) == mvid)
            {
                return MetadataLoadResult.Ok;
            }

            return CompareTypes(app, image, mode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or InvalidOperationException)
        {
            return MetadataLoadResult.AssemblyNotInApp;
        }
    }

    // Another build of the app's assembly: the image must hold every type of the app's, and only the superset mode
    // accepts such an image (so the type lists are read only then).
    private static MetadataLoadResult CompareTypes(MetadataReader app, MetadataReader image, MetadataImageMode mode) =>
        mode == MetadataImageMode.Superset && TypeNames(app).IsSubsetOf(TypeNames(image)) ? MetadataLoadResult.Ok : MetadataLoadResult.ImageMismatch;

    private static Assembly? FindLoadedAppAssembly(string simpleName)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            // Hot-update assemblies are not the app's own, whatever their names.
            if (!assembly.IsDynamic && assembly.GetName().Name == simpleName && !HotAssemblies.IsLoadedFromBytes(assembly))
            {
                return assembly;
            }
        }

        return null;
    }

    // Null when the runtime holds no metadata of its own for it; its file is read then.
    private static unsafe MetadataReader? RawMetadataOf(Assembly assembly) =>
        assembly.TryGetRawMetadata(out var blob, out var length) ? new MetadataReader(blob, length) : null;

    // Assemblies of the app not loaded yet are found in its list of trusted assemblies.
    private static string? FindAppAssemblyFile(string simpleName)
    {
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

    private static HashSet<string> TypeNames(MetadataReader reader)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var handle in reader.TypeDefinitions)
        {
            names.Add(FullName(reader, reader.GetTypeDefinition(handle)));
        }

        return names;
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

    private sealed record RegisteredImage(Guid ModuleVersionId, MetadataImageMode Mode, int Length);
}
