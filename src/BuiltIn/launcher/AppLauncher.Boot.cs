/*
 * Runs the boot from the launcher's first frame until the resource package is prepared or the game
 * starts. OnBeforeFirstFrame publishes the launcher and its load mode through GlobalConfig, then
 * StartResCheck picks a path by mode. The web and hosted modes go through CheckResVersion, which
 * asks the server for versions and a resource address before InitResourcePackage. A failed check
 * does not stop the boot, but a server version that demands a newer app does.
 */
using System.Globalization;
using AOT.Launch;
using BuiltIn.Utils;
using Engine.Json;
using Engine.Net;
using Engine.Scenes;
using Engine.Tasks;

namespace BuiltIn.Launch;

// The start-up, the resource check and the remote version check.
public partial class AppLauncher
{
    // A real version configuration is a few hundred bytes; a larger answer is refused unread.
    private const long VersionConfigMaxBytes = 1L << 20;

    private void OnBeforeFirstFrame()
    {
        TTLaunchDataMgr.Ins.SaveGameStartTime();
        FindScreenObjects();
        GlobalConfig.launchObj = Owner;
        GlobalConfig.mLaunchScripts = this;
        UserLaunchTrace.Ins.SetSendRunner(this);
        GlobalConfig.InitConfigInfo();
        if (Component.Exists(mVersionText))
        {
            mVersionText!.Owner.SetActive(false);
        }

        SceneSet.KeepAcrossLoads(Owner);
        mLauncherState = LauncherState.None;
        SetCanvasScaler();
        // Static code such as LoadMateBytesAsync reads the mode from GlobalConfig, so this copy
        // must come before StartResCheck.
        GlobalConfig.m_ResourceLoadMode = m_ResourceLoadMode;
        UserLaunchTrace.Ins.OnTraceInit();
        UserLaunchTrace.Ins.AppLaunchActive();
        UserLaunchTrace.Ins.UploadAppBuildTime(GlobalConfig.m_AppBuildTime);
        StartResCheck();
        InvokeRepeating(nameof(LoopSetLoadingText), 1f, 0.5f);
    }

    // Async void on purpose: its caller goes on at once, and a failure reaches the main-thread context, which logs it.
    private async void StartResCheck()
    {
        // The wait hands control back to OnBeforeFirstFrame, which finishes its set-up before any
        // of the paths below begins.
        await GameTask.Delay(0.01f);
        // Compares by numeric order: the modes above PackageHost use a game assembly that is
        // already loaded, so no package is prepared.
        if (m_ResourceLoadMode > ResourceLoadMode.PackageHost)
        {
            StartGame();
        }
        else if (m_ResourceLoadMode is ResourceLoadMode.PackageWeb or ResourceLoadMode.PackageHost)
        {
            CheckResVersion().Forget();
        }
        else
        {
            InitResourcePackage().Forget();
        }
    }

    private async Task CheckResVersion()
    {
        // StartDownloadRes saves this value after a successful download; an empty string means
        // none was saved, and m_LocalStoreVersion stays as it is.
        var storedVersion = MGameStoreMgr.GetStoreString(GlobalConfig.localResVersionKey);
        if (storedVersion != string.Empty)
        {
            GlobalConfig.m_LocalStoreVersion = storedVersion;
        }

        UpdateStateTips(LocalLanInstance.GetTextDesc(3), 0);
        UserLaunchTrace.Ins.OnStartGetConfig();
        mLauncherState = LauncherState.Check_ResVersion;

        var url = GlobalConfig.m_VersionConfigUrl + "?" + TTLaunchDataMgr.GetTimeStampMillSecond().ToString(CultureInfo.InvariantCulture);
        var request = new HttpRequest(url, "GET") { Timeout = TimeSpan.FromSeconds(8), MaxResponseBodyBytes = VersionConfigMaxBytes };
        try
        {
            await request.Send();
            if (request.Result != HttpRequestResult.Success)
            {
                throw new HttpRequestException(request.ErrorText);
            }

            var info = JsonRecordReader.FromJson<ServerVersionInfo>(request.ResponseText ?? string.Empty);
            GlobalConfig.mServerVersioninfo = info;
            if (info is not null)
            {
                UserLaunchTrace.Ins.OnEndGetConfig();
                UserLaunchTrace.Ins.UploadServerVersion(info.LatestGameVersion);
                // With a server AppVersion of 5 and an app at 4, the update prompt is shown and
                // InitResourcePackage is not started, so the boot stops here.
                if (info.AppVersion > GlobalConfig.m_AppVersion)
                {
                    ShowUpdateGame();
                    return;
                }

                // A CurAppVersion of 3 with an app at 4 selects the audit resources; 4 with 4, or
                // any value below 1, takes the normal branch.
                if (info.CurAppVersion >= 1 && info.CurAppVersion < GlobalConfig.m_AppVersion)
                {
                    GlobalConfig.InitAuditResourceInfo();
                    GlobalConfig.m_AppInAudit = true;
                }
                else
                {
                    GlobalConfig.m_VersionConfigInfo = info.LatestGameVersion;
                    if (!string.IsNullOrEmpty(info.UpdatePrefixUri))
                    {
                        GlobalConfig.m_ResourceUrl = info.UpdatePrefixUri;
                    }
                }

                InitResourcePackage().Forget();
                return;
            }

            UserLaunchTrace.Ins.OnGetConfigFailed(GlobalConfig.m_VersionConfigUrl);
            Host.Log.Info("Parse VersionInfo failure.");
            InitResourcePackage().Forget();
        }
        catch (Exception)
        {
            // Send errors, unsuccessful results and parse exceptions all end here, and the boot
            // goes on with the configuration GlobalConfig already holds.
            UserLaunchTrace.Ins.OnGetConfigFailed(GlobalConfig.m_VersionConfigUrl + "_" + request.ErrorText);
            InitResourcePackage().Forget();
        }
    }
}
