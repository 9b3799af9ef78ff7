/*
 * Pins the starting values of the static GlobalConfig and the addresses its platform methods
 * build. The tests read, set and call members by name through _fresh, so a renamed member shows up
 * only when the tests run. The configuration tests set ResourceHost first where they check
 * addresses, then call an init method and read the static fields it wrote.
 */
namespace BuiltIn.Tests.Launcher;

[Collection(EngineCollection.Name)]
public sealed class GlobalConfigTests : IDisposable
{
    private const string Config = "BuiltIn.Launch.GlobalConfig";
    private const string Settings = "BuiltIn.Configuration.LauncherSettings";
    /// <summary>
    /// Field initialisers run in this order, so the engine host exists before the isolated copy is
    /// made; Dispose goes the other way round.
    /// </summary>
    private readonly TempDataHost _engine = new();
    private readonly IsolatedBuiltIn _fresh = new();

    public void Dispose()
    {
        _fresh.Dispose();
        _engine.Dispose();
    }

    private object? Get(string member) => _fresh.Get(Config, member);

    /// <summary>
    /// The expected values are written out as literals and not read from GlobalConfig, so changing
    /// a default there fails a row here until both agree.
    /// </summary>
    public static TheoryData<string, object?> BuiltInValues => new()
    {
        { "launchObj", null },
        { "mLaunchScripts", null },
        { "mPackageHotDllPath", "Assets/Art/ScriptsRes/HotDll/" },
        { "mPackageAOTMetaPath", "Assets/Art/ScriptsRes/AOTMeta/" },
        { "mPackageScenePath", "Assets/Art/Scenes/" },
        { "mLoadingBgPath", "Assets/Art/BaseSystem/Textures/UI/Loading/bg_05.png" },
        { "mSaveLodingBgName", "/loadingbg.png" },
        { "mLoadingIconPath", "Assets/Art/BaseSystem/Textures/UI/Loading/bg_06.png" },
        { "mSaveLodingIconName", "/loadingIcon.png" },
        { "IconSizeXKey", "reefhaven_IconSizeX" },
        { "IconSizeYKey", "reefhaven_IconSizeY" },
        { "IconPosXKey", "reefhaven_IconPosX" },
        { "IconPosYKey", "reefhaven_IconPosY" },
        { "IconShowOrHideKey", "reefhaven_IconShowOrHide" },
        { "m_VersionConfigUrl", "" },
        { "m_ResourceUrl", "" },
        { "m_VersionConfigInfo", "" },
        { "m_LocalVersion", "1.0.0" },
        { "m_LocalStoreVersion", "1.0.0" },
        { "m_ServerVersion", "1.0.0" },
        { "m_AppVersion", 3 },
        { "m_AppChannel", 0 },
        { "m_AppBuildTime", "20250819" },
        { "m_AppInAudit", false },
        { "Platform_iOS", 1 },
        { "Platform_Android", 2 },
        { "m_VerifyResource", false },
        { "mServerVersioninfo", null },
        { "m_ResTags", "delay|activity|build" },
        { "tagsResHasDownloadKey", "TagsResHasDownloadKey" },
        { "localResVersionKey", "localResVersionKey" },
        { "m_PackageName", "BaseSystemPackage" },
        { "firstDownloadFinishKey", "firstDownloadFinish" },
        { "m_BaseResTags", "base" },
    };

    [Theory]
    [MemberData(nameof(BuiltInValues))]
    public void A_fresh_process_starts_with_the_built_in_values(string member, object? value)
    {
        Assert.Equal(value, Get(member));
    }

    [Fact]
    public void The_load_mode_starts_as_DirectEditor()
    {
        Assert.Equal("DirectEditor", Get("m_ResourceLoadMode")!.ToString());
        // The number matters as well as the name, because the mode is also set by number, as the
        // hand-over tests do. A boxed enum with an int base can be unboxed straight to int.
        Assert.Equal(4, (int)Get("m_ResourceLoadMode")!);
    }

    [Fact]
    public void The_platform_configuration_is_the_android_set_on_the_resource_host_and_repeats_the_same_values()
    {
        _fresh.Set(Settings, "ResourceHost", "res.example:8443");

        _fresh.Call(Config, "InitConfigInfo");
        // The second call shows that the addresses are assigned afresh and not appended to what
        // the first call left.
        _fresh.Call(Config, "InitConfigInfo");

        Assert.Equal(2, Get("m_AppChannel"));
        Assert.Equal("https://res.example:8443/androidtidewell/config.json", Get("m_VersionConfigUrl"));
        Assert.Equal("https://res.example:8443/androidtidewell/1/package/", Get("m_ResourceUrl"));

        // Switching to audit changes one segment of the resource address, "1" to "audit"; the
        // version address and the channel keep the values set above.
        _fresh.Call(Config, "InitAuditResourceInfo");
        _fresh.Call(Config, "InitAuditResourceInfo");

        Assert.Equal("https://res.example:8443/androidtidewell/audit/package/", Get("m_ResourceUrl"));
        Assert.Equal("https://res.example:8443/androidtidewell/config.json", Get("m_VersionConfigUrl"));
        Assert.Equal(2, Get("m_AppChannel"));
    }

    [Fact]
    public void The_ios_configuration_sets_channel_1_and_the_ios_paths()
    {
        _fresh.Set(Settings, "ResourceHost", "res.example");

        _fresh.Call(Config, "InitIosConfig");

        Assert.Equal(1, Get("m_AppChannel"));
        Assert.Equal("https://res.example/iostidewell/config.json", Get("m_VersionConfigUrl"));
        Assert.Equal("https://res.example/iostidewell/1/package/", Get("m_ResourceUrl"));
    }

    [Fact]
    public void The_fixed_answers_and_the_local_version_setter()
    {
        _fresh.Call(Config, "InitIosConfig");

        // InitIosConfig has just set the channel to 1, so an answer of 2 shows that GetPlatform
        // does not follow m_AppChannel.
        Assert.Equal(2, _fresh.Call(Config, "GetPlatform"));
        Assert.Equal(true, _fresh.Call(Config, "IsReleaseVersion"));

        // "1.0.9" differs from the starting "1.0.0", so a setter that did nothing would fail here.
        _fresh.Call(Config, "InitLoadLoclaVersion", "1.0.9");
        Assert.Equal("1.0.9", Get("m_LocalVersion"));
    }

    [Fact]
    public void The_streaming_assets_path_is_the_engine_s()
    {
        // Compared with the running host and not with a literal, because the path depends on the
        // host.
        Assert.Equal(_engine.Host.Platform.StreamingAssetsPath, _fresh.Get("PathConstants", "StreamingAssetsPath"));
    }
}
