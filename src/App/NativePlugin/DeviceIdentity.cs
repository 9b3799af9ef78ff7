using Engine.Logging;
using Engine.Storage;

namespace App.NativePlugin;

/// <summary>
/// The per-installation device id: a random id made once and kept in a file of the persistent-data folder, so it
/// stays the same across restarts until that folder is removed.
/// </summary>
/// <remarks>Safe against a second process making the id at the same time: the id is made under a file lock, and the first one stored wins.</remarks>
public sealed class DeviceIdentity
{
    /// <summary>The name of the file that holds the id.</summary>
    public const string FileName = "device-id";

    private static readonly TimeSpan s_gateTimeout = TimeSpan.FromSeconds(10);

    private readonly string _path;
    private readonly EngineLog _log;
    private string? _id;

    /// <summary>Keeps the id in <paramref name="persistentDataPath"/>.</summary>
    public DeviceIdentity(string persistentDataPath, EngineLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(persistentDataPath);
        ArgumentNullException.ThrowIfNull(log);
        _path = Path.Combine(Path.GetFullPath(persistentDataPath), FileName);
        _log = log;
    }

    /// <summary>The file that holds the id.</summary>
    public string FilePath => _path;

    /// <summary>The id (32 lowercase hexadecimal digits), read from its file or made and stored at the first call.</summary>
    /// <exception cref="IOException">The folder cannot be written.</exception>
    public string Get() => _id ??= ReadOrCreate();

    private string ReadOrCreate()
    {
        if (TryRead(out var stored))
        {
            return stored;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        using var gate = TakeGate();

        // Another process may have stored its id while this one waited: that one is the installation's id.
        if (TryRead(out stored))
        {
            return stored;
        }

        if (File.Exists(_path))
        {
            _log.Warning($"The device id file '{_path}' holds no valid id; a new id replaces it.");
        }

        // Written aside, flushed and renamed into place (the folder flushed too), so a reader never sees a part of an
        // id and a crash or a power cut never leaves an empty file that would give the installation a new id.
        DurableFile.WriteAllText(_path, Guid.NewGuid().ToString("N"));
        return TryRead(out var kept) ? kept : throw new IOException($"The device id could not be stored in '{_path}'.");
    }

    /// <summary>An exclusive lock (across processes too) on the making of the id.</summary>
    private FileStream TakeGate() => LockFile.Take(_path + ".lock", s_gateTimeout);

    private bool TryRead(out string id)
    {
        id = string.Empty;
        if (!File.Exists(_path))
        {
            return false;
        }

        var text = File.ReadAllText(_path).Trim();
        if (text.Length != 32 || !Guid.TryParseExact(text, "N", out _))
        {
            return false;
        }

        id = text.ToLowerInvariant();
        return true;
    }
}
