using Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "prefs-tests-" + Guid.NewGuid().ToString("N"));

    private string StorePath => Path.Combine(_folder, "prefs.db");

    public void Dispose()
    {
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
        store.SetString("text", "日本語 ' \"; DROP TABLE prefs; --");
        Assert.Equal("2", store.GetString("a", "fallback"));
        Assert.Equal(string.Empty, store.GetString("empty", "fallback"));
        Assert.Equal("日本語 ' \"; DROP TABLE prefs; --", store.GetString("text"));
        Assert.True(store.HasKey("empty"));

        store.DeleteKey("a");
        store.DeleteKey("never-there");
        Assert.False(store.HasKey("a"));
        Assert.Equal(["empty", "text"], store.Keys());

        store.DeleteAll();
        Assert.Empty(store.Keys());
    }

    [Fact]
    public void Values_survive_a_restart_of_the_process()
    {
        ChildProcess.Run("set", StorePath, "language", "ja");
        ChildProcess.Run("set", StorePath, "launches", "3");

        Assert.Equal("ja", ChildProcess.Run("get", StorePath, "language"));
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
            while (acknowledged.Count < 300 && child.StandardOutput.ReadLine() is { } line)
            {
                acknowledged.Add(line["ack ".Length..]);
            }

            // Process.Kill sends SIGKILL on Unix: no handler, no flush, no clean close of the database.
            child.Kill();
            child.WaitForExit();
            acknowledged.AddRange(child.StandardOutput.ReadToEnd()
                .Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => l["ack ".Length..]));
        }

        Assert.True(acknowledged.Count >= 300, "the child acknowledged too few sets: " + acknowledged.Count);
        using var store = new PreferenceStore(StorePath);
        Assert.Equal("kept", store.GetString("earlier"));
        foreach (var key in acknowledged)
        {
            Assert.Equal("value-" + key[1..], store.GetString(key));
        }

        store.SetString("after", "writable");
        Assert.Equal("writable", store.GetString("after"));
        Assert.Equal("ok", IntegrityCheck(StorePath));
    }

    [Theory]
    [InlineData("this is a text file, not a database")]
    [InlineData("SQLite format 3\0 but the rest of the header is garbage, garbage, garbage, garbage, garbage, garbage, garbage, garbage")]
    [InlineData("\u0001\u0002\u0003")]
    public void A_file_that_is_not_a_database_gives_an_error_naming_it_and_is_left_as_it_was(string content)
    {
        Directory.CreateDirectory(_folder);
        var bytes = System.Text.Encoding.UTF8.GetBytes(content + new string('x', 5000));
        File.WriteAllBytes(StorePath, bytes);

        var error = Assert.Throws<PreferenceStoreException>(() => new PreferenceStore(StorePath));

        Assert.Contains(StorePath, error.Message, StringComparison.Ordinal);
        Assert.Equal(bytes, File.ReadAllBytes(StorePath));
    }

    [Fact]
    public void A_short_file_that_is_not_a_database_is_refused_and_left_as_it_was()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(StorePath, "hello\n");

        var error = Assert.Throws<PreferenceStoreException>(() => new PreferenceStore(StorePath));

        Assert.Contains(StorePath, error.Message, StringComparison.Ordinal);
        Assert.Equal("hello\n", File.ReadAllText(StorePath));
    }

    [Fact]
    public void The_engine_opens_its_store_in_the_persistent_data_folder()
    {
        using var engine = new TestEngine();
        engine.Host.Preferences.SetString("k", "v");

        Assert.Equal(Path.Combine(engine.DataPath, "prefs.db"), engine.Host.Preferences.FilePath);
        Assert.True(File.Exists(engine.Host.Preferences.FilePath));
    }

    private static string IntegrityCheck(string path)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check;";
        return (string)command.ExecuteScalar()!;
    }
}
