/*
 * Starts the real launcher on a preference store that it cannot use and checks what becomes of the
 * file. Damage writes a healthy store and returns a spoiled copy of its bytes, which the theory
 * puts in place before the launch; the damaged file must be kept under another name while the boot
 * goes on. The second test gives the launcher a sound database with foreign tables, which must
 * stop the start and stay untouched.
 */
using Engine.Storage;
using Microsoft.Data.Sqlite;

namespace App.Tests.Running;

// A damaged preference store must not stop a launch: the launcher sets it aside, starts with a fresh one and boots.
public sealed class DamagedStoreTests : IDisposable
{
    private static readonly Dictionary<string, string?> s_offline = new()
    {
        ["TIDEWELL_RESOURCE_HOST"] = "127.0.0.1:9",
        ["TIDEWELL_GATEWAY_HOST"] = "127.255.255.254",
    };

    /// <summary>
    /// --timing is needed for the "game-start" line, which one test expects and the other must not
    /// find.
    /// </summary>
    private static readonly string[] s_boot = ["--headless", "--frames", "30", "--mode", "4", "--network", "lan", "--timing"];
    /// <summary>
    /// The data folder sits one level below the temporary folder, so Dispose has to delete its
    /// parent.
    /// </summary>
    private readonly string _data = Path.Combine(Directory.CreateTempSubdirectory("tidewell-store-").FullName, "data");

    private string StorePath => Path.Combine(_data, "prefs.db");

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(_data)!, recursive: true);

    [Theory]
    [InlineData("not a database")]
    [InlineData("a bad page")]
    [InlineData("cut inside its last page")]
    public async Task The_launcher_sets_a_damaged_store_aside_with_one_warning_and_boots_on_a_fresh_one(string kind)
    {
        var damaged = Damage(kind);
        // Damage has closed its store by now, so this replaces the whole file with no connection
        // open on it.
        File.WriteAllBytes(StorePath, damaged);

        using var app = RunningApp.Start(_data, s_offline, s_boot);
        var exitCode = await app.WaitForExitAsync(TimeSpan.FromMinutes(2));

        Assert.True(exitCode == 0, $"exit code {exitCode}: {app.Errors}");
        Assert.Contains("[timing] game-start ", app.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[Exception]", app.Errors, StringComparison.Ordinal);
        var aside = Assert.Single(Directory.GetFiles(_data, "prefs.db.damaged-*"));
        // Comparing with the bytes written above shows that the file was set aside unchanged, not
        // repaired or copied in part.
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        var warning = Assert.Single(app.Errors.Split('\n'), line => line.StartsWith("[Warning] The preference store", StringComparison.Ordinal));
        Assert.Contains($"'{StorePath}'", warning, StringComparison.Ordinal);
        Assert.Contains($"'{aside}'", warning, StringComparison.Ordinal);
        // The boot went on with the fresh store: it counted the launch there.
        using var store = new PreferenceStore(StorePath);
        Assert.True(store.HasKey("mActiveCountsKey"));
        // Damage wrote key0, so finding it here would mean that old contents had been carried
        // over.
        Assert.False(store.HasKey("key0"));
    }

    [Fact]
    public async Task A_database_of_another_kind_stops_the_start_with_an_error_naming_it_and_a_non_zero_exit()
    {
        Directory.CreateDirectory(_data);
        // Without pooling, disposing the connection closes the file; a pooled connection could
        // keep it open during the launch.
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = StorePath, Pooling = false }.ToString()))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "CREATE TABLE accounts (id INTEGER PRIMARY KEY, name TEXT); INSERT INTO accounts (name) VALUES ('kept');";
            command.ExecuteNonQuery();
        }

        // Taken after the connection is closed, so that the later comparison sees changes made by
        // the launcher alone.
        var before = File.ReadAllBytes(StorePath);

        using var app = RunningApp.Start(_data, s_offline, s_boot);
        var exitCode = await app.WaitForExitAsync(TimeSpan.FromMinutes(2));

        Assert.Equal(1, exitCode);
        // Empty entries are dropped, so this demands exactly one line of errors, with no stack
        // trace after it.
        var error = Assert.Single(app.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"tidewell: '{StorePath}' is a database but not a preference store", error, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(StorePath));
        Assert.DoesNotContain("[timing] game-start ", app.Output, StringComparison.Ordinal);
    }

    // A store the launcher wrote in an earlier run, then damaged as a disk or a copy can.
    private byte[] Damage(string kind)
    {
        // The page size the slices below count in. The bad page replaces bytes 8192 to 12287, the
        // third page, and leaves the file's length as it was.
        const int PageSize = 4096;
        using (var store = new PreferenceStore(StorePath))
        {
            // The file must reach at least 12288 bytes or the last slice throws. The values are 41
            // to 43 characters long, 8490 in all, before keys and page overhead.
            for (var i = 0; i < 200; i++)
            {
                store.SetString("key" + i, new string('v', 40) + i);
            }
        }

        // Read after the store is disposed, so that the entries are in the main file and not in a
        // log beside it.
        var bytes = File.ReadAllBytes(StorePath);
        return kind switch
        {
            "not a database" => System.Text.Encoding.UTF8.GetBytes("this is a text file, not a database" + new string('x', 5000)),
            "a bad page" => [.. bytes[..(2 * PageSize)], .. Enumerable.Repeat((byte)0xFF, PageSize), .. bytes[(3 * PageSize)..]],
            "cut inside its last page" => bytes[..^1],
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown damage"),
        };
    }
}
