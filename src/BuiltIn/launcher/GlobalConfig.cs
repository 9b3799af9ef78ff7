using BuiltIn.Configuration;
using Engine.Scenes;

namespace BuiltIn.Launch;

/// <summary>The build's constants and the boot's shared state, all static; offered to the downloaded game.</summary>
/// <remarks>
/// Main thread only. The members keep their declared order; the package wrappers and the downloader they hold are in
/// the package file of this class. Every URL is an HTTPS URL on <see cref="LauncherSettings.ResourceHost"/>, read
/// when the configuration is applied.
/// </remarks>
public partial class GlobalConfig
{
    public static SceneObject? launchObj;
    public static AppLauncher? mLaunchScripts;
    public static ResourceLoadMode m_ResourceLoadMode = ResourceLoadMode.DirectEditor;
    public static string mPackageHotDllPath = "Assets/Art/ScriptsRes/HotDll/";
    public static string mPackageAOTMetaPath = "Assets/Art/ScriptsRes/AOTMeta/";
    public static string mPackageScenePath = "Assets/Art/Scenes/";
    public static string mLoadingBgPath = "Assets/Art/BaseSystem/Textures/UI/Loading/bg_05.png";
    public static string mSaveLodingBgName = "/loadingbg.png";
    public static string mLoadingIconPath = "Assets/Art/BaseSystem/Textures/UI/Loading/bg_06.png";
    public static string mSaveLodingIconName = "/loadingIcon.png";
    public static readonly string IconSizeXKey = "reefhaven_IconSizeX";
    public static readonly string IconSizeYKey = "reefhaven_IconSizeY";
    public static readonly string IconPosXKey = "reefhaven_IconPosX";
    public static readonly string IconPosYKey = "reefhaven_IconPosY";
    public static readonly string IconShowOrHideKey = "reefhaven_IconShowOrHide";
    public static string m_VersionConfigUrl = "";
    public static string m_ResourceUrl = "";
    public static string? m_VersionConfigInfo = "";
    public static string? m_LocalVersion = "1.0.0";
    public static string? m_LocalStoreVersion = "1.0.0";
    public static string? m_ServerVersion = "1.0.0";
    public static int m_AppVersion = 3;
    public static int m_AppChannel = 0;
    public static string m_AppBuildTime = "20250819";
    public static bool m_AppInAudit = false;
    public static int Platform_iOS = 1;
    public static int Platform_Android = 2;
    public static bool m_VerifyResource = false;
    public static ServerVersionInfo? mServerVersioninfo;
    public static string m_ResTags = "delay|activity|build";
    public static string tagsResHasDownloadKey = "TagsResHasDownloadKey";
    public static string localResVersionKey = "localResVersionKey";
    public static string m_PackageName = "BaseSystemPackage";
    public static string firstDownloadFinishKey = "firstDownloadFinish";
    public static string m_BaseResTags = "base";

    /// <summary>Makes an instance; all of the state is static.</summary>
    public GlobalConfig()
    {
    }

    /// <summary>Applies the platform configuration: the Android set.</summary>
    public static void InitConfigInfo() => InitAndroidConfig();

    /// <summary>The Android channel and URLs.</summary>
    public static void InitAndroidConfig()
    {
        m_AppChannel = 2;
        m_VersionConfigUrl = ResourceUrl("/androidtidewell/config.json");
        m_ResourceUrl = ResourceUrl("/androidtidewell/1/package/");
    }

    /// <summary>The iOS channel and URLs.</summary>
    public static void InitIosConfig()
    {
        m_AppChannel = 1;
        m_VersionConfigUrl = ResourceUrl("/iostidewell/config.json");
        m_ResourceUrl = ResourceUrl("/iostidewell/1/package/");
    }

    /// <summary>Switches to the audit package.</summary>
    public static void InitAuditResourceInfo() => InitAuditAndroidResourceInfo();

    private static void InitAuditAndroidResourceInfo() => m_ResourceUrl = ResourceUrl("/androidtidewell/audit/package/");

    private static void InitAuditIosResourceInfo() => m_ResourceUrl = ResourceUrl("/iostidewell/audit/package/");

    /// <summary>The Android platform number.</summary>
    public static int GetPlatform() => Platform_Android;

    /// <summary>True: this is a release build.</summary>
    public static bool IsReleaseVersion() => true;

    /// <summary>Sets the package's local version.</summary>
    public static void InitLoadLoclaVersion(string localPackageVer) => m_LocalVersion = localPackageVer;

    private static string ResourceUrl(string path) => "https://" + LauncherSettings.ResourceHost + path;
}
