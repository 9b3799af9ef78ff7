/*
 * Tests the package side of GlobalConfig: the downloader it keeps in a static field, the version
 * and manifest requests, and the LoadAssetAsync adapter that turns a package load into callbacks.
 * SimulatedPackage sets up a real package over a temporary folder, and RunUntil steps the host
 * until an operation finishes. A load ends in one of two places, which the tests check against
 * each other: a callback, recorded in _calls, or a framework exception, found in the captured log.
 */
using BuiltIn.Launch;
using Engine;
using Engine.Logging;
using Engine.Packages;
using Engine.Packages.Assets;
using Engine.Packages.Operations;
using Engine.Packages.Parameters;
using Framework;
using Framework.Resource;

namespace BuiltIn.Tests.Launcher;

[Collection(PackageServicesCollection.Name)]
public sealed class GlobalConfigPackagesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("globalconfig-packages-").FullName;
    private readonly GameHost _host;
    private readonly LogCapture _log;
    /// <summary>
    /// Holds one text line per callback with its arguments in order, so a single comparison checks
    /// which callback ran, how often and with what.
    /// </summary>
    private readonly List<string> _calls = [];

    public GlobalConfigPackagesTests()
    {
        _host = new GameHost(new GameHostOptions { PersistentDataPath = Path.Combine(_root, "data"), LogToConsole = false });
        _log = _host.Log.Capture();
        // The field is static and outlives a test; a downloader left in it would be picked up by
        // the next CreateResourceDownloader, which cancels the one it replaces.
        GlobalConfig.m_Downloader = null;
    }

    public void Dispose()
    {
        _log.Dispose();
        // The manager is destroyed while the host and the asset folder still exist, since its
        // package works over both; the folder is deleted last.
        PackageManager.Destroy();
        PackageManager.SimulatedAssetsRoot = null;
        GlobalConfig.m_Downloader = null;
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>The launcher's package in the simulated mode over a small asset folder.</summary>
    private ResourcePackage SimulatedPackage()
    {
        // The simulated root holds one folder per package, and below it the asset path. hello.txt
        // is therefore loaded as "Assets/Art/hello", without the extension.
        var assets = Path.Combine(_root, "assets", GlobalConfig.m_PackageName, "Assets", "Art");
        Directory.CreateDirectory(assets);
        File.WriteAllText(Path.Combine(assets, "hello.txt"), "hello");
        PackageManager.SimulatedAssetsRoot = Path.Combine(_root, "assets");
        PackageManager.Initialize(new PackageLogger());
        var package = PackageManager.CreatePackage(GlobalConfig.m_PackageName);
        var init = package.InitializeAsync(new SimulatedModeParameters { SimulatedManifestPath = PackageManager.SimulateBuild("BuiltinBuildPipeline", GlobalConfig.m_PackageName) });
        RunUntil(() => init.IsDone);
        Assert.Equal(OperationStatus.Succeeded, init.Status);
        return package;
    }

    /// <summary>
    /// Steps at most 500 frames of 0.02 s, which is 10 s of game time, and gives background work a
    /// chance to finish between frames. Running out of frames fails the final assertion. The
    /// condition is evaluated several times per frame, so it must have no side effects.
    /// </summary>
    private void RunUntil(Func<bool> condition)
    {
        for (var i = 0; i < 500 && !condition(); i++)
        {
            _host.Step(0.02);
            if (!condition())
            {
                PackageManager.WaitForBackgroundWork(20);
            }
        }

        Assert.True(condition());
    }

    /// <summary>Calls the adapter on the engine's main-thread context, as the game does.</summary>
    private void Load(string name, Type type, int priority, LoadAssetCallbacks callbacks, object? userData)
    {
        // With this context current, the adapter's continuations go to the host and run when a
        // test steps it, not on a pool thread.
        SynchronizationContext.SetSynchronizationContext(_host.MainThread);
        GlobalConfig.LoadAssetAsync(name, type, priority, callbacks, userData);
    }

    /// <summary>
    /// Passing false leaves that callback null, which is how a test reaches the paths where nobody
    /// listens. The status is written as its number, and the duration in the current culture.
    /// </summary>
    private LoadAssetCallbacks Callbacks(bool success = true, bool failure = true) => new(
        success ? (name, asset, duration, user) => _calls.Add($"success {name} {((TextAsset)asset).Text} {duration} {user}") : null,
        failure ? (name, status, message, user) => _calls.Add($"failure {name} {(int)status} {message} {user}") : null);

    /// <summary>
    /// Keeps only framework exceptions, so other errors in the log do not disturb the comparisons.
    /// </summary>
    private IReadOnlyList<string> LoggedExceptions() =>
        [.. _log.Entries.Where(e => e.Level == LogLevel.Exception && e.Exception is FrameworkException).Select(e => e.Message)];

    [Fact]
    public void The_wrappers_fail_without_an_initialised_manager_and_the_downloader_is_dropped_first()
    {
        var package = SimulatedPackage();
        var first = GlobalConfig.CreateResourceDownloader(10, 3);
        var second = GlobalConfig.CreateResourceDownloader(10, 3);
        // Creating the second downloader cancelled the first, because GlobalConfig holds one at a
        // time.
        Assert.Equal("The download was cancelled.", first.Error);
        Assert.Same(second, GlobalConfig.m_Downloader);
        Assert.Equal(0, second.TotalDownloadCount);
        // The caller passes only 10 and 3; the timeout of 60 seconds is supplied beneath the call.
        Assert.Equal((10, 3, 60), (second.MaxParallel, second.Retries, second.TimeoutSeconds));

        PackageManager.Destroy();

        Assert.Throws<InvalidOperationException>(() => GlobalConfig.UpdatePackageVersionAsync(true, 60));
        Assert.Throws<InvalidOperationException>(() => GlobalConfig.UpdatePackageManifestAsync("1", true, 60));
        Assert.Throws<InvalidOperationException>(() => GlobalConfig.CreateResourceDownloader(10, 3));
        // The call above threw, yet the field is empty: the old downloader is let go before the
        // package is asked for, so a failure does not leave it in place.
        Assert.Null(GlobalConfig.m_Downloader);
        Assert.Equal(OperationStatus.Failed, second.Status);
        _ = package;
    }

    [Fact]
    public void The_version_request_is_the_package_operation_passed_through()
    {
        SimulatedPackage();

        var request = GlobalConfig.UpdatePackageVersionAsync(true, 60);
        RunUntil(() => request.IsDone);

        // A simulated package has no remote to ask, so the request fails; the package's own error
        // text shows that the wrapper hands back the operation unchanged.
        Assert.Equal(OperationStatus.Failed, request.Status);
        Assert.Contains("no remote services", request.Error);
    }

    /// <summary>
    /// The second row has both an empty name and no callbacks and still reports the name, so the
    /// name is checked first.
    /// </summary>
    [Theory]
    [InlineData(null, true, "Asset name is invalid.")]
    [InlineData("", false, "Asset name is invalid.")]
    [InlineData("Assets/Art/hello", false, "Load asset callbacks is invalid.")]
    public void Bad_arguments_raise_the_framework_exception_to_the_main_thread_without_a_callback(string? name, bool withCallbacks, string message)
    {
        Load(name!, typeof(TextAsset), 0, withCallbacks ? Callbacks() : null!, "user");
        // The call itself does not throw; the exception reaches the log only once the host runs a
        // frame.
        _host.Step(0.02);

        Assert.Equal([message], LoggedExceptions());
        Assert.Empty(_calls);
    }

    [Fact]
    public void An_unknown_asset_calls_the_failure_callback_with_status_1_before_any_wait()
    {
        SimulatedPackage();

        Load("Assets/Art/none", typeof(TextAsset), 0, Callbacks(), "user");

        // No frame has run since the call, so the failure was reported synchronously. The extra
        // frames below would reveal a second report.
        Assert.Equal(["failure Assets/Art/none 1 Can not load asset 'Assets/Art/none'. user"], _calls);
        _host.StepFrames(3, 0.02);
        Assert.Single(_calls);
        Assert.Equal(0, PackageManager.RunningOperationCount);
    }

    [Fact]
    public void An_unknown_asset_without_a_failure_callback_raises_its_message()
    {
        SimulatedPackage();

        Load("Assets/Art/none", typeof(TextAsset), 0, Callbacks(failure: false), null);
        _host.Step(0.02);

        Assert.Equal(["Can not load asset 'Assets/Art/none'."], LoggedExceptions());
        Assert.Empty(_calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_load_that_fails_reports_status_2_once_or_raises(bool withFailureCallback)
    {
        SimulatedPackage();

        // The asset exists but cannot be loaded as a Uri, so the name check passes and the load
        // itself fails. That gives status 2, where an unknown name gives 1.
        Load("Assets/Art/hello", typeof(Uri), 0, Callbacks(failure: withFailureCallback), 7);
        // Either outcome ends the wait, so a report in the wrong place fails the assertions below
        // and not the wait.
        RunUntil(() => _calls.Count > 0 || LoggedExceptions().Count > 0);
        _host.StepFrames(3, 0.02);

        if (withFailureCallback)
        {
            Assert.Equal(["failure Assets/Art/hello 2 Can not load asset 'Assets/Art/hello'. 7"], _calls);
            Assert.Empty(LoggedExceptions());
        }
        else
        {
            Assert.Empty(_calls);
            Assert.Equal(["Can not load asset 'Assets/Art/hello'."], LoggedExceptions());
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(-1)]
    public void A_load_that_succeeds_calls_the_success_callback_once_with_the_frame_time_it_took(int priority)
    {
        SimulatedPackage();
        var start = (float)_host.Time.Time;

        Load("Assets/Art/hello", typeof(TextAsset), priority, Callbacks(), "u");
        Assert.Empty(_calls);
        RunUntil(() => _calls.Count > 0);
        _host.StepFrames(3, 0.02);

        // The three extra frames ran after the callback, so their 0.06 s is taken off. If the load
        // took two frames, the clock is 0.10 s past the start and the upper bound is 0.04 s.
        var duration = (float)_host.Time.Time - start - (3 * 0.02f);
        var call = Assert.Single(_calls);
        Assert.StartsWith("success Assets/Art/hello hello ", call, StringComparison.Ordinal);
        // Split at spaces, the line is "success", the name, the text "hello", the duration and the
        // user data, so the duration has index 3. It was formatted in the current culture and must
        // be parsed in the same one.
        var reported = float.Parse(call.Split(' ')[3], System.Globalization.CultureInfo.CurrentCulture);
        Assert.InRange(reported, 0, duration + 0.0001f);
        Assert.EndsWith(" u", call, StringComparison.Ordinal);
    }
}
