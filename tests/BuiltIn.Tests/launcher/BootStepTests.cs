using System.Globalization;
using System.Reflection;
using BuiltIn.Tests.SdkBridge;
using BuiltIn.Utils;

namespace BuiltIn.Tests.Launcher;

// Single boot steps on the loading scene, in process: what the version check does before its request, and what a
// download progress report shows.
[Collection(EngineHostCollection.Name)]
public sealed class BootStepTests : IDisposable
{
    private readonly LoadingScene _scene = new();
    private readonly HandOverTimeline _timeline;
    private readonly IDisposable _plugin;

    public BootStepTests()
    {
        var (plugin, scope) = RecordingPlugin.Use();
        plugin.Answer("getClientUUID", "()Ljava/lang/String;", "device-1");
        _plugin = scope;
        _scene.FindScreenObjects();
        var trace = _scene.Fresh.Get("UserLaunchTrace", "Ins")!;
        trace.GetType().GetMethod("SetSendRunner")!.Invoke(trace, [_scene.Launcher]);
        _timeline = new HandOverTimeline(() => _scene.Tips);
    }

    // The stored version is read before the request is built; a request that cannot even be built ends the check
    // there, before its guarded block: no failure report and no package initialisation.
    [Theory]
    [InlineData(false, null, null)]
    [InlineData(true, "", "1.0.0")]
    [InlineData(true, "2.4.1", "2.4.1")]
    public void The_version_check_takes_the_stored_resource_version_unless_it_is_the_empty_text(bool written, string? stored, string? expected)
    {
        if (written)
        {
            MGameStoreMgr.SetStoreString("localResVersionKey", stored!);
        }

        SetStatic("m_VersionConfigUrl", "not a url");

        var check = (Task)_scene.Call("CheckResVersion")!;
        _scene.Host.StepFrames(3, 1.0 / 60);

        Assert.Equal(expected, GetStatic("m_LocalStoreVersion"));
        Assert.IsType<ArgumentException>(check.Exception?.InnerException);
        Assert.Equal(_scene.TextDesc(3), _scene.Tips);
        Assert.Equal("Check_ResVersion", _scene.Field<object>("mLauncherState").ToString());
        Assert.Equal(["message 10004"], _timeline.Names);
    }

    // The ratio and the percentage use the full 64-bit counts; only the telemetry gets their low 32 bits.
    [Theory]
    [InlineData(1000L, 999L, 99, 0.999f)]
    [InlineData(3_000_000_000L, 1_500_000_000L, 50, 0.5f)]
    [InlineData(6_442_450_944L, 4_294_967_296L, 66, 2f / 3f)]
    public void A_progress_report_shows_the_truncated_percentage_and_raises_the_bar_to_the_ratio(long total, long current, int percent, float bar)
    {
        _scene.Call("OnDownloadProgressUpdateFunction", 3, 1, total, current);

        Assert.Equal(string.Format(CultureInfo.InvariantCulture, _scene.TextDesc(6), percent), _scene.Tips);
        Assert.Equal(bar, _scene.Fill);
    }

    public void Dispose()
    {
        _timeline.Dispose();
        _plugin.Dispose();
        _scene.Dispose();
    }

    private FieldInfo Static(string field) =>
        _scene.Fresh.Type("BuiltIn.Launch.GlobalConfig").GetField(field, BindingFlags.Public | BindingFlags.Static)!;

    private object? GetStatic(string field) => Static(field).GetValue(null);

    private void SetStatic(string field, object? value) => Static(field).SetValue(null, value);
}
