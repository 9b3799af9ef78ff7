using Engine.Bridge;

namespace Bridge;

/// <summary>
/// The listener of a product-detail request: it implements the plug-in's Java interface
/// "com.orrinworks.tidewell.interfaceForGantry.MyISDKPayListener" and asks the plug-in with "getProdsDetAsync".
/// </summary>
/// <remarks>Main thread only.</remarks>
public class AndroidSDKPayCallback : JavaProxy
{
    private static readonly JavaClass bridge;

    /// <summary>The Java interface this listener implements.</summary>
    public static readonly string GET_PRODUCT_INFO_CALL_INTERFACE;

#pragma warning disable CA1810 // Both statics are set together with the first listener, the handle first.
    static AndroidSDKPayCallback()
    {
        bridge = new JavaClass("com.orrinworks.tidewell.interfaceForGantry.BridgeInterface");
        GET_PRODUCT_INFO_CALL_INTERFACE = "com.orrinworks.tidewell.interfaceForGantry.MyISDKPayListener";
    }
#pragma warning restore CA1810

    internal Action<string?, int>? _AndroidCallback;

    /// <summary>Makes a listener that implements the plug-in's listener interface toward Java.</summary>
    public AndroidSDKPayCallback()
        : base(GET_PRODUCT_INFO_CALL_INTERFACE)
    {
    }

    /// <summary>Keeps <paramref name="callBack"/> (replacing an earlier one) and asks the plug-in for the details of <paramref name="jsonStr"/>, handing it this listener.</summary>
    public void CallNativeGetProductInfo(string? jsonStr, Action<string?, int>? callBack)
    {
        _AndroidCallback = callBack;
        bridge.CallStatic("getProdsDetAsync", jsonStr, this);
    }

    /// <summary>The plug-in's answer for a list of products; returns at once.</summary>
    public void OnReqProdsDetailBack(string? productsDetailJson, int resultCode)
    {
    }

    /// <summary>The plug-in's answer for one product; returns at once.</summary>
    public void OnReqProdDetailBack(string? productDetailJson, int resultCode)
    {
    }
}
