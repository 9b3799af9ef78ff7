/*
 * Maps each kind of telemetry message to its gateway method and starts a PostMsgRoutine for it on
 * the runner given to SetSendRunner. The launch, device and host wrappers fix the method name and
 * meet in SendUserLaunchMsg, while SendGameEventMsg takes the name from its caller.
 */
using BuiltIn.Configuration;
using Engine.Scenes;

public partial class UserLaunchTrace
{
    private const int GatewayPort = 8274;
    private const int PostTimeoutSeconds = 10;

    /// <summary>Sets the scene behaviour whose routines carry the gateway requests; until then every message is dropped.</summary>
    public void SetSendRunner(Behaviour runner) => _sendRunner = runner;

    private void SendNewUserLaunchMsg(string jsonString, Action<string?>? callBack) => SendUserLaunchMsg("traceNewUserLaunch", jsonString, callBack);

    private void SendUserNormalLaunchMsg(string jsonString, Action<string?>? callBack) => SendUserLaunchMsg("traceUserLaunch", jsonString, callBack);

    private void SendUserDeviceInfo(string jsonString, Action<string?>? callBack) => SendUserLaunchMsg("deviceInfo", jsonString, callBack);

    private void SendUserOtherMsg(string jsonString, Action<string?>? callBack) => SendUserLaunchMsg("trace", jsonString, callBack);

    private void SendUserHostVersionInfo(string jsonString, Action<string?>? callBack) => SendUserLaunchMsg("reportHostInfo", jsonString, callBack);

    private void SendGameEventMsg(string methodName, string jsonString, Action<string?>? callBack)
    {
        if (Component.Exists(_sendRunner))
        {
            _sendRunner!.StartRoutine(PostMsgAsyncNet(methodName, jsonString, callBack));
        }
    }

    private void SendUserLaunchMsg(string methodName, string jsonString, Action<string?>? callBack)
    {
        // If this check fails, the callback is not called either, so a caller cannot count on it
        // to continue.
        if (Component.Exists(_sendRunner))
        {
            _sendRunner!.StartRoutine(PostMsgAsyncNet(methodName, jsonString, callBack));
        }
    }

    /// <summary>
    /// The closing slash matters because PostMsgRoutine appends the method name directly: "trace"
    /// gives a URL ending in ":8274/trace".
    /// </summary>
    private string GetPosMsgUrl() => "https://" + LauncherSettings.GatewayHost + ":" + GatewayPort + "/";

    /// <summary>
    /// Creating the routine sends nothing; the POST starts with its first MoveNext.
    /// </summary>
    private PostMsgRoutine PostMsgAsyncNet(string methodName, string jsonString, Action<string?>? callBack) =>
        new(this, methodName, jsonString, callBack);
}
