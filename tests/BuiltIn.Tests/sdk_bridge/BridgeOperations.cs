/*
 * Describes, as data, what the static SDK bridge operations must do, so that the same rows can
 * check the facade and both wrapper classes. The Calling table pairs an operation and its
 * arguments with the one Java call it must make, and the Fixed table lists operations that must
 * answer without a call. PerSet spreads a row over the classes that offer it, TypeOf turns a set
 * into its class, and Invoke runs the row by reflection. The private helpers at the end only
 * shorten the rows.
 */
using System.Reflection;
using Bridge;
using BuiltIn.SDK;

namespace BuiltIn.Tests.SdkBridge;

/// <summary>Which of the three operation sets offer an operation.</summary>
[Flags]
public enum Sets
{
    /// <summary>
    /// Each single set has its own bit so that they can be combined: All is 7, Wrappers is 6 and
    /// FacadeAndIos is 5. A new set needs the next free power of two, and it must also be added to
    /// All, TypeOf and PerSet, which list the sets by hand.
    /// </summary>
    Facade = 1,
    Android = 2,
    Ios = 4,
    All = Facade | Android | Ios,
    Wrappers = Android | Ios,
    FacadeAndIos = Facade | Ios,
}

/// <summary>One operation with its arguments, and the Java call it must make (null when it makes none).</summary>
public sealed record BridgeOperation(string Op, Sets Sets, Type[] ParameterTypes, object?[] Args, string? Method, string? Signature, object?[] JavaArgs, object? Answer)
{
    /// <summary>
    /// Gives a row a readable name, such as ClipboardCopyText(null), which also appears in the
    /// exception that Invoke throws. A null argument is written out because Join would leave it
    /// blank. An array shows only its type name, so the vibration pattern appears as
    /// System.Int32[].
    /// </summary>
    public override string ToString() => $"{Op}({string.Join(", ", Args.Select(a => a ?? "null"))})";
}

/// <summary>The tables of every operation of the facade and of both wrapper sets.</summary>
public static class BridgeOperations
{
    public const string S = "Ljava/lang/String;";

    /// <summary>
    /// One row uses this same array both as the argument and as the expected Java argument. It is
    /// shared static data, so a test must not change its elements.
    /// </summary>
    public static readonly int[] Pattern = [0, 100, 50, 200];

    /// <summary>Operations that make exactly one call on "BridgeInterface".</summary>
    public static readonly BridgeOperation[] Calling =
    [
        Query("GetClientUuid", Sets.All, "getClientUUID", $"(){S}", "uuid-1"),
        Query("GetClientAdvertisingId", Sets.All, "getClientAdvertisingId", $"(){S}", "ad-1"),
        Query("GetRemotePushId", Sets.Facade, "getIdWithRemotePush", $"(){S}", "push-1"),
        Query("GetIdWithRemotePush", Sets.Wrappers, "getIdWithRemotePush", $"(){S}", "push-1"),
        Query("HasExtStorePermission", Sets.All, "hasExtStorePermission", "()Z", true),
        Query("GetAppId", Sets.All, "getAppId", $"(){S}", "com.example.app"),
        Query("GetTypeOnNet", Sets.All, "getNetType", $"(){S}", "WIFI"),
        Query("GetPhonePowerValue", Sets.All, "getPhonePowerValue", $"(){S}", "87"),
        Query("GetApplicationName", Sets.All, "getApplicationName", $"(){S}", "Tidewell"),
        Query("GetSysLangCode", Sets.All, "getSysLangCode", $"(){S}", "ja"),
        Call("ShowAppRate", Sets.Facade, [typeof(string)], ["nice"], "sendInAppReview", $"({S}Z)V", ["nice", false]),
        Call("StartPhoneVibrator", Sets.All, [typeof(int)], [30], "startPhoneVibrator", "(I)V", [30]),
        Call("StartPhoneVibrator", Sets.All, [typeof(int[]), typeof(bool)], [Pattern, true], "startPhoneVibrator", "([IZ)V", [Pattern, true]),
        Call("StopPhoneVibrator", Sets.All, [], [], "stopPhoneVibrator", "()V", []),
        Call("ClipboardCopyText", Sets.All, [typeof(string)], [" "], "clipboardCopyText", $"({S})V", [" "]),
        Call("ClipboardCopyText", Sets.Wrappers, [typeof(string)], [""], "clipboardCopyText", $"({S})V", [""]),
        Query("ClipboardPasteText", Sets.All, "clipboardPasteText", $"(){S}", "pasted"),
        Query("GetTheCodeOfCountry", Sets.All, "getTheCodeOfCountry", $"(){S}", "JP"),
        Query("GetLocalTimeZone", Sets.All, "getLocalTimeZone", $"(){S}", "GMT+09:00"),
        Query("GetIdOfLocalTimeZone", Sets.All, "getIdOfLocalTimeZone", $"(){S}", "Asia/Tokyo"),
        Call("SystemShareLink", Sets.Facade, [typeof(string), typeof(string)], ["title", "body"], "SystemShare", $"({S}{S})V", ["title", "body"]),
        Call("SystemShare", Sets.Ios, [typeof(string), typeof(string)], ["title", "body"], "SystemShare", $"({S}{S})V", ["title", "body"]),
        Call("SystemShareLinkAndImg", Sets.Facade, Strings(3), ["title", "body", "pic.png"], "SystemShareContentAndImg", $"({S}{S}{S})V", ["title", "body", "pic.png"]),
        Call("LogRegisteredEvent", Sets.All, [typeof(int), typeof(string)], [7, "mail"], "logRegisteredEvent", $"(I{S})V", [7, "mail"]),
        Call("LogRechargeCreditsEvent", Sets.All, [typeof(int), typeof(string), typeof(string), typeof(string), typeof(double)], [7, "gems", "g-1", "TYPE", 2.5],
            "logRechargeCreditsEvent", $"(I{S}{S}ID)V", [7, "gems", "g-1", 7, 2.5]),
        Call("LogPurchaseEvent", Sets.All, [typeof(int), typeof(int), typeof(string), typeof(string), typeof(string), typeof(double)], [7, 3, "pack", "p-1", "USD", 1.99],
            "logPurchasedEvent", $"(II{S}{S}{S}D)V", [7, 3, "pack", "p-1", "USD", 1.99]),
        Call("LoginWithFacebook", Sets.All, Strings(2), ["tag", "[\"email\"]"], "loginWithFacebook", $"({S}{S})V", ["tag", "[\"email\"]"]),
        Query("IsFbTokenAvailable", Sets.All, "isFbTokenAvailable", "()Z", true),
        Call("LogoutWithFacebookOnBtn", Sets.All, [], [], "logoutWithFacebookOnBtn", "()V", []),
        Call("GotoFbApplication", Sets.All, Strings(1), ["info"], "gotoFbApplication", $"({S})V", ["info"]),
        Call("FbGameRequest", Sets.All, Strings(2), ["tag", "{}"], "fbGameRequestShare", $"({S}{S})V", ["tag", "{}"]),
        Call("FbShareImage", Sets.All, Strings(3), ["tag", "pic.png", "{}"], "fbShareImage", $"({S}{S}{S})V", ["tag", "pic.png", "{}"]),
        Call("FbShareLink", Sets.All, Strings(3), ["tag", "https://x.invalid", "{}"], "fbShareLink", $"({S}{S}{S})V", ["tag", "https://x.invalid", "{}"]),
        Call("FbShareVideo", Sets.All, Strings(4), ["tag", "v.mp4", "mp4", "{}"], "fbShareVideo", $"({S}{S}{S}{S})V", ["tag", "v.mp4", "mp4", "{}"]),
        Call("LoginWithGoogle", Sets.All, Strings(1), ["tag"], "loginWithGoogle", $"({S})V", ["tag"]),
        Call("LogoutWithGoogle", Sets.All, [], [], "logoutWithGoogle", "()V", []),
        Query("IsGoogleTokenAvailable", Sets.All, "isGoogleTokenAvailable", "()Z", true),
        Query("GetHeightOfScreenHair", Sets.All, "getHeightOfScreenHair", "()I", 44),
        Call("SendTraceEvent", Sets.All, Strings(1), [null], "sendTraceEvent", $"({S})V", [null]),
        Query("GetInfoFromShareTrace", Sets.All, "getInfoFromShareTrace", $"(){S}", "share-info"),
        Call("ShareTracePromoterShare", Sets.All, [], [], "shareTracePromoterShare", "()V", []),
        Call("SetAppsflyerTraceId", Sets.All, Strings(1), ["u-1"], "setAppsflyerTraceId", $"({S})V", ["u-1"]),
        Call("GetTraceIdFromAppsFlyer", Sets.All, Strings(1), ["u-1"], "getTraceIdFromAppsFlyer", $"({S}){S}", ["u-1"], "af-1"),
        Call("LogAppsFlyerEvent", Sets.All, Strings(2), ["level", "3"], "logAppsFlyersEvent", $"({S}{S})V", ["level", "3"]),
        Call("GetShopGoodsListDetails", Sets.Facade, Strings(2), ["[\"p\"]", "shop"], "getShopGoodsListDetails", $"({S}{S})V", ["[\"p\"]", "shop"]),
        Call("LaunchPurchase", Sets.All, Strings(1), ["{\"p\":1}"], "launchPurchase", $"({S})V", ["{\"p\":1}"]),
        Call("MakeConfirmWithOrderId", Sets.All, Strings(2), ["order-1", "u-1"], "consumerOrderIdConfirm", $"({S}{S})V", ["order-1", "u-1"]),
        Call("DealNotConsumeOrders", Sets.All, Strings(1), ["u-1"], "handleUnConsumerOrder", $"({S})V", ["u-1"]),
        Call("FireBaseTracEvent", Sets.All, Strings(2), ["ev", "{}"], "sendFireBaseStrEvent", $"({S}{S})V", ["ev", "{}"]),
        Call("FireBaseSetDefaultParam", Sets.All, Strings(1), ["{}"], "sendFirebaseDefaultEventParam", $"({S})V", ["{}"]),
        Call("SetFirebaseUserProperty", Sets.All, Strings(2), ["name", "prop"], "setFirebaseUserProperty", $"({S}{S})V", ["name", "prop"]),
        Call("AppReviewFeedBack", Sets.All, Strings(1), ["nice"], "sendInAppReview", $"({S}Z)V", ["nice", false]),
        Call("InitReviewManager", Sets.All, Strings(1), ["nice"], "initReviewManager", $"({S}Z)V", ["nice", false]),
        Call("DealPurchaseVerifyResult", Sets.All, Strings(2), ["u-1", "order-1"], "handlePayVerifyResult", $"({S}{S})V", ["u-1", "order-1"]),
        Call("DealPurchaseVerifyResult", Sets.All, [], [], "handlePayVerifyResult", "()V", []),
        Query("ShouldShowRequestPermissionRationale", Sets.Facade, "shouldShowRequestPermissionRationale", "()Z", true),
        Query("IsNotificationEnabled", Sets.Facade, "isNotificationEnabled", "()Z", true),
        Call("RequestNotificationPermission", Sets.Facade, [], [], "requestNotificationPermission", "()V", []),
        Call("GPGSAutoLogin", Sets.Facade, Strings(1), ["auto"], "GPGSAutoLogin", $"({S})V", ["auto"]),
        Call("GPGSActiveLogin", Sets.Facade, Strings(1), ["active"], "GPGSActiveLogin", $"({S})V", ["active"]),
    ];

    /// <summary>Operations that answer a fixed result (or return at once) and make no call and no handle.</summary>
    public static readonly BridgeOperation[] Fixed =
    [
        NoCall("GetIosIdafa", Sets.FacadeAndIos, [], [], null),
        NoCall("GetIosIdfaStatus", Sets.FacadeAndIos, [], [], 0),
        NoCall("IsScreenHasHair", Sets.All, [], [], false),
        NoCall("IsPurchaseEnable", Sets.All, [], [], true),
        NoCall("PurchaseMgrInit", Sets.FacadeAndIos, Strings(1), ["u-1"], null),
        NoCall("HandleDroppedReceiptResult", Sets.FacadeAndIos, Strings(2), ["u-1", "receipt"], null),
        NoCall("SendPurchaseEvent", Sets.FacadeAndIos, Strings(2), ["1.99", "item"], null),
        NoCall("LoginWithAppleGameCenter", Sets.FacadeAndIos, Strings(1), ["tag"], null),
        NoCall("ShowAppRate", Sets.Ios, [], [], null),
        NoCall("GetProductsDetailAsync", Sets.Ios, Strings(2), ["[]", "tag"], null),
        NoCall("ClipboardCopyText", Sets.All, Strings(1), [null], null),
        NoCall("ClipboardCopyText", Sets.Facade, Strings(1), [""], null),
    ];

    /// <summary>
    /// Accepts exactly one set. A combination such as Wrappers matches no case and throws, so rows
    /// have to be split by PerSet first.
    /// </summary>
    public static Type TypeOf(Sets set) => set switch
    {
        Sets.Facade => typeof(BInterfaceSdk),
        Sets.Android => typeof(BridgeAndroid),
        Sets.Ios => typeof(BridgeIOS),
        _ => throw new ArgumentOutOfRangeException(nameof(set)),
    };

    /// <summary>
    /// Yields a pair for each single set contained in the row's flags, in the order of the rows and
    /// then facade, Android, iOS. A row marked All gives three pairs, Wrappers gives two and Facade
    /// one. An operation whose behaviour differs between sets therefore needs separate rows:
    /// ClipboardCopyText with an empty string is in Calling for the wrappers and in Fixed for the
    /// facade. The query is lazy and runs again on each enumeration.
    /// </summary>
    public static IEnumerable<(Sets Set, BridgeOperation Operation)> PerSet(IEnumerable<BridgeOperation> operations) =>
        from operation in operations
        from set in new[] { Sets.Facade, Sets.Android, Sets.Ios }
        where operation.Sets.HasFlag(set)
        select (set, operation);

    /// <summary>Calls the operation on <paramref name="type"/> (which may come from another load of the assembly).</summary>
    public static object? Invoke(Type type, BridgeOperation operation)
    {
        // The parameter types are part of the lookup because names are overloaded:
        // StartPhoneVibrator exists with an int and with an int array plus a bool, and the name
        // alone would be ambiguous. GetMethod gives null when no public static method fits, and
        // the exception then names the class and the row, so a removed or changed operation is
        // reported clearly.
        var method = type.GetMethod(operation.Op, BindingFlags.Public | BindingFlags.Static, operation.ParameterTypes)
            ?? throw new MissingMethodException(type.Name, operation.ToString());
        // The target is null because the operations are static. The result is handed back as an
        // object, to be compared with the row's Answer.
        return Reflected.Invoke(method, null, operation.Args);
    }

    /// <summary>
    /// Builds the parameter types for operations that take only strings: Strings(3) stands for
    /// three string parameters. The count must match the number of arguments in the row, or the
    /// lookup in Invoke finds no method.
    /// </summary>
    private static Type[] Strings(int count) => Enumerable.Repeat(typeof(string), count).ToArray();

    /// <summary>
    /// For operations without parameters that return what Java answers. Both argument lists are
    /// empty, and the answer is required, since a test has to see it come back. Its type must fit
    /// the signature: "()Z" goes with a bool, "()I" with an int.
    /// </summary>
    private static BridgeOperation Query(string op, Sets sets, string method, string signature, object answer) =>
        new(op, sets, [], [], method, signature, [], answer);

    /// <summary>
    /// The arguments given and those expected on the Java side are separate because an operation
    /// may add or convert some. ShowAppRate is given "nice" and must send "nice" and false;
    /// LogRechargeCreditsEvent is given "TYPE" as its fourth argument and must send the number 7 in
    /// that place. The answer stays null for void calls, while GetTraceIdFromAppsFlyer passes
    /// "af-1" because it takes an argument and also returns a value.
    /// </summary>
    private static BridgeOperation Call(string op, Sets sets, Type[] types, object?[] args, string method, string signature, object?[] javaArgs, object? answer = null) =>
        new(op, sets, types, args, method, signature, javaArgs, answer);

    /// <summary>
    /// Leaves the method and signature null, which marks a row that must not reach Java. The answer
    /// then holds the fixed result of the operation itself, such as true for IsPurchaseEnable, and
    /// null covers both a null result and a void method, since reflection returns null for void.
    /// </summary>
    private static BridgeOperation NoCall(string op, Sets sets, Type[] types, object?[] args, object? result) =>
        new(op, sets, types, args, null, null, [], result);
}
