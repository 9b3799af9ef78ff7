using System.Globalization;

public partial class UserLaunchTrace
{
    /// <summary>A download with files starts: message 10006 at the first start of the launch, which also starts the download clock.</summary>
    public void OnStartDownLoadSystemRes(string? url, int downLoadSize)
    {
        mCurDownPercent = 0;
        isDownloading = true;
        if (mStartDownload)
        {
            return;
        }

        mStartDownload = true;
        mStartDownTime = LocalNow();
        TraceUserLaunchState(UserLaunchMsgID_DownLoadRes_Start, GetCurTime(), url, downLoadSize);
    }

    /// <summary>A progress report: messages 10007 and 10008 at each step of 5 points or more, and the completion messages when all is in.</summary>
    public void UpdateDownloadSysProgress(string? url, int downSize, int totalSize)
    {
        if (totalSize <= 0)
        {
            return;
        }

        // Single precision on purpose: the percent of a report must match what the gateway has always seen.
        var scaled = (float)downSize * 100f;
        var quotient = scaled / (float)totalSize;
        var percent = (int)Math.Round((double)quotient, MidpointRounding.ToEven);
        if (percent - mCurDownPercent >= 5)
        {
            var size = mTotalDownSize + downSize;
            mCurDownPercent = percent;
            TraceUserLaunchState(UserLaunchMsgID_DownLoadRes_TotalTime, GetCurTime(), "", GetCurTotalDownDuration());
            TraceUserLaunchState(UserLaunchMsgID_DownLoadRes_TotalSize, GetCurTime(), mCurDownPercent.ToString(CultureInfo.InvariantCulture), size);
        }

        if (downSize == totalSize)
        {
            SetTotalDownDuration();
            TraceUserLaunchState(UserLaunchMsgID_DownLoadRes_TotalTime, GetCurTime(), "", GetCurTotalDownDuration());
            TraceUserLaunchState(UserLaunchMsgID_DownLoadRes_TotalSize, GetCurTime(), "100", totalSize);
            TraceUserLaunchState(UserLaunchMsgID_DownLoadSystemRes_End, GetCurTime(), "100", totalSize);
            isDownloading = false;
        }
    }

    /// <summary>A download succeeded: messages 10007, 10008 and 10034.</summary>
    public void OnDownloadFinish(int downSize, int totalSize)
    {
        if (totalSize <= 0)
        {
            return;
        }

        SetTotalDownDuration();
        TraceUserLaunchState(UserLaunchMsgID_DownLoadRes_TotalTime, GetCurTime(), "", GetCurTotalDownDuration());
        TraceUserLaunchState(UserLaunchMsgID_DownLoadRes_TotalSize, GetCurTime(), "100", downSize);
        TraceUserLaunchState(UserLaunchMsgID_DownLoadSystemRes_End, GetCurTime(), "100", downSize);
        isDownloading = false;
    }

    /// <summary>A file of the download failed: message 20006.</summary>
    public void OnDownLoadResError(string? url, int downLoadSize) =>
        TraceUserLaunchState(UserLaunchMsgID_DownLoadRes_Error, GetCurTime(), url, downLoadSize);

    /// <summary>The app goes to the background (true) or comes back (false); time in the background is left out of a timed download.</summary>
    public void ApplicationPause(bool pause)
    {
        if (pause)
        {
            mBackgroundTime = LocalNow();
            return;
        }

        // A resume without a pause notice in this process has no background span to take out.
        if (isDownloading && mBackgroundTime != default)
        {
            mStartDownTime += LocalNow() - mBackgroundTime;
        }
    }

    private int GetCurTotalDownDuration() => SecondsSince(mStartDownTime) + mTotalDownDuration;

    private void SetTotalDownDuration()
    {
        mTotalDownDuration += SecondsSince(mStartDownTime);
        mStartDownTime = LocalNow();
    }

    private void SetCurTotalDownSize(int size) => mTotalDownSize += size;

    private static DateTime LocalNow() => UnixTime.Clock.GetLocalNow().DateTime;

    /// <summary>Whole seconds from <paramref name="start"/> to now on the local clock, ties to even; 0 while the clock was never started.</summary>
    private static int SecondsSince(DateTime start)
    {
        if (start == default)
        {
            return 0;
        }

        return (int)Math.Clamp(UnixTime.Round((LocalNow() - start).Ticks, UnixTime.SecondsPerTick), int.MinValue, int.MaxValue);
    }
}
