using Engine;
using Engine.Platform;

namespace BuiltIn.Tests.SdkBridge;

/// <summary>Tests that make the process's current engine run alone, so no other test replaces it meanwhile.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineHostCollection
{
    public const string Name = "Current engine";

    public static GameHost MakeHost(NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork) => new(new GameHostOptions
    {
        PersistentDataPath = Path.Combine(Path.GetTempPath(), "bridge-tests-" + Guid.NewGuid().ToString("N")),
        NetworkReachability = reachability,
        LogToConsole = false,
    });
}
