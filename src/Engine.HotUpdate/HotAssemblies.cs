using System.Reflection;
using System.Runtime.Loader;

namespace Engine.HotUpdate;

/// <summary>
/// Loads hot-update assemblies from their raw image bytes and finds loaded assemblies, types and entry points.
/// </summary>
/// <remarks>
/// Each loaded image gets a load context of its own, so an assembly of the same name can be loaded again (a fresh
/// build); its references resolve first to hot-update assemblies loaded before it, then to the app's own assemblies,
/// so it shares the app's static state. The bytes given here must already be trusted: the loader runs whatever they
/// hold. Thread-safe.
/// </remarks>
public static class HotAssemblies
{
    private static readonly List<Assembly> s_loaded = [];

    /// <summary>Raised after an assembly was loaded from bytes, on the loading thread (for diagnostics and tests).</summary>
    public static event Action<Assembly>? Loaded;

    /// <summary>Loads an assembly from its raw image bytes.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="rawImage"/> is null.</exception>
    /// <exception cref="BadImageFormatException">The bytes are not a loadable assembly image.</exception>
    public static Assembly Load(byte[] rawImage)
    {
        ArgumentNullException.ThrowIfNull(rawImage);
        var context = new HotUpdateLoadContext();
        using var stream = new MemoryStream(rawImage, writable: false);
        var assembly = context.LoadFromStream(stream);
        lock (s_loaded)
        {
            s_loaded.Add(assembly);
        }

        Loaded?.Invoke(assembly);
        return assembly;
    }

    /// <summary>Whether <paramref name="assembly"/> was loaded from bytes here.</summary>
    internal static bool IsLoadedFromBytes(Assembly assembly)
    {
        lock (s_loaded)
        {
            return s_loaded.Contains(assembly);
        }
    }

    /// <summary>The assemblies loaded in the process, in the order the runtime lists them.</summary>
    public static IReadOnlyList<Assembly> LoadedAssemblies() => AppDomain.CurrentDomain.GetAssemblies();

    /// <summary>The first loaded assembly whose simple name equals <paramref name="simpleName"/> (ordinal), or null.</summary>
    public static Assembly? FindLoaded(string simpleName)
    {
        ArgumentNullException.ThrowIfNull(simpleName);
        foreach (var assembly in LoadedAssemblies())
        {
            if (assembly.GetName().Name == simpleName)
            {
                return assembly;
            }
        }

        return null;
    }

    /// <summary>The type of the given full name in <paramref name="assembly"/>, or null.</summary>
    public static Type? FindType(Assembly assembly, string fullName)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        ArgumentNullException.ThrowIfNull(fullName);
        return assembly.GetType(fullName, throwOnError: false);
    }

    /// <summary>
    /// Binds the one public method named <paramref name="methodName"/> of <paramref name="type"/> to a callable of
    /// (string, int) without a target object.
    /// </summary>
    /// <exception cref="MissingMethodException">The type has no public method of that name.</exception>
    /// <exception cref="AmbiguousMatchException">The type has more than one public method of that name.</exception>
    /// <exception cref="ArgumentException">The method is not static or its parameters are not (string, int) with no result.</exception>
    public static Action<string, int> BindStaticEntry(Type type, string methodName)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(methodName);
        var method = type.GetMethod(methodName)
            ?? throw new MissingMethodException(type.FullName, methodName);
        if (!method.IsStatic)
        {
            throw new ArgumentException($"'{type.FullName}.{methodName}' is not static, so it cannot be called without an object.", nameof(methodName));
        }

        return (Action<string, int>)Delegate.CreateDelegate(typeof(Action<string, int>), method, throwOnBindFailure: true)!;
    }

    private sealed class HotUpdateLoadContext() : AssemblyLoadContext("hot-update", isCollectible: false)
    {
        protected override Assembly? Load(AssemblyName assemblyName)
        {
            lock (s_loaded)
            {
                for (var i = s_loaded.Count - 1; i >= 0; i--)
                {
                    if (AssemblyName.ReferenceMatchesDefinition(assemblyName, s_loaded[i].GetName()))
                    {
                        return s_loaded[i];
                    }
                }
            }

            // Null falls back to the app's default context.
            return null;
        }
    }
}
