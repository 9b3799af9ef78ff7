using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Engine.Storage;

/// <summary>
/// The engine's persistent preference store: text values under text keys, in an SQLite file. Every set is durable
/// when it returns (a crash or a kill afterwards loses nothing), and several processes may share the file. The file
/// is checked when the store opens; a damaged one is kept under another name and a fresh store is made.
/// </summary>
/// <remarks>Not thread-safe: the engine uses it from the main thread only.</remarks>
public sealed class PreferenceStore : IDisposable
{
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;
    private static readonly string[] s_companionSuffixes = ["-wal", "-shm", "-journal"];
    private static readonly TimeSpan s_openGateTimeout = TimeSpan.FromSeconds(30);
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _get;
    private readonly SqliteCommand _set;
    private readonly SqliteCommand _has;
    private readonly SqliteCommand _delete;

    /// <summary>
    /// Opens the store at <paramref name="path"/>, creating it when the file does not exist. A damaged file (not a
    /// database, a bad header or page, cut short) is set aside and a fresh store takes its place: see
    /// <see cref="SetAsidePath"/>.
    /// </summary>
    /// <param name="path">The store's file.</param>
    /// <param name="clock">The clock whose UTC time names a file set aside; the system's when null.</param>
    /// <exception cref="PreferenceStoreException">The file is a database but not a preference store (it is left as it is), or the file cannot be opened, checked or set aside.</exception>
    public PreferenceStore(string path, TimeProvider? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);

        // Two processes opening one damaged store at once must not both set a file aside: the second would move the
        // fresh store the first has just made.
        using (TakeOpenGate())
        {
            string? damage;
            try
            {
                damage = StoreFileCheck.FindDamage(FilePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new PreferenceStoreException($"The preference store '{FilePath}' could not be read: {e.Message}", e);
            }

            var connection = damage is null ? TryOpen(out damage) : null;
            if (connection is null)
            {
                DamageReason = damage;
                SetAsidePath = SetAside(clock ?? TimeProvider.System);
                connection = TryOpen(out damage)
                    ?? throw new PreferenceStoreException($"The fresh preference store '{FilePath}' failed its check: {damage}");
            }

            _connection = connection;
        }

        _get = Prepare("SELECT value FROM prefs WHERE key = $k;");
        _set = Prepare("INSERT INTO prefs (key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value;");
        _has = Prepare("SELECT 1 FROM prefs WHERE key = $k;");
        _delete = Prepare("DELETE FROM prefs WHERE key = $k;");
    }

    /// <summary>
    /// Where the damaged file found at opening was moved, with its "-wal", "-shm" and "-journal" files beside it under
    /// the same name; null when the file was sound. The name is the store's with ".damaged-" and the UTC time added.
    /// </summary>
    public string? SetAsidePath { get; }

    /// <summary>What was wrong with the file that was set aside, or null.</summary>
    public string? DamageReason { get; }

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
    public IReadOnlyList<string> Keys() => Run(() => (IReadOnlyList<string>)Strings(_connection, "SELECT key FROM prefs ORDER BY key;"));

    /// <inheritdoc />
    public void Dispose()
    {
        _get.Dispose();
        _set.Dispose();
        _has.Dispose();
        _delete.Dispose();
        _connection.Dispose();
    }

    // The checks come before anything is written, so that a damaged or foreign file is never changed by the opening.
    private SqliteConnection? TryOpen(out string? damage)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString());
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA busy_timeout = 30000;");
            var verdict = Scalar(connection, "PRAGMA integrity_check(1);");
            if (verdict != "ok")
            {
                connection.Dispose();
                damage = "the integrity check found: " + verdict?.Split('\n')[^1];
                return null;
            }

            CheckSchema(connection);
            Execute(connection, "PRAGMA journal_mode = WAL;");
            Execute(connection, "PRAGMA synchronous = FULL;");
            Execute(connection, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL) WITHOUT ROWID;");
            damage = null;
            return connection;
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase)
        {
            connection.Dispose();
            damage = e.Message;
            return null;
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new PreferenceStoreException($"The preference store '{FilePath}' could not be opened: {e.Message}", e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    // A store holds the one table of keys and values; an empty database is a store not yet made.
    private void CheckSchema(SqliteConnection connection)
    {
        var tables = Strings(connection, "SELECT name FROM sqlite_schema WHERE type = 'table' AND name NOT LIKE 'sqlite\\_%' ESCAPE '\\' ORDER BY name;");
        if (tables.Count == 0
            || (tables is ["prefs"] && Strings(connection, "SELECT name FROM pragma_table_info('prefs') ORDER BY cid;") is ["key", "value"]))
        {
            return;
        }

        throw new PreferenceStoreException(
            $"'{FilePath}' is a database but not a preference store (its tables: {string.Join(", ", tables)}); it was left as it is. Move it away or choose another data folder.");
    }

    private string SetAside(TimeProvider clock)
    {
        var stamp = clock.GetUtcNow().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.damaged-{stamp}";
        for (var n = 2; File.Exists(aside) || s_companionSuffixes.Any(suffix => File.Exists(aside + suffix)); n++)
        {
            aside = $"{FilePath}.damaged-{stamp}-{n.ToString(CultureInfo.InvariantCulture)}";
        }

        try
        {
            File.Move(FilePath, aside);
            foreach (var suffix in s_companionSuffixes)
            {
                // A journal or log left beside the fresh store would be replayed into it.
                if (File.Exists(FilePath + suffix))
                {
                    File.Move(FilePath + suffix, aside + suffix);
                }
            }

            DurableFile.FlushFolder(Path.GetDirectoryName(FilePath)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PreferenceStoreException($"The damaged preference store '{FilePath}' could not be moved to '{aside}': {e.Message}", e);
        }

        return aside;
    }

    private FileStream TakeOpenGate()
    {
        var gatePath = FilePath + ".lock";
        try
        {
            return LockFile.Take(gatePath, s_openGateTimeout);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PreferenceStoreException($"The preference store's lock file '{gatePath}' could not be taken: {e.Message}", e);
        }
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

    private int Execute(string sql) => Execute(_connection, sql);

    private static int Execute(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteNonQuery();
    }

    private static string? Scalar(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar() as string;
    }

    private static List<string> Strings(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        using var reader = cmd.ExecuteReader();
        var values = new List<string>();
        while (reader.Read())
        {
            values.Add(reader.GetString(0));
        }

        return values;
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
