using Engine;
using Engine.Json;

public partial class UserLaunchTrace
{
    /// <summary>The text of a game error (event 40004).</summary>
    private struct GameErrorMsg
    {
        public string? errorMsg;
    }

    /// <summary>A network error of the game (event 40005); <see cref="eventId"/> is always 9001.</summary>
    public struct NetErrorEvent
    {
        public int eventId;
        public string? errorMsg;
        public int errorCode;
        public int uid;
    }

    /// <summary>A loading stage of the game (event 40002); <see cref="uid"/> and <see cref="time"/> are always 0.</summary>
    public struct LoadProgress
    {
        public int uid;
        public int eventId;
        public int time;
        public string? msg;
    }

    /// <summary>Event 40001, a touch, with the game's text; nothing for no text.</summary>
    public void PostUserGameTouchTrace(string? jsonStr)
    {
        if (string.IsNullOrEmpty(jsonStr))
        {
            return;
        }

        TraceGameEvent(40001, GetCurTime(), jsonStr, 0);
    }

    /// <summary>Event 40002, a loading stage, with the game's text; nothing for no text.</summary>
    public void PosUserGameLoadingTrace(string? jsonStr)
    {
        if (string.IsNullOrEmpty(jsonStr))
        {
            return;
        }

        TraceGameEvent(40002, GetCurTime(), jsonStr, 0);
    }

    /// <summary>Event 40003, a switch to the background, with the game's text; nothing for no text.</summary>
    public void PosUserSwitchToBg(string? jsonStr)
    {
        if (string.IsNullOrEmpty(jsonStr))
        {
            return;
        }

        TraceGameEvent(40003, GetCurTime(), jsonStr, 0);
    }

    /// <summary>Event 40004 with the error wrapped in a record, after an information line; nothing for no text.</summary>
    public void PostGameError(string? errorMsg)
    {
        if (string.IsNullOrEmpty(errorMsg))
        {
            return;
        }

        var json = RecordJsonWriter.Write(new GameErrorMsg { errorMsg = errorMsg });
        GameHost.Current.Log.Info("PostGameError:" + json);
        TraceGameEvent(40004, GetCurTime(), json, 0);
    }

    /// <summary>Event 40005 with the network error wrapped in a record; always sent.</summary>
    public void PostNetError(int uid, int errorCode, string? errorMsg)
    {
        var json = RecordJsonWriter.Write(new NetErrorEvent { eventId = 9001, errorMsg = errorMsg, errorCode = errorCode, uid = uid });
        TraceGameEvent(40005, GetCurTime(), json, 0);
    }

    /// <summary>Event 40002 with the loading stage wrapped in a record, on the first opening only.</summary>
    public void CheckFirstLoadingStage(int eventId, bool isFirstOpen, string? errorMsg)
    {
        if (!isFirstOpen)
        {
            return;
        }

        PosUserGameLoadingTrace(RecordJsonWriter.Write(new LoadProgress { uid = 0, eventId = eventId, time = 0, msg = errorMsg }));
    }

    /// <summary>Any game event of a non-negative id, with the game's text and number.</summary>
    public void OnTraceGameEvent(int eventID, string? str, int intValue)
    {
        if (eventID < 0)
        {
            return;
        }

        TraceGameEvent(eventID, GetCurTime(), str, intValue);
    }

    /// <summary>Event 20008: the repair-resources action was clicked.</summary>
    public void OnUserClickRepairRes() => TraceGameEvent(UserLaunchMsgID_UserClickRepairRes, GetCurTime(), "", 0);

    private void TraceGameEvent(int msgId, long timeCont, string? strCont, int intCont)
    {
        CheckDeviceId();
        SendGameEventMsg("traceGameEvent", BuildNormalBody(msgId, strCont, intCont).ToJson(), null);
    }
}
