using Engine;
using Engine.Bridge;
using Engine.Logging;
using Engine.Platform;
using Engine.Window.Desktop;

namespace App.NativePlugin;

/// <summary>
/// The native plug-in of the desktop: it implements the Java classes "BridgeInterface" and "SysBridgeInterface" of
/// the package "com.orrinworks.tidewell.interfaceForGantry" with the desktop's own equivalents.
/// </summary>
/// <remarks>
/// Device id, country, language, time zone, clipboard, application name and id, network type and battery level are
/// answered from the machine. Every other method (accounts, store, sharing, analytics, reviews, notifications,
/// vibration) is accepted with its exact signature, writes one log line per call saying it is not available here, and
/// answers no value, false or 0: it never reports a success that did not happen. Main thread only.
/// </remarks>
public sealed class DesktopPlugin : INativePlugin
{
    /// <summary>The Java package of the plug-in's classes.</summary>
    public const string JavaPackage = "com.orrinworks.tidewell.interfaceForGantry";

    /// <summary>The class every bridge operation calls.</summary>
    public const string BridgeInterfaceClass = JavaPackage + ".BridgeInterface";

    /// <summary>The second class, on which a handle is made and nothing is called.</summary>
    public const string SysBridgeInterfaceClass = JavaPackage + ".SysBridgeInterface";

    private const string S = JniSignature.StringDescriptor;
    private const string Listener = "Lcom/orrinworks/tidewell/interfaceForGantry/MyISDKPayListener;";

    private readonly Dictionary<(string Name, string Signature), Func<JavaCall, object?>> _methods = [];
    private readonly EngineLog _log;

    /// <summary>Makes the plug-in over the facts and folders of <paramref name="options"/>.</summary>
    public DesktopPlugin(DesktopPluginOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _log = options.Log;
        var identity = new DeviceIdentity(options.PersistentDataPath, options.Log);
        var locale = new SystemLocale(options.Clock, options.ZoneTablePath);
        var battery = new BatteryLevel(options.PowerSupplyPath);

        Answer("getClientUUID", $"(){S}", _ => identity.Get());
        Answer("getTheCodeOfCountry", $"(){S}", _ => locale.CountryCode());
        Answer("getSysLangCode", $"(){S}", _ => locale.LanguageCode());
        Answer("getLocalTimeZone", $"(){S}", _ => locale.TimeZoneOffset());
        Answer("getIdOfLocalTimeZone", $"(){S}", _ => locale.TimeZoneId());
        Answer("getApplicationName", $"(){S}", _ => options.ApplicationName);
        Answer("getAppId", $"(){S}", _ => options.ApplicationId);
        Answer("getNetType", $"(){S}", _ => NetTypeOf(options.Reachability()));
        Answer("getPhonePowerValue", $"(){S}", call => battery.Read() ?? NotAvailable(call));
        Answer("clipboardCopyText", $"({S})V", call => CopyText(options.Clipboard, call));
        Answer("clipboardPasteText", $"(){S}", call => options.Clipboard is { IsAvailable: true } clipboard ? clipboard.GetText() : NotAvailable(call));

        string[] unavailable =
        [
            $"getClientAdvertisingId(){S}", $"getIdWithRemotePush(){S}", "hasExtStorePermission()Z",
            $"sendInAppReview({S}Z)V", $"initReviewManager({S}Z)V",
            "startPhoneVibrator(I)V", "startPhoneVibrator([IZ)V", "stopPhoneVibrator()V",
            $"SystemShare({S}{S})V", $"SystemShareContentAndImg({S}{S}{S})V",
            $"logRegisteredEvent(I{S})V", $"logRechargeCreditsEvent(I{S}{S}ID)V", $"logPurchasedEvent(II{S}{S}{S}D)V",
            $"loginWithFacebook({S}{S})V", "isFbTokenAvailable()Z", "logoutWithFacebookOnBtn()V", $"gotoFbApplication({S})V",
            $"fbGameRequestShare({S}{S})V", $"fbShareImage({S}{S}{S})V", $"fbShareLink({S}{S}{S})V", $"fbShareVideo({S}{S}{S}{S})V",
            $"loginWithGoogle({S})V", "logoutWithGoogle()V", "isGoogleTokenAvailable()Z", "getHeightOfScreenHair()I",
            $"sendTraceEvent({S})V", $"getInfoFromShareTrace(){S}", "shareTracePromoterShare()V",
            $"setAppsflyerTraceId({S})V", $"getTraceIdFromAppsFlyer({S}){S}", $"logAppsFlyersEvent({S}{S})V",
            $"getProdsDetAsync({S}{Listener})V", $"getShopGoodsListDetails({S}{S})V", $"launchPurchase({S})V",
            $"consumerOrderIdConfirm({S}{S})V", $"handleUnConsumerOrder({S})V",
            $"sendFireBaseStrEvent({S}{S})V", $"sendFirebaseDefaultEventParam({S})V", $"setFirebaseUserProperty({S}{S})V",
            $"handlePayVerifyResult({S}{S})V", "handlePayVerifyResult()V",
            "shouldShowRequestPermissionRationale()Z", "isNotificationEnabled()Z", "requestNotificationPermission()V",
            $"GPGSAutoLogin({S})V", $"GPGSActiveLogin({S})V",
        ];
        foreach (var method in unavailable)
        {
            var open = method.IndexOf('(', StringComparison.Ordinal);
            Answer(method[..open], method[open..], NotAvailable);
        }
    }

    /// <summary>Every static method of "BridgeInterface" the plug-in implements, as (name, JNI signature).</summary>
    public IReadOnlyCollection<(string Name, string Signature)> Methods => _methods.Keys;

    /// <summary>
    /// Makes the plug-in over <paramref name="host"/>'s persistent-data folder, log, clock and network reachability and
    /// the window's clipboard, and registers it process-wide for both of its Java classes.
    /// </summary>
    public static DesktopPlugin Register(GameHost host, string applicationName, string applicationId)
    {
        ArgumentNullException.ThrowIfNull(host);
        var plugin = new DesktopPlugin(DesktopPluginOptions.For(host, applicationName, applicationId));
        NativePluginRegistry.Register(plugin, BridgeInterfaceClass, SysBridgeInterfaceClass);
        return plugin;
    }

    /// <inheritdoc />
    public bool TryInvokeStatic(JavaCall javaCall, out object? result)
    {
        ArgumentNullException.ThrowIfNull(javaCall);
        result = null;
        if (javaCall.ClassName != BridgeInterfaceClass || !_methods.TryGetValue((javaCall.MethodName, javaCall.Signature), out var method))
        {
            return false;
        }

        result = method(javaCall);
        return true;
    }

    private static string NetTypeOf(NetworkReachability reachability) => reachability switch
    {
        NetworkReachability.ReachableViaLocalAreaNetwork => "WIFI",
        NetworkReachability.ReachableViaCarrierDataNetwork => "MOBILE",
        _ => "NONE",
    };

    private object? CopyText(IClipboard? clipboard, JavaCall call)
    {
        if (clipboard is not { IsAvailable: true })
        {
            return NotAvailable(call);
        }

        clipboard.SetText((string?)call.Arguments[0] ?? string.Empty);
        return null;
    }

    private object? NotAvailable(JavaCall call)
    {
        _log.Info($"BridgeInterface.{call.MethodName}{call.Signature} is not available on this platform.");
        return call.Result switch
        {
            JavaResult.Boolean => false,
            JavaResult.Int => 0,
            _ => null,
        };
    }

    private void Answer(string name, string signature, Func<JavaCall, object?> method) => _methods.Add((name, signature), method);
}
