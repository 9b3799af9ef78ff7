using System.Collections.Concurrent;
using System.Text.Json;

namespace Engine.Resources;

/// <summary>
/// The data assets built into the app, loaded by name: registered objects first, else the JSON file
/// "&lt;name&gt;.json" in the resources folder.
/// </summary>
/// <remarks>Thread-safe.</remarks>
public sealed class BuiltinResources
{
    private static readonly JsonSerializerOptions s_jsonOptions = new() { IncludeFields = true };
    private readonly ConcurrentDictionary<string, object> _registered = new(StringComparer.Ordinal);

    internal BuiltinResources(string? folder) => Folder = folder is null ? null : Path.GetFullPath(folder);

    /// <summary>The folder of built-in data files, or null when the app has none.</summary>
    public string? Folder { get; }

    /// <summary>The number of loads that reached the folder (for tests of load-once behaviour).</summary>
    public int FolderReads => _folderReads;

    private int _folderReads;

    /// <summary>Registers an object under a name, in place of a file.</summary>
    public void Register(string name, object asset)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(asset);
        _registered[name] = asset;
    }

    /// <summary>The asset of that name as <typeparamref name="T"/>, or null when there is none.</summary>
    /// <exception cref="JsonException">The file exists but does not hold a <typeparamref name="T"/>.</exception>
    public T? Load<T>(string name)
        where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_registered.TryGetValue(name, out var asset))
        {
            return asset as T;
        }

        if (Folder is null || name.Contains('/', StringComparison.Ordinal) || name.Contains('\\', StringComparison.Ordinal) || name.Contains("..", StringComparison.Ordinal))
        {
            return null;
        }

        Interlocked.Increment(ref _folderReads);
        var path = Path.Combine(Folder, name + ".json");
        if (!File.Exists(path))
        {
            return null;
        }

        using var stream = File.OpenRead(path);
        return JsonSerializer.Deserialize<T>(stream, s_jsonOptions);
    }
}
