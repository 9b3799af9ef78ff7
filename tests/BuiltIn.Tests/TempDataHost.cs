using Engine;
using Engine.Platform;

namespace BuiltIn.Tests;

/// <summary>An engine on the virtual clock over a temporary persistent-data folder, for one test.</summary>
internal sealed class TempDataHost : IDisposable
{
    public TempDataHost(SystemLanguage? systemLanguage = null, TimeProvider? clock = null)
    {
        DataPath = Path.Combine(Path.GetTempPath(), "builtin-tests-" + Guid.NewGuid().ToString("N"));
        Host = new GameHost(new GameHostOptions
        {
            PersistentDataPath = DataPath,
            StreamingAssetsPath = Path.Combine(DataPath, "StreamingAssets"),
            SystemLanguage = systemLanguage ?? SystemLanguage.English,
            Clock = clock ?? TimeProvider.System,
            LogToConsole = false,
        });
    }

    public GameHost Host { get; }

    public string DataPath { get; }

    public void Dispose()
    {
        Host.Dispose();
        if (Directory.Exists(DataPath))
        {
            Directory.Delete(DataPath, recursive: true);
        }
    }
}

/// <summary>The tests that make an engine run one at a time, as the engine is one per process.</summary>
[CollectionDefinition(Name)]
public sealed class EngineCollection
{
    public const string Name = "engine";
}
