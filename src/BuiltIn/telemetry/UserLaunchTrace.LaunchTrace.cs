using System.Globalization;
using BuiltIn.SDK;
using BuiltIn.Utils;
using Engine;
using Engine.Json;
using Engine.Platform;

public partial class UserLaunchTrace
{
    /// <summary>Per-launch set-up: launch counter, mode, flags, device id, download bookkeeping and launch time.</summary>
    public void OnTraceInit()
    {
        mFirstLaunchDelayEvent.Clear();
        MGameStoreMgr.SetStoreInt(mActiveCountsKey, MGameStoreMgr.GetStoreInt(mActiveCountsKey) + 1);
        mEndFirstLaunchTrace = MGameStoreMgr.GetStoreBool(mFirstLaunchKey);
        mHaveReported = MGameStoreMgr.GetStoreBool(mReportKey);
        mUserDeviceId = "";
        mUserDeviceId = BInterfaceSdk.GetClientUuid();
        mStartDownload = false;
        mCurDownPercent = 0;
        mTotalDownDuration = 0;
        mTotalDownSize = 0;
        isDownloading = false;
        _mTraceSystemEnd = MGameStoreMgr.GetStoreInt(MSysTraceKey);
        mLaunchTime = GetCurTime();
    }

    /// <summary>Messages 10001 and 10003, 10011 in first-launch mode only, then 10020.</summary>
    public void AppLaunchActive()
    {
        TraceUserLaunchState(UserLaunchMsgID_FirstLaunch, GetCurTime(), "", 0);
        UploadDeviceInfo();
        if (!mEndFirstLaunchTrace)
        {
            TraceUserLaunchState(UserLaunchMsgID_Client_Launch_Count, GetCurTime(), "", MGameStoreMgr.GetStoreInt(mActiveCountsKey));
        }

        TraceUserLaunchState(UserLaunchMsgID_UserCountryCode, GetCurTime(), BInterfaceSdk.GetTheCodeOfCountry(), GetUserNetType());
    }

    /// <summary>Message 10003 with the device-info text and the pointer width.</summary>
    public void UploadDeviceInfo() => TraceUserLaunchState(UserLaunchMsgID_DeviceInfo, GetCurTime(), GetDeviceInfo(), GetPlatBit());

    /// <summary>Message 10004: the remote configuration request starts.</summary>
    public void OnStartGetConfig() => TraceUserLaunchState(UserLaunchMsgID_LoadConfig_Start, GetCurTime(), "", 0);

    /// <summary>Message 10005: the remote configuration was read.</summary>
    public void OnEndGetConfig() => TraceUserLaunchState(UserLaunchMsgID_LoadConfig_End, GetCurTime(), "", 0);

    /// <summary>Message 10013 with the configured resource version.</summary>
    public void UploadServerVersion(string? verStr) => TraceUserLaunchState(UserLaunchMsgID_ServerVersionInfo, GetCurTime(), verStr, 0);

    /// <summary>Message 10014 with the configuration URL (and the error text).</summary>
    public void OnGetConfigFailed(string? url) => TraceUserLaunchState(UserLaunchMsgID_LoadConfig_Failed, GetCurTime(), url, 0);

    /// <summary>Message 10015 with the build date.</summary>
    public void UploadAppBuildTime(string? buidlTime) => TraceUserLaunchState(UserLaunchMsgID_App_BuildTime, GetCurTime(), buidlTime, 0);

    /// <summary>Message 10002 with the package's local version.</summary>
    public void UploadLocalVersion(string? version) => TraceUserLaunchState(UserLaunchMsgID_LocalVersionInfo, GetCurTime(), version, 0);

    /// <summary>Message 10009: the package's remote version request starts.</summary>
    public void OnStartUpdateManifest() => TraceUserLaunchState(UserLaunchMsgID_Manifest_Start, GetCurTime(), "", 0);

    /// <summary>Message 10035: the version and manifest update has ended.</summary>
    public void OnEndUpdateManifest() => TraceUserLaunchState(UserLaunchMsgID_Manifest_End, GetCurTime(), "", 0);

    /// <summary>Message 10012: the hand-over begins; it ends first-launch mode for good.</summary>
    public void OnReachLoginViewUI() => TraceUserLaunchState(UserLaunchMsgID_Trace_End, GetCurTime(), "", 0);

    /// <summary>Message 10016 with the game's text.</summary>
    public void UploadUserSource(string? source) => TraceUserLaunchState(UserLaunchMsgID_User_Source, GetCurTime(), source, 0);

    /// <summary>Message 10036, once per installation, in layout B to the first-launch method, never queued.</summary>
    public void TraceUserLaunchEvent(long timeCont, string? strCont, int intCont)
    {
        CheckDeviceId();
        if (MGameStoreMgr.GetStoreBool(mFirstLaunchToLoginView))
        {
            return;
        }

        SendNewUserLaunchMsg(BuildNormalBody(UserLaunchMsgID_UserFirstTimeShowLoginView, strCont, intCont).ToJson(), null);
        MGameStoreMgr.SetStoreBool(mFirstLaunchToLoginView, true);
    }

    /// <summary>Sends both delay queues with the current device id, the first-launch queue first.</summary>
    public void SendDelayLaunchMsgToServer()
    {
        CheckDeviceId();
        SendDelayQueue(mFirstLaunchDelayEvent, SendNewUserLaunchMsg);
        SendDelayQueue(mNormaltLaunchDelayEvent, SendUserNormalLaunchMsg);
    }

    /// <summary>Does nothing.</summary>
    public void DouyinReportScene(int sceneID)
    {
    }

    private void TraceUserLaunchState(int msgId, long timeCont, string? strCont, int intCont)
    {
        CheckDeviceId();
        if (mEndFirstLaunchTrace)
        {
            TraceUserNormalLaunchState(msgId, timeCont, strCont, intCont);
            return;
        }

        var body = BuildFirstLaunchBody(msgId, strCont, intCont);
        if (string.IsNullOrEmpty(mUserDeviceId))
        {
            mFirstLaunchDelayEvent.Add(body);
        }
        else
        {
            SendDelayQueue(mFirstLaunchDelayEvent, SendNewUserLaunchMsg);
            SendNewUserLaunchMsg(body.ToJson(), null);
        }

        if (msgId == UserLaunchMsgID_Trace_End)
        {
            MGameStoreMgr.SetStoreBool(mFirstLaunchKey, true);
            mEndFirstLaunchTrace = true;
        }
    }

    private void TraceUserNormalLaunchState(int msgId, long timeCont, string? strCont, int intCont)
    {
        if (!mEndFirstLaunchTrace)
        {
            return;
        }

        CheckDeviceId();
        var body = BuildNormalBody(msgId, strCont, intCont);
        var text = body.ToJson();
        if (!string.IsNullOrEmpty(mUserDeviceId))
        {
            SendUserNormalLaunchMsg(text, null);
        }
        else
        {
            mNormaltLaunchDelayEvent.Add(body);
        }
    }

    /// <summary>Sends the held bodies in queue order, each with the current device id, then empties the queue.</summary>
    private void SendDelayQueue(List<OrderedJsonObject> queue, Action<string, Action<string?>?> send)
    {
        foreach (var body in queue)
        {
            send(body.Set("deviceId", mUserDeviceId).ToJson(), null);
        }

        queue.Clear();
    }

    private void ReportDeviceInfo()
    {
        if (mHaveReported)
        {
            return;
        }

        CheckDeviceId();
        SendUserDeviceInfo(BuildDeviceInfoBody().ToJson(), null);
        if (GameHost.Current.Platform.InternetReachability != NetworkReachability.NotReachable)
        {
            MGameStoreMgr.SetStoreBool(mReportKey, true);
        }
    }

    private string GetDeviceInfo()
    {
        var device = GameHost.Current.Platform.Device;
        return "DeviceInfo_" + string.Join(
            "_",
            device.Model,
            device.OperatingSystem,
            device.ProcessorType,
            device.ProcessorCount.ToString(CultureInfo.InvariantCulture),
            device.GraphicsMemoryMB.ToString(CultureInfo.InvariantCulture),
            device.SystemMemoryMB.ToString(CultureInfo.InvariantCulture));
    }

    private int GetPlatBit() => GameHost.Current.Platform.PointerSize == 8 ? 64 : 32;

    private int GetUserNetType() => GameHost.Current.Platform.InternetReachability switch
    {
        NetworkReachability.ReachableViaCarrierDataNetwork => 1,
        NetworkReachability.ReachableViaLocalAreaNetwork => 2,
        _ => 0,
    };

    /// <summary>The device id rule: an id that is none or empty is asked for again, and the answer kept whatever it is.</summary>
    private void CheckDeviceId()
    {
        if (string.IsNullOrEmpty(mUserDeviceId))
        {
            mUserDeviceId = BInterfaceSdk.GetClientUuid();
        }
    }
}
