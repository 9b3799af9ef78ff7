/*
 * Downloads the resource files that are still missing, then starts the game. CreateDownloader
 * measures the work, waits for consent when it is large and the network is not a local one, and
 * passes the downloader to StartDownloadRes. On success that method records the new version and
 * calls StartGame; on failure it may pause, then calls CreateDownloader again, so the two form a
 * retry loop with no limit on attempts. The consent flag and the failure count carry over from one
 * round to the next.
 */
using System.Globalization;
using BuiltIn.Utils;
using Engine.Platform;
using AOT.Launch;
using Engine.Packages.Downloads;
using Engine.Packages.Operations;
using Engine.Tasks;

namespace BuiltIn.Launch;

// The download of the "base" tag, with the consent to a large download on a metered network.
public partial class AppLauncher
{
    private bool downLoadRes;

    // Failed downloads in a row that fetched no file; a download that fetched one, or succeeded, starts the count anew.
    private int _downloadFailuresInARow;

    /// <summary>Whether the last downloader created had files to download.</summary>
    public bool DownLoadRes() => downLoadRes;

    private async Task CreateDownloader()
    {
        await GameTask.Delay(0.01f);
        var downloader = GlobalConfig.CreateResourceDownloader(10, 3);
        if (downloader.TotalDownloadCount == 0)
        {
            downLoadRes = false;
            StartGame();
            return;
        }

        downLoadRes = true;
        mLauncherState = LauncherState.Downloading;
        long totalDownloadBytes = downloader.TotalDownloadBytes;
        var sizeMb = (float)totalDownloadBytes * (1f / 1048576f);
        // Without this floor a 20,000-byte download, about 0.02 MB, would be formatted as 0.0.
        if (sizeMb < 0.1f)
        {
            sizeMb = 0.1f;
        }

        var size = sizeMb.ToString("f1", CultureInfo.CurrentCulture);
        UpdateStateTips(LocalLanInstance.GetTextDesc(4), 0);
        // Exactly 10 MB still starts without a question; 12 MB starts at once on a local network
        // and needs consent on any other.
        if (!(sizeMb > 10.0f) || Host.Platform.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork)
        {
            UserLaunchTrace.Ins.OnStartDownLoadSystemRes("", unchecked((int)totalDownloadBytes));
            StartDownloadRes(downloader).Forget();
        }
        else if (!agreeToDownLoadRes)
        {
            ShowDownLoadRes(size);
            // The method stays suspended here until the flag turns true, so without consent no
            // file is fetched.
            await GameTask.WaitUntil(HasAgreedToDownload, FrameTiming.FixedStep);
            UserLaunchTrace.Ins.OnStartDownLoadSystemRes("", unchecked((int)totalDownloadBytes));
            StartDownloadRes(downloader).Forget();
        }
        else
        {
            // Consent given in an earlier round still holds, so a retry neither asks again nor
            // sends the start trace again.
            StartDownloadRes(downloader).Forget();
        }
    }

    private bool HasAgreedToDownload() => agreeToDownLoadRes;

    private async Task StartDownloadRes(Downloader downloader)
    {
        await GameTask.Delay(0.01f);
        // The callbacks are attached before BeginDownload so that no early event goes unreported.
        downloader.OnFileError = OnDownloadErrorFunction;
        downloader.OnProgress = OnDownloadProgressUpdateFunction;
        downloader.OnFinished = OnDownloadOverFunction;
        downloader.OnFileStart = OnStartDownloadFileFunction;
        downloader.BeginDownload();
        await GameTask.WaitFor(downloader);
        if (downloader.Status == OperationStatus.Succeeded)
        {
            UserLaunchTrace.Ins.OnDownloadFinish(unchecked((int)downloader.CurrentDownloadBytes), unchecked((int)downloader.TotalDownloadBytes));
            UpdateStateTips(LocalLanInstance.GetTextDesc(5), 0);
            var version = GlobalConfig.m_ServerVersion;
            GlobalConfig.m_LocalVersion = version;
            // CheckResVersion reads this back at a later start. It is written only after success,
            // so a broken download never records a version whose files are incomplete.
            MGameStoreMgr.SetStoreString(GlobalConfig.localResVersionKey, version!);
            MGameStoreMgr.SetStoreBool(GlobalConfig.tagsResHasDownloadKey, true);
            MGameStoreMgr.SetStoreBool(GlobalConfig.firstDownloadFinishKey, true);
            _downloadFailuresInARow = 0;
            StartGame();
            return;
        }

        Host.Log.Error("Update Failed！" + downloader.Error);
        // Failures that fetch nothing count 1, 2, 3, 4 and pause 0, 1, 2, 4 seconds. One that
        // fetched at least one file sets the count to 1, so the next round starts without a pause.
        _downloadFailuresInARow = downloader.CurrentDownloadCount > 0 ? 1 : _downloadFailuresInARow + 1;
        var pause = DownloadRestartPauseSeconds(_downloadFailuresInARow);
        if (pause > 0f)
        {
            await GameTask.Delay(pause);
        }

        // Each round gets a new downloader instead of reusing the failed one, and this method ends
        // without awaiting it, so long retry chains do not nest.
        CreateDownloader().Forget();
    }

    /// <summary>
    /// The wait before a new download after <paramref name="failuresInARow"/> failed ones: none after the first, so a
    /// passing fault costs nothing, then 1 s doubling up to 30 s, so a host that keeps failing is not flooded.
    /// </summary>
    private static float DownloadRestartPauseSeconds(int failuresInARow) =>
        failuresInARow <= 1 ? 0f : MathF.Min(30f, MathF.Pow(2f, failuresInARow - 2));

    private void OnDownloadErrorFunction(string fileName, string error) => UserLaunchTrace.Ins.OnDownLoadResError(fileName, 0);

    private void OnDownloadProgressUpdateFunction(int totalDownloadCount, int currentDownloadCount, long totalDownloadBytes, long currentDownloadBytes)
    {
        UserLaunchTrace.Ins.UpdateDownloadSysProgress("", unchecked((int)currentDownloadBytes), unchecked((int)totalDownloadBytes));
        var ratio = (float)currentDownloadBytes / (float)totalDownloadBytes;
        // The cast drops the fraction, so a ratio of 0.999 shows 99, while the ratio itself is
        // passed on unrounded.
        var percent = (int)(ratio * 100f);
        UpdateStateTips(string.Format(CultureInfo.CurrentCulture, LocalLanInstance.GetTextDesc(6), percent), ratio);
    }

    private void OnStartDownloadFileFunction(string fileName, long sizeBytes)
    {
    }

    private void OnDownloadOverFunction(bool isSucceed)
    {
    }
}
