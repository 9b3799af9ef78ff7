using Engine.Json;
using Engine.Scenes;

/// <summary>
/// The telemetry singleton: launch messages in first-launch or normal mode with their delay queues, download
/// measures, game events, and their HTTPS POST to the telemetry gateway. Reached through <see cref="Ins"/>.
/// </summary>
/// <remarks>
/// Main thread only. Nothing is reported to the caller: without a runner object a message is dropped, and a failed
/// POST is only written to the engine's error log; only a failure of the native plug-in's device-id or country-code
/// query reaches the caller.
/// </remarks>
public partial class UserLaunchTrace
{
    private static volatile UserLaunchTrace? _ins;

    private const int UserLaunchMsgID_FirstLaunch = 10001;
    private const int UserLaunchMsgID_LocalVersionInfo = 10002;
    private const int UserLaunchMsgID_DeviceInfo = 10003;
    private const int UserLaunchMsgID_LoadConfig_Start = 10004;
    private const int UserLaunchMsgID_LoadConfig_End = 10005;
    private const int UserLaunchMsgID_DownLoadRes_Start = 10006;
    private const int UserLaunchMsgID_DownLoadRes_TotalTime = 10007;
    private const int UserLaunchMsgID_DownLoadRes_TotalSize = 10008;
    private const int UserLaunchMsgID_Manifest_Start = 10009;
    private const int UserLaunchMsgID_Client_Launch_Count = 10011;
    private const int UserLaunchMsgID_Trace_End = 10012;
    private const int UserLaunchMsgID_ServerVersionInfo = 10013;
    private const int UserLaunchMsgID_LoadConfig_Failed = 10014;
    private const int UserLaunchMsgID_App_BuildTime = 10015;
    private const int UserLaunchMsgID_User_Source = 10016;
    private const int UserLaunchMsgID_UserCountryCode = 10020;
    private const int UserLaunchMsgID_DownLoadSystemRes_End = 10034;
    private const int UserLaunchMsgID_Manifest_End = 10035;
    private const int UserLaunchMsgID_UserFirstTimeShowLoginView = 10036;
    private const int UserLaunchMsgID_DownLoadRes_Error = 20006;
    private const int UserLaunchMsgID_UserClickRepairRes = 20008;

    private const string mFirstLaunchKey = "mFirstLaunchKey";
    private const string mReportKey = "mReportKey";
    private const string mActiveCountsKey = "mActiveCountsKey";
    private const string mFirstLaunchToLoginView = "mFirstLaunchToLoginView";
    private const string MSysTraceKey = "mTraceEndKey";

    private DateTime mStartDownTime;
    private bool mStartDownload;
    private int mCurDownPercent;
    private int mTotalDownDuration;
    private int mTotalDownSize;
    private bool isDownloading;
    private DateTime mBackgroundTime;
    private bool mEndFirstLaunchTrace;
    private bool mHaveReported;
    private string? mUserDeviceId;
    private long mLaunchTime;
    private List<OrderedJsonObject> mFirstLaunchDelayEvent;
    private List<OrderedJsonObject> mNormaltLaunchDelayEvent;
    private int _mTraceSystemEnd;
    private Behaviour? _sendRunner;

#pragma warning disable CA1810 // The instance is made by the class initialiser, before the first use of the class.
    static UserLaunchTrace()
    {
        _ins = new UserLaunchTrace();
    }
#pragma warning restore CA1810

    private UserLaunchTrace()
    {
        mUserDeviceId = "";
        mFirstLaunchDelayEvent = [];
        mNormaltLaunchDelayEvent = [];
        _mTraceSystemEnd = 1;
    }

    /// <summary>The single instance.</summary>
    public static UserLaunchTrace Ins
    {
        get
        {
            if (_ins is null)
            {
                _ins = new UserLaunchTrace();
            }

            return _ins;
        }
    }

    /// <summary>The current Unix time in whole seconds on the UTC clock.</summary>
    private long GetCurTime() => UnixTime.Seconds(UnixTime.UtcNow);
}
