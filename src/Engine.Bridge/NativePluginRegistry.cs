using System.Collections.Immutable;

namespace Engine.Bridge;

/// <summary>
/// Where native plug-ins register for the Java classes they implement; the bridge dispatches every static call on a
/// class to the plug-in registered for it.
/// </summary>
/// <remarks>
/// A registration is process-wide (the app registers its plug-in at start-up). <see cref="Use"/> adds one for the
/// current asynchronous flow only, ahead of the process-wide ones, so that tests running side by side each see their
/// own plug-in. Thread-safe.
/// </remarks>
public static class NativePluginRegistry
{
    private static readonly AsyncLocal<ImmutableDictionary<string, INativePlugin>?> s_scoped = new();
    private static ImmutableDictionary<string, INativePlugin> s_global = ImmutableDictionary.Create<string, INativePlugin>(StringComparer.Ordinal);

    /// <summary>Registers <paramref name="plugin"/> process-wide for each of <paramref name="classNames"/>, replacing an earlier plug-in for them.</summary>
    public static void Register(INativePlugin plugin, params string[] classNames)
    {
        ArgumentNullException.ThrowIfNull(plugin);
        ArgumentNullException.ThrowIfNull(classNames);
        ImmutableInterlocked.Update(ref s_global, map => classNames.Aggregate(map, (m, name) => m.SetItem(Checked(name), plugin)));
    }

    /// <summary>
    /// Registers <paramref name="plugin"/> for <paramref name="classNames"/> in the current asynchronous flow (and the
    /// flows it starts) until the returned scope is disposed.
    /// </summary>
    public static IDisposable Use(INativePlugin plugin, params string[] classNames)
    {
        ArgumentNullException.ThrowIfNull(plugin);
        ArgumentNullException.ThrowIfNull(classNames);
        var before = s_scoped.Value;
        var map = before ?? ImmutableDictionary.Create<string, INativePlugin>(StringComparer.Ordinal);
        s_scoped.Value = classNames.Aggregate(map, (m, name) => m.SetItem(Checked(name), plugin));
        return new Scope(before);
    }

    /// <summary>Removes every process-wide registration.</summary>
    public static void Reset() => s_global = s_global.Clear();

    /// <summary>The plug-in registered for <paramref name="className"/>, in this flow first, or null.</summary>
    public static INativePlugin? Find(string className)
    {
        if (s_scoped.Value is { } scoped && scoped.TryGetValue(className, out var plugin))
        {
            return plugin;
        }

        return s_global.TryGetValue(className, out plugin) ? plugin : null;
    }

    private static string Checked(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        return className;
    }

    private sealed class Scope(ImmutableDictionary<string, INativePlugin>? before) : IDisposable
    {
        private bool _disposed;

        public void Dispose()
        {
            if (!_disposed)
            {
                _disposed = true;
                s_scoped.Value = before;
            }
        }
    }
}
