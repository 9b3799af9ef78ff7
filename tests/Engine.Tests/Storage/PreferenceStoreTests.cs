/*
 * Checks the SQLite-backed preference store: key-value behaviour, survival of a process end or a
 * kill, and its answer to a file that is damaged or holds another kind of database. The tests work
 * on real files, in a temporary folder that Dispose removes or in the data folder of a TestEngine.
 * Child processes stand for restarts and crashes. For the damage cases a healthy store is built,
 * its bytes are changed by Damage, and the result is opened again. IntegrityCheck then asks SQLite
 * over a connection of its own, so the verdict does not come from the store.
 */
using Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets a folder of its own.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "prefs-tests-" + Guid.NewGuid().ToString("N"));

    private string StorePath => Path.Combine(_folder, "prefs.db");

    public void Dispose()
    {
        // A pooled connection can keep the file open after it is closed, which on some systems
        // blocks deleting the folder; the pools are therefore emptied first.
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void Get_set_has_delete_and_delete_all_behave_as_a_key_value_store()
    {
        using var store = new PreferenceStore(StorePath);

        Assert.Null(store.GetString("missing"));
        Assert.Equal("fallback", store.GetString("missing", "fallback"));
        Assert.False(store.HasKey("missing"));

        store.SetString("a", "1");
        store.SetString("a", "2");
        store.SetString("empty", string.Empty);
        // Quotes, SQL text and non-ASCII letters must come back character for character and leave
        // the table usable for the calls that follow.
        store.SetString("text", "日本語 ' \"; DROP TABLE prefs; --");
        Assert.Equal("2", store.GetString("a", "fallback"));
        Assert.Equal(string.Empty, store.GetString("empty", "fallback"));
        Assert.Equal("日本語 ' \"; DROP TABLE prefs; --", store.GetString("text"));
        Assert.True(store.HasKey("empty"));

        store.DeleteKey("a");
        // Deleting a key that does not exist must pass without an error.
        store.DeleteKey("never-there");
        Assert.False(store.HasKey("a"));
        Assert.Equal(["empty", "text"], store.Keys());

        store.DeleteAll();
        Assert.Empty(store.Keys());
    }

    [Fact]
    public void Values_survive_a_restart_of_the_process()
    {
        // Each Run is a process that has ended before the next begins, so a value read back can
        // only come from the file.
        ChildProcess.Run("set", StorePath, "language", "ja");
        ChildProcess.Run("set", StorePath, "launches", "3");

        Assert.Equal("ja", ChildProcess.Run("get", StorePath, "language"));
        // Reopening a normally closed store must not mistake it for a damaged one.
        Assert.Empty(Directory.GetFiles(_folder, "*.damaged-*"));
        Assert.Equal("(none)", ChildProcess.Run("get", StorePath, "absent"));
        using var store = new PreferenceStore(StorePath);
        Assert.Equal("3", store.GetString("launches"));
    }

    [Fact]
    public void A_child_killed_in_a_burst_of_sets_leaves_a_sound_store_holding_every_acknowledged_set()
    {
        Directory.CreateDirectory(_folder);
        using (var before = new PreferenceStore(StorePath))
        {
            before.SetString("earlier", "kept");
        }

        var acknowledged = new List<string>();
        using (var child = ChildProcess.Start("burst", StorePath, "k"))
        {
            // The count is tested before ReadLine, so the loop stops at 300 without waiting for
            // another line. A null line means the child ended early, which the count check below
            // reports.
            while (acknowledged.Count < 300 && child.StandardOutput.ReadLine() is { } line)
            {
                acknowledged.Add(line["ack ".Length..]);
            }

            // Process.Kill sends SIGKILL on Unix: no handler, no flush, no clean close of the database.
            child.Kill();
            child.WaitForExit();
            // Lines still in the pipe at the kill are acknowledged sets too, so they are collected
            // and must be found in the store as well.
            acknowledged.AddRange(child.StandardOutput.ReadToEnd()
                .Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => l["ack ".Length..]));
        }

        Assert.True(acknowledged.Count >= 300, "the child acknowledged too few sets: " + acknowledged.Count);
        using var store = new PreferenceStore(StorePath);
        Assert.Null(store.SetAsidePath);
        Assert.Equal("kept", store.GetString("earlier"));
        foreach (var key in acknowledged)
        {
            // Key k17 must hold value-17: the slice drops the one-letter prefix passed to the
            // child.
            Assert.Equal("value-" + key[1..], store.GetString(key));
        }

        store.SetString("after", "writable");
        Assert.Equal("writable", store.GetString("after"));
        Assert.Equal("ok", IntegrityCheck(StorePath));
    }

    public static TheoryData<string> DamageKinds => ["not a database", "a header and then garbage", "a few bytes", "a bad page", "cut inside its last page", "cut by a whole page", "a bad page size"];

    [Theory]
    [MemberData(nameof(DamageKinds))]
    public void A_damaged_file_is_set_aside_with_its_bytes_kept_and_a_fresh_store_takes_its_place(string kind)
    {
        // Building the healthy store also creates the folder, which the write below needs.
        var damaged = Damage(kind, HealthyStoreBytes());
        File.WriteAllBytes(StorePath, damaged);
        // The name of the set-aside file is stamped from this clock: 12:30:05 UTC gives the ending
        // T123005Z, so the exact name can be asserted.
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 12, 30, 5, TimeSpan.Zero));

        using (var store = new PreferenceStore(StorePath, clock))
        {
            Assert.Equal(StorePath + ".damaged-20260301T123005Z", store.SetAsidePath);
            Assert.False(string.IsNullOrEmpty(store.DamageReason));
            Assert.Empty(store.Keys());
            store.SetString("after", "writable");
        }

        Assert.Equal(damaged, File.ReadAllBytes(StorePath + ".damaged-20260301T123005Z"));
        using var reopened = new PreferenceStore(StorePath, clock);
        // The clock has not moved, yet nothing is set aside this time: the fresh store counts as
        // healthy.
        Assert.Null(reopened.SetAsidePath);
        Assert.Equal("writable", reopened.GetString("after"));
        Assert.Equal("ok", IntegrityCheck(StorePath));
    }

    [Fact]
    public void The_damaged_files_log_and_shared_memory_go_with_it_and_a_second_damage_gets_a_name_of_its_own()
    {
        Directory.CreateDirectory(_folder);
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        var aside = StorePath + ".damaged-20260301T120000Z";
        // The clock stands still, so both rounds lead to the same name. Round 0 gets it; round 1
        // finds it taken and gets the ending -2.
        for (var round = 0; round < 2; round++)
        {
            File.WriteAllText(StorePath, "not a database " + round + new string('x', 5000));
            // SQLite looks for its write-ahead log and shared memory under these endings. Left
            // behind, they could be taken for those of the fresh store.
            File.WriteAllText(StorePath + "-wal", "log " + round);
            File.WriteAllText(StorePath + "-shm", "shm " + round);

            // Disposed at the end of each round, before the next round writes over the same path.
            using var store = new PreferenceStore(StorePath, clock);

            Assert.Equal(round == 0 ? aside : aside + "-2", store.SetAsidePath);
            Assert.Equal("log " + round, File.ReadAllText(store.SetAsidePath + "-wal"));
            Assert.Equal("shm " + round, File.ReadAllText(store.SetAsidePath + "-shm"));
            Assert.StartsWith("not a database " + round, File.ReadAllText(store.SetAsidePath!), StringComparison.Ordinal);
        }

        Assert.Equal("ok", IntegrityCheck(StorePath));
    }

    /// <summary>
    /// Sound databases that are not a preference store: no prefs table, a prefs table with other
    /// columns, and an extra table beside prefs. The second argument is the table list expected in
    /// the message, in name order, so extra comes before prefs although it was created later.
    /// </summary>
    [Theory]
    [InlineData("CREATE TABLE other (id INTEGER PRIMARY KEY, name TEXT); INSERT INTO other (name) VALUES ('x');", "other")]
    [InlineData("CREATE TABLE prefs (k TEXT, v TEXT); INSERT INTO prefs VALUES ('a', 'b');", "prefs")]
    [InlineData("CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL) WITHOUT ROWID; CREATE TABLE extra (x);", "extra, prefs")]
    public void A_database_of_another_kind_is_refused_by_name_left_as_it_was_and_not_held_open(string schema, string tables)
    {
        Directory.CreateDirectory(_folder);
        // Without pooling, closing this connection lets go of the file; otherwise the test itself
        // could hold it open and spoil the open-file check below.
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = StorePath, Pooling = false }.ToString()))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = schema;
            command.ExecuteNonQuery();
        }

        var before = File.ReadAllBytes(StorePath);

        var error = Assert.Throws<PreferenceStoreException>(() => new PreferenceStore(StorePath));

        Assert.Contains($"'{StorePath}'", error.Message, StringComparison.Ordinal);
        Assert.Contains($"(its tables: {tables})", error.Message, StringComparison.Ordinal);
        // The refusal has to come before anything is written: same bytes, no log and nothing set
        // aside.
        Assert.Equal(before, File.ReadAllBytes(StorePath));
        Assert.False(File.Exists(StorePath + "-wal"));
        Assert.Empty(Directory.GetFiles(_folder, "*.damaged-*"));
        // The open-file list is read from /proc, so this check is limited to Linux.
        if (OperatingSystem.IsLinux())
        {
            Assert.DoesNotContain(StorePath, OpenFilesOfThisProcess());
        }
    }

    [Fact]
    public void The_engine_writes_one_warning_naming_the_damaged_file_and_where_it_went()
    {
        using var engine = new TestEngine();
        Directory.CreateDirectory(engine.DataPath);
        var path = Path.Combine(engine.DataPath, "prefs.db");
        File.WriteAllText(path, "not a database" + new string('x', 5000));

        // The engine was built before the damaged file was written, so the store must be opened no
        // earlier than this first use to meet it.
        engine.Host.Preferences.SetString("k", "v");

        var warning = Assert.Single(engine.Log.Messages(Engine.Logging.LogLevel.Warning));
        Assert.Contains($"'{path}'", warning, StringComparison.Ordinal);
        Assert.Contains($"'{path}.damaged-20260301T120000Z'", warning, StringComparison.Ordinal);
        Assert.Equal("v", engine.Host.Preferences.GetString("k"));
    }

    [Fact]
    public void The_engine_opens_its_store_in_the_persistent_data_folder()
    {
        using var engine = new TestEngine();
        engine.Host.Preferences.SetString("k", "v");

        Assert.Equal(Path.Combine(engine.DataPath, "prefs.db"), engine.Host.Preferences.FilePath);
        Assert.True(File.Exists(engine.Host.Preferences.FilePath));
    }

    // A store of a few pages with values up to its last byte, closed cleanly (no log beside it).
    private byte[] HealthyStoreBytes()
    {
        using (var store = new PreferenceStore(StorePath))
        {
            for (var i = 0; i < 200; i++)
            {
                store.SetString("key" + i, new string('v', 40) + i);
            }
        }

        // A log left beside the store could hold changes that a copy of the main file alone would
        // miss.
        Assert.False(File.Exists(StorePath + "-wal"));
        var bytes = File.ReadAllBytes(StorePath);
        File.Delete(StorePath);
        return bytes;
    }

    private static byte[] Damage(string kind, byte[] healthy)
    {
        const int PageSize = 4096;
        // SQLite keeps the page size in header bytes 16 and 17, high byte first: 0x10 and 0x00
        // give 4096. The damage below is placed by this size.
        Assert.Equal(PageSize, (healthy[16] << 8) | healthy[17]);
        Assert.True(healthy.Length >= 4 * PageSize, "the healthy store is too small to damage a middle page");
        var bytes = (byte[])healthy.Clone();
        switch (kind)
        {
            case "not a database":
                return System.Text.Encoding.UTF8.GetBytes("this is a text file, not a database" + new string('x', 5000));
            case "a header and then garbage":
                // Starts with SQLite's genuine 16-byte header string, so a look at the beginning
                // alone would take it for a database.
                return System.Text.Encoding.UTF8.GetBytes("SQLite format 3\0" + new string('g', 5000));
            case "a few bytes":
                return [0x01, 0x02, 0x03];
            case "a bad page":
                // Overwrites the third page, bytes 8192 to 12287. The header and the file length
                // stay as they were, so neither gives the damage away.
                Array.Fill(bytes, (byte)0xFF, 2 * PageSize, PageSize);
                return bytes;
            case "cut inside its last page":
                // The engine reads the missing byte as zero: the store would open and answer a changed value.
                return bytes[..^1];
            case "cut by a whole page":
                // What is left is still a whole number of pages, so comparing the length with the
                // page size alone would not show the cut.
                return bytes[..^PageSize];
            case "a bad page size":
                // 0x03E8 is 1000, which is not a power of two as SQLite requires of a page size.
                bytes[16] = 0x03;
                bytes[17] = 0xE8;
                return bytes;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown damage");
        }
    }

    /// <summary>
    /// Each entry is a link to something this process has open. A handle can be closed between the
    /// listing and the read, so an IOException or a missing target counts as no file.
    /// </summary>
    private static string[] OpenFilesOfThisProcess() =>
        [.. Directory.GetFiles("/proc/self/fd").Select(fd =>
        {
            try
            {
                return new FileInfo(fd).LinkTarget ?? string.Empty;
            }
            catch (IOException)
            {
                return string.Empty;
            }
        })];

    private static string IntegrityCheck(string path)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        // SQLite answers with the single row ok when it finds nothing wrong and with descriptions
        // otherwise, so the first value is enough.
        command.CommandText = "PRAGMA integrity_check;";
        return (string)command.ExecuteScalar()!;
    }
}
