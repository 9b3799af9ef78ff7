using System.Globalization;
using BuiltIn.Launch;
using BuiltIn.SDK;
using Engine.Json;

public partial class UserLaunchTrace
{
    /// <summary>Layout A, the first-launch launch message: "msgID" before "launchTime".</summary>
    private OrderedJsonObject BuildFirstLaunchBody(int msgId, string? strCont, int intCont) => new OrderedJsonObject()
        .Set("channel", GlobalConfig.m_AppChannel.ToString(CultureInfo.InvariantCulture))
        .Set("deviceId", mUserDeviceId)
        .Set("msgID", msgId)
        .Set("launchTime", mLaunchTime)
        .Set("msgStrContent", strCont)
        .Set("msgIntContent", intCont)
        .Set("clientTime", GetCurTime());

    /// <summary>Layout B, normal-mode launch messages, message 10036 and game events: "launchTime" before "msgID".</summary>
    private OrderedJsonObject BuildNormalBody(int msgId, string? strCont, int intCont) => new OrderedJsonObject()
        .Set("channel", GlobalConfig.m_AppChannel.ToString(CultureInfo.InvariantCulture))
        .Set("deviceId", mUserDeviceId)
        .Set("launchTime", mLaunchTime)
        .Set("msgID", msgId)
        .Set("msgStrContent", strCont)
        .Set("msgIntContent", intCont)
        .Set("clientTime", GetCurTime());

    /// <summary>Layout C, the device-info record.</summary>
    private OrderedJsonObject BuildDeviceInfoBody() => new OrderedJsonObject()
        .Set("channel", GlobalConfig.m_AppChannel.ToString(CultureInfo.InvariantCulture))
        .Set("deviceId", mUserDeviceId)
        .Set("countryCode", BInterfaceSdk.GetTheCodeOfCountry())
        .Set("netType", BInterfaceSdk.GetConnectTypeOfNet())
        .Set("msgID", UserLaunchMsgID_DeviceInfo)
        .Set("deviceInfo", GetDeviceInfo() + "_" + GetPlatBit().ToString(CultureInfo.InvariantCulture));
}
