using System.Globalization;
using System.Reflection;
using App.NativePlugin;
using BuiltIn.SDK;
using Engine;
using Engine.Bridge;
using Engine.Logging;
using Engine.Platform;
using Engine.Window.Desktop;

namespace App.Tests.NativePlugin;

/// <summary>
/// The registered plug-in and the current host belong to the whole process, so a test running
/// beside these could replace them halfway. Test classes that touch them should join this
/// collection by its name.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CurrentEngineCollection
{
    public const string Name = "Current engine";
}

[Collection(CurrentEngineCollection.Name)]
public sealed class DesktopPluginTests : IDisposable
{
    /// <summary>
    /// Only a path: the folder is not created here, so the tests for the first device id also cover
    /// a missing folder, and Dispose must check that it exists.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "desktop-plugin-" + Guid.NewGuid().ToString("N"));
    private readonly EngineLog _log = new() { WriteToConsole = false };

    public void Dispose()
    {
        // The log is closed before the folder is deleted.
        _log.Dispose();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void The_device_id_survives_a_restart_over_the_same_folder_and_differs_elsewhere()
    {
        var first = Plugin().Call<string>("getClientUUID");

        // A new plug-in over the same folder is what the next launch of the app makes.
        var afterRestart = Plugin().Call<string>("getClientUUID");
        var elsewhere = Plugin(folder: Path.Combine(_folder, "other")).Call<string>("getClientUUID");

        // The id has 32 lowercase hexadecimal digits and no hyphens.
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, afterRestart);
        Assert.NotEqual(first, elsewhere);
        // The file must equal the id exactly, so even a trailing line break would fail.
        Assert.Equal(first, File.ReadAllText(Path.Combine(_folder, DeviceIdentity.FileName)));
    }

    [Fact]
    public void Two_plug_ins_making_the_first_id_at_once_agree_on_it()
    {
        // Holds all eight workers back until the last has arrived, so that their calls to Get
        // overlap as closely as possible.
        using var start = new Barrier(8);
        // The degree of parallelism must match the barrier's count: with fewer workers at a time,
        // those waiting would sit out the ten seconds.
        var ids = Enumerable.Range(0, 8).AsParallel().WithDegreeOfParallelism(8)
            .Select(_ =>
            {
                var identity = new DeviceIdentity(_folder, _log);
                start.SignalAndWait(TimeSpan.FromSeconds(10));
                return identity.Get();
            })
            .ToArray();

        Assert.Single(ids.Distinct());
        // Workers that lost the race must not leave temporary files behind.
        Assert.DoesNotContain(Directory.GetFiles(_folder), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_id_file_is_replaced_once_with_a_warning()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, DeviceIdentity.FileName), "not an id");
        // Opened before the first call, since the warning is expected while the damaged file is
        // read.
        using var capture = _log.Capture();

        var id = Plugin().Call<string>("getClientUUID");

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, Plugin().Call<string>("getClientUUID"));
        // Counts over both calls: the first replaces the file and warns, the second reads the new
        // id and stays silent.
        Assert.Single(capture.Messages(LogLevel.Warning));
    }

    [Theory]
    [InlineData("ja-JP", "UTC", "JP", "ja")]
    [InlineData("de-CH", "UTC", "CH", "de")]
    [InlineData("zh-TW", "UTC", "TW", "zh")]
    [InlineData("", "Europe/Paris", "FR", "en")]
    [InlineData("", "UTC", null, "en")]
    public void Country_and_language_come_from_the_culture_and_else_from_the_time_zone(string culture, string zone, string? country, string language)
    {
        // Both cultures are kept and restored in the finally block; otherwise a failing row would
        // leave its culture to whatever runs next in this context.
        var before = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = new CultureInfo(culture);
            // The empty name is the invariant culture, which has no region, so the clock's zone
            // decides the country: Europe/Paris gives FR and UTC gives null. The invariant
            // culture's own language code is "iv", so the expected "en" is a fallback.
            var plugin = Plugin(clock: new ZoneClock(zone, DateTimeOffset.UtcNow));

            Assert.Equal(country, plugin.Call<string?>("getTheCodeOfCountry"));
            Assert.Equal(language, plugin.Call<string>("getSysLangCode"));
        }
        finally
        {
            (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture) = before;
        }
    }

    [Theory]
    [InlineData("Asia/Tokyo", "2025-01-15T00:00:00Z", "GMT+09:00")]
    [InlineData("America/St_Johns", "2025-01-15T00:00:00Z", "GMT-03:30")]
    [InlineData("Europe/Berlin", "2025-07-15T00:00:00Z", "GMT+02:00")]
    [InlineData("UTC", "2025-07-15T00:00:00Z", "GMT+00:00")]
    public void The_time_zone_is_its_current_offset_and_its_id(string zone, string utcNow, string offset)
    {
        // The fixed instant decides about summer time: Berlin is at +02:00 in July though its
        // standard offset is +01:00. St John's covers a negative offset that is not a whole hour.
        var plugin = Plugin(clock: new ZoneClock(zone, DateTimeOffset.Parse(utcNow, CultureInfo.InvariantCulture)));

        Assert.Equal(offset, plugin.Call<string>("getLocalTimeZone"));
        Assert.Equal(zone, plugin.Call<string>("getIdOfLocalTimeZone"));
    }

    [Fact]
    public void On_the_system_clock_the_machine_s_own_time_zone_is_reported()
    {
        var plugin = Plugin();

        Assert.Equal(TimeZoneInfo.Local.Id, plugin.Call<string>("getIdOfLocalTimeZone"));
        // The offset depends on the machine and the date, so only its form is checked.
        Assert.Matches(@"^GMT[+-]\d\d:\d\d$", plugin.Call<string>("getLocalTimeZone"));
    }

    [Fact]
    public void The_battery_level_is_read_where_the_machine_reports_a_battery()
    {
        // Imitates the Linux layout with one folder per supply, each holding small text files such
        // as type and capacity.
        var supplies = Path.Combine(_folder, "power_supply");
        Directory.CreateDirectory(Path.Combine(supplies, "AC"));
        File.WriteAllText(Path.Combine(supplies, "AC", "type"), "Mains\n");
        using var capture = _log.Capture();

        // A mains supply alone is no battery, so the answer is null and one line of information is
        // logged.
        Assert.Null(Plugin(powerSupplies: supplies).Call<string?>("getPhonePowerValue"));
        Assert.Single(capture.Messages(LogLevel.Info));

        Directory.CreateDirectory(Path.Combine(supplies, "BAT0"));
        File.WriteAllText(Path.Combine(supplies, "BAT0", "type"), "Battery\n");
        File.WriteAllText(Path.Combine(supplies, "BAT0", "capacity"), "87\n");
        // The file's trailing line break must be trimmed: "87\n" is answered as "87".
        Assert.Equal("87", Plugin(powerSupplies: supplies).Call<string>("getPhonePowerValue"));
    }

    [Fact]
    public void Application_facts_network_type_and_clipboard_are_the_desktop_s()
    {
        var reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        var clipboard = new MemoryClipboard();
        // The lambda captures the local variable and not its value, so each assignment below
        // changes what this same plug-in reports.
        var plugin = Plugin(clipboard: clipboard, reachability: () => reachability);

        Assert.Equal("Tidewell", plugin.Call<string>("getApplicationName"));
        Assert.Equal("com.orrinworks.tidewell", plugin.Call<string>("getAppId"));
        Assert.Equal("WIFI", plugin.Call<string>("getNetType"));
        reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.Equal("MOBILE", plugin.Call<string>("getNetType"));
        reachability = NetworkReachability.NotReachable;
        Assert.Equal("NONE", plugin.Call<string>("getNetType"));

        plugin.Call<object?>("clipboardCopyText", "copied text");
        Assert.Equal("copied text", plugin.Call<string>("clipboardPasteText"));
        // The copied text is still in the clipboard, so the null that follows comes from its being
        // unavailable and not from its being empty.
        clipboard.IsAvailable = false;
        Assert.Null(plugin.Call<string?>("clipboardPasteText"));
    }

    [Fact]
    public void A_call_without_a_desktop_meaning_logs_once_per_call_and_answers_nothing()
    {
        using var host = NewHost();
        using var capture = host.Log.Capture();
        var plugin = new DesktopPlugin(Options(host.Log));
        // Both bridge classes are served by the plug-in until the scope is disposed at the end of
        // the test.
        using var scope = NativePluginRegistry.Use(plugin, DesktopPlugin.BridgeInterfaceClass, DesktopPlugin.SysBridgeInterfaceClass);
        var answered = 0;

        // Called twice on purpose: the expected list holds two equal lines, so logging only the
        // first use of a method would fail.
        BInterfaceSdk.LoginWithGoogle("tag");
        BInterfaceSdk.LoginWithGoogle("tag");
        // Without a desktop meaning a call answers with its type's default: false, 0 or null.
        Assert.False(BInterfaceSdk.IsFbTokenAvailable());
        Assert.False(BInterfaceSdk.IsNotificationEnabled());
        Assert.Equal(0, BInterfaceSdk.GetHeightOfScreenHair());
        Assert.Null(BInterfaceSdk.GetClientAdvertisingId());
        BInterfaceSdk.GetGoodsDetailList("[\"gems\"]", (_, _) => answered++);

        // The lines carry the Java signature, so "(Ljava/lang/String;)V" is a method that takes a
        // string and returns nothing. The list fixes the number and order of the messages too. The
        // last line shows that GetGoodsDetailList reaches the bridge under another name,
        // getProdsDetAsync.
        Assert.Equal(
            [
                "BridgeInterface.loginWithGoogle(Ljava/lang/String;)V is not available on this platform.",
                "BridgeInterface.loginWithGoogle(Ljava/lang/String;)V is not available on this platform.",
                "BridgeInterface.isFbTokenAvailable()Z is not available on this platform.",
                "BridgeInterface.isNotificationEnabled()Z is not available on this platform.",
                "BridgeInterface.getHeightOfScreenHair()I is not available on this platform.",
                "BridgeInterface.getClientAdvertisingId()Ljava/lang/String; is not available on this platform.",
                "BridgeInterface.getProdsDetAsync(Ljava/lang/String;Lcom/orrinworks/tidewell/interfaceForGantry/MyISDKPayListener;)V is not available on this platform.",
            ],
            capture.Messages(LogLevel.Info));
        // The listener is not called back, not even with a failure, so a caller must not wait for
        // it.
        Assert.Equal(0, answered);
    }

    [Fact]
    public void Every_operation_of_the_facade_and_the_sets_finds_its_method_in_the_desktop_plug_in()
    {
        using var host = NewHost();
        using var scope = NativePluginRegistry.Use(new DesktopPlugin(Options(host.Log)), DesktopPlugin.BridgeInterfaceClass, DesktopPlugin.SysBridgeInterfaceClass);
        // Collects the public static methods by reflection, so an operation added to one of these
        // types is covered without changing the test. IsSpecialName leaves out property accessors.
        var operations = new[] { typeof(BInterfaceSdk), typeof(BridgeAndroid), typeof(BridgeIOS), typeof(BInterfaceSystem) }
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(m => !m.IsSpecialName)
            .ToList();

        foreach (var operation in operations)
        {
            // Makes an argument for each parameter: "x" for a string, two numbers for an int
            // array, the default for a value type, and null for the rest, such as callbacks.
            var args = operation.GetParameters().Select(p => p.ParameterType switch
            {
                var t when t == typeof(string) => "x",
                var t when t == typeof(int[]) => new[] { 1, 2 },
                var t when t.IsValueType => Activator.CreateInstance(t),
                _ => null,
            }).ToArray();
            // Invoke wraps what the operation throws, so the message below reads the inner
            // exception.
            var error = Record.Exception(() => operation.Invoke(null, args));
            Assert.True(error is null, $"{operation.DeclaringType!.Name}.{operation}: {error?.InnerException?.Message}");
        }
    }

    [Fact]
    public void Register_makes_the_plug_in_answer_both_classes_for_the_whole_process()
    {
        using var host = NewHost();
        try
        {
            // Register returns no scope to dispose, so the finally block must reset the registry
            // or the plug-in would stay for later tests.
            var plugin = DesktopPlugin.Register(host, "Tidewell", "com.orrinworks.tidewell");

            Assert.Same(plugin, NativePluginRegistry.Find(DesktopPlugin.BridgeInterfaceClass));
            Assert.Same(plugin, NativePluginRegistry.Find(DesktopPlugin.SysBridgeInterfaceClass));
            // A second plug-in over the host's data path must give the same id, which shows that
            // Register took its folder from the host.
            Assert.Equal(BInterfaceSdk.GetClientUuid(), new DesktopPlugin(Options(host.Log, host.Platform.PersistentDataPath)).Call<string>("getClientUUID"));

            // Without a window the clipboard is not reachable: the call is logged, nothing is faked.
            Assert.Null(BInterfaceSdk.ClipboardPasteText());
        }
        finally
        {
            NativePluginRegistry.Reset();
        }
    }

    /// <summary>
    /// The host keeps its data in the test's folder, so Dispose removes that as well.
    /// </summary>
    private GameHost NewHost() => new(new GameHostOptions
    {
        PersistentDataPath = _folder,
        NetworkReachability = NetworkReachability.ReachableViaLocalAreaNetwork,
        LogToConsole = false,
    });

    /// <summary>
    /// The defaults keep the real machine out: no network, no clipboard and a power-supply folder
    /// that does not exist. Only the clock falls back to the system's, which one test relies on.
    /// </summary>
    private DesktopPluginOptions Options(EngineLog log, string? folder = null, TimeProvider? clock = null, IClipboard? clipboard = null,
        Func<NetworkReachability>? reachability = null, string? powerSupplies = null) => new()
        {
            PersistentDataPath = folder ?? _folder,
            Log = log,
            ApplicationName = "Tidewell",
            ApplicationId = "com.orrinworks.tidewell",
            Clock = clock ?? TimeProvider.System,
            Clipboard = clipboard,
            Reachability = reachability ?? (() => NetworkReachability.NotReachable),
            PowerSupplyPath = powerSupplies ?? Path.Combine(_folder, "no-power-supplies"),
        };

    /// <summary>
    /// Makes a new plug-in on each call, all writing to the same log, so no state can pass between
    /// two of them except through the folder.
    /// </summary>
    private DesktopPlugin Plugin(string? folder = null, TimeProvider? clock = null, IClipboard? clipboard = null,
        Func<NetworkReachability>? reachability = null, string? powerSupplies = null) =>
        new(Options(_log, folder, clock, clipboard, reachability, powerSupplies));

    /// <summary>
    /// A clock that stands still in a chosen zone. The zone is looked up once, at construction, so
    /// an unknown id throws there.
    /// </summary>
    private sealed class ZoneClock(string zone, DateTimeOffset utcNow) : TimeProvider
    {
        public override TimeZoneInfo LocalTimeZone { get; } = TimeZoneInfo.FindSystemTimeZoneById(zone);

        public override DateTimeOffset GetUtcNow() => utcNow;
    }

    /// <summary>
    /// GetText ignores IsAvailable, so a null answer while it is false proves that the plug-in
    /// asked for the availability first.
    /// </summary>
    private sealed class MemoryClipboard : IClipboard
    {
        private string? _text;

        public bool IsAvailable { get; set; } = true;

        public string? GetText() => _text;

        public void SetText(string text) => _text = text;
    }
}

/// <summary>
/// Lets a test call the plug-in by Java method name along the same route as the app's code, through
/// the registry and a class handle, instead of reaching into the object.
/// </summary>
internal static class DesktopPluginCalls
{
    /// <summary>Calls a method of "BridgeInterface" on the plug-in through a real class handle.</summary>
    public static T Call<T>(this DesktopPlugin plugin, string method, params JavaArg[] args)
    {
        // The registration lasts until the method returns, so plug-ins called in turn do not get
        // in each other's way.
        using var scope = NativePluginRegistry.Use(plugin, DesktopPlugin.BridgeInterfaceClass);
        var handle = new JavaClass(DesktopPlugin.BridgeInterfaceClass);
        // The type argument picks the route: object means a call without a result, and other types
        // are read as a string. In practice T is therefore string or object.
        object? result = typeof(T) == typeof(object) ? Void(() => handle.CallStatic(method, args)) : handle.CallStaticString(method, args);
        return (T)result!;
    }

    /// <summary>
    /// Turns a call without a result into an expression with the value null, so that it can stand
    /// in the conditional above.
    /// </summary>
    private static object? Void(Action action)
    {
        action();
        return null;
    }
}
