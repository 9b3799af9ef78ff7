using Microsoft.Data.Sqlite;

namespace Engine.Storage;

/// <summary>A failure of the preference store's own storage; the message names the file.</summary>
public sealed class PreferenceStoreException : Exception
{
    /// <summary>Makes the error.</summary>
    public PreferenceStoreException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}

/// <summary>
/// The engine's persistent preference store: text values under text keys, in an SQLite file. Every set is durable
/// when it returns (a crash or a kill afterwards loses nothing), and several processes may share the file.
/// </summary>
/// <remarks>Not thread-safe: the engine uses it from the main thread only.</remarks>
public sealed class PreferenceStore : IDisposable
{
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _get;
    private readonly SqliteCommand _set;
    private readonly SqliteCommand _has;
    private readonly SqliteCommand _delete;

    /// <summary>Opens the store at <paramref name="path"/>, creating it when the file does not exist.</summary>
    /// <exception cref="PreferenceStoreException">The file exists but is not a preference store, or cannot be opened; it is left as it is.</exception>
    public PreferenceStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString());
        try
        {
            _connection.Open();
            Execute("PRAGMA busy_timeout = 30000;");
            Execute("PRAGMA journal_mode = WAL;");
            Execute("PRAGMA synchronous = FULL;");
            Execute("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL) WITHOUT ROWID;");
        }
        catch (SqliteException e)
        {
            _connection.Dispose();
            throw new PreferenceStoreException($"The preference store '{FilePath}' could not be opened: {e.Message}", e);
        }

        _get = Prepare("SELECT value FROM prefs WHERE key = $k;");
        _set = Prepare("INSERT INTO prefs (key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value;");
        _has = Prepare("SELECT 1 FROM prefs WHERE key = $k;");
        _delete = Prepare("DELETE FROM prefs WHERE key = $k;");
    }

    /// <summary>The full path of the store's file.</summary>
    public string FilePath { get; }

    /// <summary>The text under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is missing.</summary>
    public string? GetString(string key, string? defaultValue = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Run(() =>
        {
            _get.Parameters["$k"].Value = key;
            return _get.ExecuteScalar() is string s ? s : defaultValue;
        });
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>, durably.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        Run(() =>
        {
            _set.Parameters["$k"].Value = key;
            _set.Parameters["$v"].Value = value;
            return _set.ExecuteNonQuery();
        });
    }

    /// <summary>Whether <paramref name="key"/> holds a value.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Run(() =>
        {
            _has.Parameters["$k"].Value = key;
            return _has.ExecuteScalar() is not null;
        });
    }

    /// <summary>Deletes <paramref name="key"/>; a missing key is no error.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Run(() =>
        {
            _delete.Parameters["$k"].Value = key;
            return _delete.ExecuteNonQuery();
        });
    }

    /// <summary>Deletes every key.</summary>
    public void DeleteAll() => Run(() => Execute("DELETE FROM prefs;"));

    /// <summary>Every key, in key order (for tools and tests).</summary>
    public IReadOnlyList<string> Keys() => Run(() =>
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = "SELECT key FROM prefs ORDER BY key;";
        using var reader = cmd.ExecuteReader();
        var keys = new List<string>();
        while (reader.Read())
        {
            keys.Add(reader.GetString(0));
        }

        return (IReadOnlyList<string>)keys;
    });

    /// <inheritdoc />
    public void Dispose()
    {
        _get.Dispose();
        _set.Dispose();
        _has.Dispose();
        _delete.Dispose();
        _connection.Dispose();
    }

    private T Run<T>(Func<T> action)
    {
        try
        {
            return action();
        }
        catch (SqliteException e)
        {
            throw new PreferenceStoreException($"The preference store '{FilePath}' failed: {e.Message}", e);
        }
    }

    private int Execute(string sql)
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteNonQuery();
    }

    private SqliteCommand Prepare(string sql)
    {
        var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        foreach (var name in new[] { "$k", "$v" })
        {
            if (sql.Contains(name, StringComparison.Ordinal))
            {
                cmd.Parameters.Add(new SqliteParameter(name, SqliteType.Text));
            }
        }

        cmd.Prepare();
        return cmd;
    }
}
