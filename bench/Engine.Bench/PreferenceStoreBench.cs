/*
 * Times one read and one write against a PreferenceStore in its own temporary folder. Setup fills
 * it before timing starts, and Cleanup disposes of the store before deleting the folder.
 */
using BenchmarkDotNet.Attributes;
using Engine.Storage;

namespace Engine.Bench;

/// <summary>The preference store on a real file: a get of a present key, and a durable set.</summary>
[MemoryDiagnoser]
public class PreferenceStoreBench
{
    private string _folder = null!;
    private PreferenceStore _store = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "prefs-bench-" + Guid.NewGuid().ToString("N"));
        _store = new PreferenceStore(Path.Combine(_folder, "prefs.db"));
        // Makes key0 to key99, so both key42 and key7 exist before the benchmarks run.
        for (var i = 0; i < 100; i++)
        {
            _store.SetString("key" + i, new string('v', 64));
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public string? Get() => _store.GetString("key42");

    /// <summary>
    /// The counter changes the value on each call, while the fixed key keeps the store at 100
    /// entries.
    /// </summary>
    [Benchmark]
    public void Set() => _store.SetString("key7", (_next++).ToString(System.Globalization.CultureInfo.InvariantCulture));
}
