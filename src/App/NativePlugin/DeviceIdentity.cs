using Engine.Logging;

namespace App.NativePlugin;

/// <summary>
/// The per-installation device id: a random id made once and kept in a file of the persistent-data folder, so it
/// stays the same across restarts until that folder is removed.
/// </summary>
/// <remarks>Safe against a second process making the id at the same time: the first file to land wins.</remarks>
public sealed class DeviceIdentity
{
    /// <summary>The name of the file that holds the id.</summary>
    public const string FileName = "device-id";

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

        if (File.Exists(_path))
        {
            _log.Warning($"The device id file '{_path}' holds no valid id; a new id replaces it.");
            File.Delete(_path);
        }

        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        var temporary = _path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllText(temporary, Guid.NewGuid().ToString("N"));
        try
        {
            // Never overwrite: when another process stored its id first, that one is the installation's id.
            File.Move(temporary, _path, overwrite: false);
        }
        catch (IOException) when (File.Exists(_path))
        {
        }
        finally
        {
            File.Delete(temporary);
        }

        return TryRead(out var kept) ? kept : throw new IOException($"The device id could not be stored in '{_path}'.");
    }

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
