/*
 * Tests the hand-over from the launcher to the game, which StartGame in the loading scene begins:
 * send message 10012, register the metadata images, load the entry assembly and start it. The load
 * mode decides whether the entry comes from a package or is already loaded in the process.
 * HandOverTimeline records each step together with the tips text shown at that moment, so the
 * tests check order and screen text at once. When a step fails, the tests look for the last event
 * reached, the logged error and tips that stopped at Text1.
 */
using System.Reflection;
using BuiltIn.Tests.SdkBridge;
using Engine.HotUpdate;
using Engine.Logging;
using Engine.Window.Rendering;

namespace BuiltIn.Tests.Launcher;

[Collection(EngineHostCollection.Name)]
public sealed class HandOverTests : IDisposable
{
    /// <summary>
    /// The part of a start event that shows the arguments the entry received; the tests put "start
    /// loaded" or "start packaged" before it to tell which assembly ran.
    /// </summary>
    private const string Entry = "(start hot game entry, 0)";

    private readonly LoadingScene _scene = new();
    private readonly HandOverTimeline _timeline;
    private readonly IDisposable _plugin;
    /// <summary>
    /// Stays null in tests of the modes that need no package.
    /// </summary>
    private HandOverPackage? _package;

    public HandOverTests()
    {
        var (plugin, scope) = RecordingPlugin.Use();
        // The signature is that of a Java method without parameters that returns a string; the
        // plugin answers it with a fixed value.
        plugin.Answer("getClientUUID", "()Ljava/lang/String;", "device-1");
        _plugin = scope;
        _scene.FindScreenObjects();
        // In a fresh copy mLaunchScripts is null, so the launcher has to be put in place by hand
        // before StartGame, and the trace gets the same object as its runner.
        SetStatic("BuiltIn.Launch.GlobalConfig", "mLaunchScripts", _scene.Launcher);
        var trace = _scene.Fresh.Get("UserLaunchTrace", "Ins")!;
        trace.GetType().GetMethod("SetSendRunner")!.Invoke(trace, [_scene.Launcher]);
        // Reading the property makes sure the entry is loaded before StartGame looks for it, and
        // before the timeline exists, so this load is not among the recorded events.
        _ = HotEntryImages.LoadedEntry;
        // Passed as a function so that the tips are read anew at each event.
        _timeline = new HandOverTimeline(() => _scene.Tips);
    }

    /// <summary>
    /// Text1 is on screen while the package hand-over runs; Text2 replaces it only after the entry
    /// has returned.
    /// </summary>
    private string Text1 => _scene.TextDesc(1);

    private string Text2 => _scene.TextDesc(2);

    private static string[] ImageEvents => [.. HandOverPackage.ImageNames.Select(n => $"image {n} Ok")];

    /// <summary>
    /// The tested modes 0, 4, 5 and 9 all lie outside 1 to 3, the modes that use the package.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(0)]
    [InlineData(9)]
    public void Modes_without_a_package_call_the_loaded_entry_once_and_leave_the_tips_alone(int mode)
    {
        Assert.Same(HotEntryImages.LoadedEntry, HotAssemblies.FindLoaded("GameHotEntry"));
        _scene.Call("UpdateStateTips", "Check Version", 0f);

        StartGame(mode);

        Assert.Equal(["message 10012", $"start loaded {Entry}"], _timeline.Names);
        Assert.Equal("Check Version", _scene.Tips);
        Assert.False(_scene.At("EventSystem").ActiveSelf);
        Assert.Equal("Enter_Game", _scene.Field<object>("mLauncherState").ToString());
    }

    [Theory]
    [InlineData(2)]
    [InlineData(1)]
    [InlineData(3)]
    public void A_package_mode_registers_the_eleven_images_in_order_then_loads_and_starts_the_entry(int mode)
    {
        // Each case names its assembly differently, so the assembly event proves that this case's
        // bytes were loaded and not those of an earlier one.
        _package = new HandOverPackage(_scene, HotEntryImages.Entry("PackagedEntry" + mode, "packaged"));

        StartGame(mode);

        // The message goes out while the tips are still empty. Even the start event carries Text1,
        // because the text changes to Text2 only after the entry has run.
        Assert.Equal(
            [("message 10012", ""), .. ImageEvents.Select(e => (e, Text1)), ("assembly PackagedEntry" + mode, Text1), ($"start packaged {Entry}", Text1)],
            _timeline.Events);
        Assert.Equal(Text2, _scene.Tips);
        Assert.Equal(11, HandOverPackage.ImageNames.Distinct().Count());
        Assert.All(HandOverPackage.ImageNames, n => Assert.True(MetadataImages.IsRegistered(n), n));
    }

    [Fact]
    public void A_sixth_image_missing_from_the_package_ends_the_hand_over_before_the_entry()
    {
        _package = new HandOverPackage(_scene, HotEntryImages.Entry("PackagedEntryNoSixth", "packaged"), (name, bytes) => name == "Engine" ? null : bytes);

        StartGame(3);

        // "Engine" is at index 5 of ImageNames, so the five images before it are registered and
        // nothing follows: an image missing from the package stops the hand-over.
        Assert.Equal(["message 10012", .. ImageEvents.Take(5)], _timeline.Names);
        Assert.Equal(Text1, _scene.Tips);
        Assert.Contains(_scene.Log.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("Assets/Art/ScriptsRes/AOTMeta/Engine", StringComparison.Ordinal));
    }

    [Fact]
    public void An_image_the_runtime_refuses_is_passed_over_and_the_hand_over_goes_on()
    {
        _package = new HandOverPackage(_scene, HotEntryImages.Entry("PackagedEntryBadImage", "packaged"), (name, bytes) => name == "System.Linq" ? "not an image"u8.ToArray() : bytes);

        StartGame(2);

        var expected = ImageEvents.ToArray();
        // "System.Linq" is at index 2. Its bytes are no assembly, so the event has "?" for the
        // name. Unlike a missing asset, a refused image does not stop the images after it.
        expected[2] = "image ? BadImage";
        Assert.Equal(["message 10012", .. expected, "assembly PackagedEntryBadImage", $"start packaged {Entry}"], _timeline.Names);
        Assert.Equal(Text2, _scene.Tips);
    }

    [Theory]
    [InlineData("two starts", typeof(AmbiguousMatchException))]
    [InlineData("raises", typeof(InvalidOperationException))]
    public void An_entry_that_cannot_start_ends_the_hand_over_with_an_error_and_no_game_starting_text(string variant, Type error)
    {
        var name = "PackagedEntry" + variant.Replace(' ', '_');
        var bytes = variant == "raises" ? HotEntryImages.Raising(name, "packaged") : HotEntryImages.TwoStarts(name, "packaged");
        _package = new HandOverPackage(_scene, bytes);

        StartGame(2);

        // The raising entry is found and called, so it records its start before it throws. With
        // two matching starts the lookup itself is ambiguous and nothing is called.
        var expectedCalls = variant == "raises" ? 1 : 0;
        Assert.Equal(expectedCalls, _timeline.Names.Count(n => n.StartsWith("start", StringComparison.Ordinal)));
        Assert.Contains(_scene.Log.Entries, e => e.Level == LogLevel.Exception && error.IsInstanceOfType(e.Exception));
        Assert.Equal(Text1, _scene.Tips);
    }

    [Fact]
    public void A_missing_game_entry_asset_is_logged_and_ends_the_hand_over()
    {
        _package = new HandOverPackage(_scene, entry: null);

        StartGame(2);

        // Only the end of the line is compared, so text in front of the marker does not matter.
        Assert.Contains(_scene.Log.Messages(LogLevel.Info), m => m.EndsWith(">>>>>>>>>>Assets/Art/ScriptsRes/HotDll/GameHotEntry", StringComparison.Ordinal));
        Assert.DoesNotContain(_timeline.Names, n => n.StartsWith("assembly", StringComparison.Ordinal) || n.StartsWith("start", StringComparison.Ordinal));
        Assert.Equal(Text1, _scene.Tips);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_hand_over_does_nothing_whether_the_first_succeeded_or_failed(bool firstFails)
    {
        var bytes = firstFails ? HotEntryImages.Raising("PackagedEntryAgainFail", "packaged") : HotEntryImages.Entry("PackagedEntryAgain", "packaged");
        _package = new HandOverPackage(_scene, bytes);
        StartGame(2);
        // Counted after the first hand-over has ended; the second must add nothing, not even
        // message 10012. A raising entry still records one start, so the checks below hold for
        // both rows.
        var before = _timeline.Events.Count;

        StartGame(2);

        Assert.Equal(before, _timeline.Events.Count);
        Assert.Single(_timeline.Names, n => n == "message 10012");
        Assert.Single(_timeline.Names, n => n.StartsWith("start", StringComparison.Ordinal));
    }

    [Fact]
    public void With_the_shared_mode_above_3_the_images_come_from_the_streaming_assets_and_missing_files_are_skipped()
    {
        _package = new HandOverPackage(_scene, HotEntryImages.Entry("PackagedEntryStreaming", "packaged"));
        var streaming = _scene.Host.Platform.StreamingAssetsPath;
        Directory.CreateDirectory(streaming);
        // Only two of the eleven files are provided. Both events appear in the order of
        // ImageNames, and the nine absent files leave no event and do not stop the hand-over.
        File.Copy(HandOverPackage.AssemblyFile("System.Linq"), Path.Combine(streaming, "System.Linq.bytes"));
        File.Copy(HandOverPackage.AssemblyFile("Framework"), Path.Combine(streaming, "Framework.bytes"));
        // The two modes differ on purpose, which the StartGame helper cannot do: the scene's mode
        // 2 takes the entry from the package, while the shared mode 5 takes the images from the
        // streaming assets.
        _scene.SetEnumField("m_ResourceLoadMode", 2);
        SetStaticEnum("BuiltIn.Launch.GlobalConfig", "m_ResourceLoadMode", 5);

        _scene.Call("StartGame");
        Assert.True(_scene.PumpUntil(() => _timeline.Names.Any(n => n.StartsWith("start", StringComparison.Ordinal))), "the game did not start");

        Assert.Equal(["message 10012", "image System.Linq Ok", "image Framework Ok", "assembly PackagedEntryStreaming", $"start packaged {Entry}"], _timeline.Names);
    }

    [Fact]
    public void Once_the_hand_over_has_switched_the_event_system_off_the_dialog_buttons_are_dead()
    {
        using var renderer = new SceneRenderer();
        // The dialog is opened before the hand-over, so that its buttons are on screen when the
        // event system goes off.
        _scene.Call("ShowDownLoadRes", "12.5");
        Assert.True(_scene.At("Loading/Dialog").ActiveSelf);

        StartGame(4);

        Assert.False(_scene.ClickAsUser("Loading/Dialog/Kuang/Confirm", renderer));
        Assert.False(_scene.ClickAsUser("Loading/Dialog/Kuang/Close", renderer));
        // The dialog is still open and agreeToDownLoadRes still false, so neither click reached a
        // handler.
        Assert.True(_scene.At("Loading/Dialog").ActiveSelf);
        Assert.False(_scene.Field<bool>("agreeToDownLoadRes"));
        Assert.DoesNotContain(_scene.Log.Messages(LogLevel.Error), m => m.StartsWith("OnDialog", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        // The timeline closes first so that teardown is not recorded. The package's logger writes
        // to the scene's host, so the package goes before the scene.
        _timeline.Dispose();
        _package?.Dispose();
        _plugin.Dispose();
        _scene.Dispose();
    }

    // The start-up has copied the scene's mode into the shared one before any hand-over.
    private void StartGame(int mode)
    {
        _scene.SetEnumField("m_ResourceLoadMode", mode);
        SetStaticEnum("BuiltIn.Launch.GlobalConfig", "m_ResourceLoadMode", mode);
        _scene.Call("StartGame");
        // The hand-over has to finish within these five frames, because most callers check the
        // result at once without polling.
        _scene.Host.StepFrames(5, 1.0 / 60);
    }

    /// <summary>
    /// Finds public static fields only; a renamed field gives null and fails here at once.
    /// </summary>
    private void SetStatic(string type, string field, object? value) =>
        _scene.Fresh.Type(type).GetField(field, BindingFlags.Public | BindingFlags.Static)!.SetValue(null, value);

    private void SetStaticEnum(string type, string field, int value)
    {
        var info = _scene.Fresh.Type(type).GetField(field, BindingFlags.Public | BindingFlags.Static)!;
        // The enum type is known only at run time, from the scene's copy of the assembly, so the
        // number is converted to the field's own type. Numbers without a named member, if any, are
        // accepted too.
        info.SetValue(null, Enum.ToObject(info.FieldType, value));
    }
}
