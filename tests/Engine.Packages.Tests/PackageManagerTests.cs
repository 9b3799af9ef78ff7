/*
 * Tests the static PackageManager: calls made before Initialize, refused package names, a repeated
 * Initialize, and an operation used both as an awaitable and in routines. xUnit creates a new
 * instance of the class per test, so each test has its own GameHost over a temporary folder, but
 * the manager's state outlives the instance and Dispose has to clear it.
 */
using System.Collections;
using Engine.Packages.Operations;
using Engine.Packages.Parameters;
using Engine.Packages.Tests.Support;
using Engine.Routines;
using Engine.Scenes;
using Engine.Tasks;

namespace Engine.Packages.Tests;

public sealed class PackageManagerTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly GameHost _game;

    public PackageManagerTests()
    {
        _game = new GameHost(new GameHostOptions { PersistentDataPath = _folder.Sub("p"), StreamingAssetsPath = _folder.Sub("s"), LogToConsole = false });
    }

    public void Dispose()
    {
        // The manager goes first, while the game and folder it worked with still exist. This also
        // runs after a test that never called Initialize.
        PackageManager.Destroy();
        _game.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Packages_need_an_initialised_manager()
    {
        var e = Assert.Throws<InvalidOperationException>(() => PackageManager.GetPackage("BaseSystemPackage"));
        Assert.Contains("PackageManager.Initialize", e.Message);
        Assert.Throws<InvalidOperationException>(() => PackageManager.CreatePackage("BaseSystemPackage"));
        // The Try form answers null for a missing manager, where the other two calls throw.
        Assert.Null(PackageManager.TryGetPackage("BaseSystemPackage"));
    }

    [Fact]
    public void A_second_package_of_the_same_name_is_refused_and_the_first_stays_the_default()
    {
        PackageManager.Initialize(new ListLogger());
        var package = PackageManager.CreatePackage("BaseSystemPackage");
        PackageManager.SetDefaultPackage(package);

        var e = Assert.Throws<InvalidOperationException>(() => PackageManager.CreatePackage("BaseSystemPackage"));

        Assert.Contains("'BaseSystemPackage' already exists", e.Message);
        Assert.Same(package, PackageManager.DefaultPackage);
        Assert.Same(package, PackageManager.GetPackage("BaseSystemPackage"));
        // A name that would climb out of its folder is refused as a bad argument, not as a
        // duplicate.
        Assert.Throws<ArgumentException>(() => PackageManager.CreatePackage("../escape"));
    }

    [Fact]
    public void A_second_initialise_keeps_the_first_logger_and_packages()
    {
        var first = new ListLogger();
        PackageManager.Initialize(first);
        var package = PackageManager.CreatePackage("P");

        PackageManager.Initialize(new ListLogger());

        Assert.Same(package, PackageManager.GetPackage("P"));
        Assert.Contains(first.Lines, l => l.Contains("already initialised", StringComparison.Ordinal));
    }

    private sealed class Runner : Behaviour;

    /// <summary>
    /// Resumes once the operation has ended and logs its status, so a failed end is seen as well.
    /// </summary>
    private static IEnumerator WaitFor(PackageOperation operation, List<string> log)
    {
        yield return operation;
        log.Add("routine saw " + operation.Status);
    }

    [Fact]
    public async Task An_operation_is_awaitable_by_the_task_library_and_runnable_as_a_routine()
    {
        PackageManager.Initialize(new ListLogger());
        var package = PackageManager.CreatePackage("P");
        // Nothing is put in this folder, so initialisation fails; the awaits below must still
        // complete without throwing.
        var init = package.InitializeAsync(new OfflineModeParameters { BuiltinFolder = _folder.Sub("none") });
        var log = new List<string>();
        var runner = new SceneObject("runner").AddComponent<Runner>();
        _game.Scenes.Add(runner.Owner);
        runner.StartRoutine(WaitFor(init, log));
        var waited = GameTask.WaitFor(init);
        var asRoutine = GameTask.RunRoutine(runner, init);

        // Each turn steps the game and then waits up to 20 ms for queued work, so 100 turns wait
        // about two seconds at most.
        for (var i = 0; i < 100 && !(waited.IsCompleted && asRoutine.IsCompleted && log.Count > 0); i++)
        {
            _game.Step(0.02);
            PackageManager.WorkQueued.WaitOne(20);
        }

        await waited;
        await asRoutine;
        await init;
        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.Equal(["routine saw Failed"], log);
        Assert.Equal(0, PackageManager.RunningOperationCount);
    }
}
