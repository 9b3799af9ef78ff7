using Bridge;
using Engine;
using Engine.Bridge;
using Engine.Platform;

/// <summary>
/// The iOS set of static operations: the Android set over the same Java class, and iOS entries that answer at once.
/// </summary>
/// <remarks>
/// Main thread only. Each operation makes the same Java call as the facade's operation of the same name, through this
/// set's own class handle, made at its first use or with its first object; nothing is caught.
/// </remarks>
public class BridgeIOS : IBridge
{
    private static JavaClass? s_bridge;

    /// <summary>Makes an object; its only effect is that the set's class handle exists from then on.</summary>
    public BridgeIOS()
    {
        // The class's statics are made with its first object as well as at its first call.
        _ = bridge;
    }

    private static JavaClass bridge => s_bridge ??= new JavaClass("com.orrinworks.tidewell.interfaceForGantry.BridgeInterface");

    /// <summary>The device id.</summary>
    public static string? GetClientUuid() => bridge.CallStaticString("getClientUUID");

    /// <summary>The advertising id.</summary>
    public static string? GetClientAdvertisingId() => bridge.CallStaticString("getClientAdvertisingId");

    /// <summary>The remote push id.</summary>
    public static string? GetIdWithRemotePush() => bridge.CallStaticString("getIdWithRemotePush");

    /// <summary>Whether the app may write external storage.</summary>
    public static bool HasExtStorePermission() => bridge.CallStaticBool("hasExtStorePermission");

    /// <summary>The application id.</summary>
    public static string? GetAppId() => bridge.CallStaticString("getAppId");

    /// <summary>The network type as the plug-in names it.</summary>
    public static string? GetTypeOnNet() => bridge.CallStaticString("getNetType");

    /// <summary>The battery level as the plug-in gives it.</summary>
    public static string? GetPhonePowerValue() => bridge.CallStaticString("getPhonePowerValue");

    /// <summary>The application name.</summary>
    public static string? GetApplicationName() => bridge.CallStaticString("getApplicationName");

    /// <summary>The system language code.</summary>
    public static string? GetSysLangCode() => bridge.CallStaticString("getSysLangCode");

    /// <summary>Vibrates for the given time.</summary>
    public static void StartPhoneVibrator(int type) => bridge.CallStatic("startPhoneVibrator", type);

    /// <summary>Vibrates in a pattern, repeated or once.</summary>
    public static void StartPhoneVibrator(int[]? pattern, bool isRepeat) => bridge.CallStatic("startPhoneVibrator", pattern, isRepeat);

    /// <summary>Stops vibrating.</summary>
    public static void StopPhoneVibrator() => bridge.CallStatic("stopPhoneVibrator");

    /// <summary>Copies <paramref name="content"/> to the clipboard; does nothing when it has no value (an empty text is passed on).</summary>
    public static void ClipboardCopyText(string? content)
    {
        if (content == null)
        {
            return;
        }

        bridge.CallStatic("clipboardCopyText", content);
    }

    /// <summary>The clipboard's text.</summary>
    public static string? ClipboardPasteText() => bridge.CallStaticString("clipboardPasteText");

    /// <summary>Whether the screen has a notch: false, always.</summary>
    public static bool IsScreenHasHair() => false;

    /// <summary>Whether purchases are possible: true, always.</summary>
    public static bool IsPurchaseEnable() => true;

    /// <summary>"4G" on a carrier data network, "wifi" on a local area network, else "None"; from the engine, without a call.</summary>
    public static string GetConnectTypeOfNet()
    {
        if (GameHost.Current.Platform.InternetReachability == NetworkReachability.ReachableViaCarrierDataNetwork)
        {
            return "4G";
        }

        return GameHost.Current.Platform.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork ? "wifi" : "None";
    }

    /// <summary>The device's country code.</summary>
    public static string? GetTheCodeOfCountry() => bridge.CallStaticString("getTheCodeOfCountry");

    /// <summary>The local time zone.</summary>
    public static string? GetLocalTimeZone() => bridge.CallStaticString("getLocalTimeZone");

    /// <summary>The id of the local time zone.</summary>
    public static string? GetIdOfLocalTimeZone() => bridge.CallStaticString("getIdOfLocalTimeZone");

    /// <summary>Logs a registration event.</summary>
    public static void LogRegisteredEvent(int channelNum, string? methodName) => bridge.CallStatic("logRegisteredEvent", channelNum, methodName);

    /// <summary>Logs a recharge event; <paramref name="channelNum"/> goes as the first and the fourth argument, <paramref name="contentType"/> nowhere.</summary>
    public static void LogRechargeCreditsEvent(int channelNum, string? contentStr, string? idOfContent, string? contentType, double totalValue) =>
        bridge.CallStatic("logRechargeCreditsEvent", channelNum, contentStr, idOfContent, channelNum, totalValue);

    /// <summary>Logs a purchase event.</summary>
    public static void LogPurchaseEvent(int channelNum, int numItems, string? contentType, string? contentId, string? currency, double price) =>
        bridge.CallStatic("logPurchasedEvent", channelNum, numItems, contentType, contentId, currency, price);

    /// <summary>Logs in with the social account.</summary>
    public static void LoginWithFacebook(string? tagStr, string? permissionArrayJson) => bridge.CallStatic("loginWithFacebook", tagStr, permissionArrayJson);

    /// <summary>Whether the social account's token is valid.</summary>
    public static bool IsFbTokenAvailable() => bridge.CallStaticBool("isFbTokenAvailable");

    /// <summary>Logs out of the social account.</summary>
    public static void LogoutWithFacebookOnBtn() => bridge.CallStatic("logoutWithFacebookOnBtn");

    /// <summary>Opens the social app.</summary>
    public static void GotoFbApplication(string? info) => bridge.CallStatic("gotoFbApplication", info);

    /// <summary>Sends a game request through the social account.</summary>
    public static void FbGameRequest(string? tag, string? jsonDataStr) => bridge.CallStatic("fbGameRequestShare", tag, jsonDataStr);

    /// <summary>Shares an image through the social account.</summary>
    public static void FbShareImage(string? shareTag, string? picName, string? shareJson) => bridge.CallStatic("fbShareImage", shareTag, picName, shareJson);

    /// <summary>Shares a link through the social account.</summary>
    public static void FbShareLink(string? tag, string? link, string? keyValueJson) => bridge.CallStatic("fbShareLink", tag, link, keyValueJson);

    /// <summary>Shares a video through the social account.</summary>
    public static void FbShareVideo(string? strTag, string? videoPath, string? videoType, string? keyValueJson) =>
        bridge.CallStatic("fbShareVideo", strTag, videoPath, videoType, keyValueJson);

    /// <summary>Logs in with the game-service account.</summary>
    public static void LoginWithGoogle(string? tag) => bridge.CallStatic("loginWithGoogle", tag);

    /// <summary>Logs out of the game-service account.</summary>
    public static void LogoutWithGoogle() => bridge.CallStatic("logoutWithGoogle");

    /// <summary>Whether the game-service account's token is valid.</summary>
    public static bool IsGoogleTokenAvailable() => bridge.CallStaticBool("isGoogleTokenAvailable");

    /// <summary>The height of the screen's notch.</summary>
    public static int GetHeightOfScreenHair() => bridge.CallStaticInt("getHeightOfScreenHair");

    /// <summary>Sends a trace event.</summary>
    public static void SendTraceEvent(string? jsonStr) => bridge.CallStatic("sendTraceEvent", jsonStr);

    /// <summary>The information of the share trace.</summary>
    public static string? GetInfoFromShareTrace() => bridge.CallStaticString("getInfoFromShareTrace");

    /// <summary>Shares as a promoter.</summary>
    public static void ShareTracePromoterShare() => bridge.CallStatic("shareTracePromoterShare");

    /// <summary>Sets the attribution user id.</summary>
    public static void SetAppsflyerTraceId(string? userId) => bridge.CallStatic("setAppsflyerTraceId", userId);

    /// <summary>The attribution id of a user.</summary>
    public static string? GetTraceIdFromAppsFlyer(string? userId) => bridge.CallStaticString("getTraceIdFromAppsFlyer", userId);

    /// <summary>Logs an attribution event.</summary>
    public static void LogAppsFlyerEvent(string? eventName, string? eventValue) => bridge.CallStatic("logAppsFlyersEvent", eventName, eventValue);

    /// <summary>Asks for the details of a list of products through a listener of its own; does not wait for an answer.</summary>
    public static void GetGoodsDetailList(string? prodIdListJsonStr, Action<string?, int>? callBack)
    {
        var request = new GoodsDetailRequest { callBack = callBack };
        request.androidNativeCallback = new AndroidSDKPayCallback();
        Action<string?, int> forward = request.OnResult;
        request.androidNativeCallback.CallNativeGetProductInfo(prodIdListJsonStr, forward);
    }

    /// <summary>Starts a purchase, after a log line.</summary>
    public static void LaunchPurchase(string? purchaseInfoJson)
    {
        GameHost.Current.Log.Info("LaunchPurchase purchaseInfoJson:" + purchaseInfoJson);
        bridge.CallStatic("launchPurchase", purchaseInfoJson);
    }

    /// <summary>Confirms an order.</summary>
    public static void MakeConfirmWithOrderId(string? serverOrderId, string? userId) => bridge.CallStatic("consumerOrderIdConfirm", serverOrderId, userId);

    /// <summary>Handles the orders not yet consumed.</summary>
    public static void DealNotConsumeOrders(string? userId) => bridge.CallStatic("handleUnConsumerOrder", userId);

    /// <summary>Sends an analytics event.</summary>
    public static void FireBaseTracEvent(string? eventName, string? keyValueJson) => bridge.CallStatic("sendFireBaseStrEvent", eventName, keyValueJson);

    /// <summary>Sets the analytics default parameters.</summary>
    public static void FireBaseSetDefaultParam(string? keyValueJson) => bridge.CallStatic("sendFirebaseDefaultEventParam", keyValueJson);

    /// <summary>Sets an analytics user property.</summary>
    public static void SetFirebaseUserProperty(string? userName, string? property) => bridge.CallStatic("setFirebaseUserProperty", userName, property);

    /// <summary>Asks for an in-app review.</summary>
    public static void AppReviewFeedBack(string? feedBackInfo) => bridge.CallStatic("sendInAppReview", feedBackInfo, false);

    /// <summary>Prepares the review prompt.</summary>
    public static void InitReviewManager(string? feedBackInfo) => bridge.CallStatic("initReviewManager", feedBackInfo, false);

    /// <summary>Hands the server's verification of a purchase to the plug-in.</summary>
    public static void DealPurchaseVerifyResult(string? userId, string? serverOrderId) => bridge.CallStatic("handlePayVerifyResult", userId, serverOrderId);

    /// <summary>Tells the plug-in a purchase verification ended.</summary>
    public static void DealPurchaseVerifyResult() => bridge.CallStatic("handlePayVerifyResult");

    /// <summary>The advertising id of iOS: no value, always.</summary>
    public static string? GetIosIdafa() => null;

    /// <summary>The tracking authorisation status of iOS: 0, always.</summary>
    public static int GetIosIdfaStatus() => 0;

    /// <summary>Returns at once.</summary>
    public static void ShowAppRate()
    {
    }

    /// <summary>Returns at once.</summary>
    public static void PurchaseMgrInit(string? uid)
    {
    }

    /// <summary>Shares a link through the system.</summary>
    public static void SystemShare(string? title, string? content) => bridge.CallStatic("SystemShare", title, content);

    /// <summary>Returns at once.</summary>
    public static void SendPurchaseEvent(string? price, string? itemid)
    {
    }

    /// <summary>Returns at once.</summary>
    public static void HandleDroppedReceiptResult(string? uid, string? receiptData)
    {
    }

    /// <summary>Returns at once.</summary>
    public static void GetProductsDetailAsync(string? jsonStr, string? tag)
    {
    }

    /// <summary>Returns at once.</summary>
    public static void LoginWithAppleGameCenter(string? tag)
    {
    }

    /// <summary>Not available through the interface: fails every time.</summary>
    /// <exception cref="NotImplementedException">Always.</exception>
    void IBridge.GetClientUuid() => throw new NotImplementedException();

    /// <summary>One product-detail request: the caller's callback and the listener made for it.</summary>
    internal sealed class GoodsDetailRequest
    {
        public Action<string?, int>? callBack;
        public AndroidSDKPayCallback? androidNativeCallback;

        /// <summary>Hands an answer to the caller's callback once and lets go of the listener.</summary>
        public void OnResult(string? resultJson, int resCode)
        {
            callBack?.Invoke(resultJson, resCode);
            androidNativeCallback = null;
        }
    }
}
