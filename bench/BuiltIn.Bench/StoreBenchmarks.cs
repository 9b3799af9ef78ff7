/*
 * Times writes and reads of a short string through MGameStoreMgr, and EncryptBase's encode and
 * decode alone. Setup creates a host on a temporary folder and prepares what the two reading
 * benchmarks need, and Cleanup removes both.
 */
using AOT.Utils;
using BenchmarkDotNet.Attributes;
using BuiltIn.Utils;
using Engine;

namespace BuiltIn.Bench;

/// <summary>The scrambled store on short values: whole set and get (with the SQLite store) and the scrambler alone.</summary>
[MemoryDiagnoser]
public class StoreBenchmarks
{
    private string _dataPath = "";
    private GameHost? _host;
    private string _scrambled = "";

    /// <summary>The value written and read.</summary>
    [Params("1.0.3", "リソース")]
    public string Value { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _dataPath = Path.Combine(Path.GetTempPath(), "builtin-bench-" + Guid.NewGuid().ToString("N"));
        // Comes before the store call below, which is handed no host or path of its own.
        _host = new GameHost(new GameHostOptions { PersistentDataPath = _dataPath, LogToConsole = false });
        MGameStoreMgr.SetStoreString("bench.read", Value);
        // Decode passes the same three numbers, which must stay equal for it to get Value back.
        _scrambled = EncryptBase.Encode(Value, 37, 101, 173);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        Directory.Delete(_dataPath, recursive: true);
    }

    [Benchmark]
    public void SetStoreString() => MGameStoreMgr.SetStoreString("bench.write", Value);

    [Benchmark]
    public string? GetStoreString() => MGameStoreMgr.GetStoreString("bench.read");

    [Benchmark]
    public string Encode() => EncryptBase.Encode(Value, 37, 101, 173);

    [Benchmark]
    public string Decode() => EncryptBase.Decode(_scrambled, 37, 101, 173);
}
