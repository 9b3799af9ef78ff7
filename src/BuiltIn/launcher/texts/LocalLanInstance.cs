using BuiltIn.Utils;
using Engine;
using Engine.Platform;

namespace AOT.Launch;

/// <summary>
/// The loading screen's sentences by id (1 to 12) in English, Japanese or Traditional Chinese, and the logo family.
/// </summary>
/// <remarks>
/// The language of the texts is fixed once per process, when the class is first used: the language code the game
/// stored under "launchLan", else the engine's system language. A code stored later takes effect at the next start.
/// Main thread only.
/// </remarks>
public class LocalLanInstance
{
    private const string LaunchLanKey = "launchLan";
    private const int CodeNone = 0;
    private const int CodeTraditionalChinese = 9;
    private const int CodeJapanese = 27;
    private const int CodeKorean = 28;

    private static readonly Dictionary<int, string> STextList;

#pragma warning disable CA1810 // The language is chosen once, at the first use of the class, by design.
    static LocalLanInstance()
    {
        var code = MGameStoreMgr.GetStoreInt(LaunchLanKey);
        if (code == CodeNone)
        {
            code = GameHost.Current.Platform.SystemLanguage switch
            {
                SystemLanguage.Japanese => CodeJapanese,
                SystemLanguage.ChineseTraditional => CodeTraditionalChinese,
                SystemLanguage.Korean => CodeKorean,
                _ => CodeNone,
            };
        }

        var column = code switch
        {
            CodeTraditionalChinese => TraditionalChinese,
            CodeJapanese => Japanese,
            _ => English,
        };
        STextList = [];
        for (var i = 0; i < column.Length; i++)
        {
            STextList.Add(i + 1, column[i]);
        }
    }
#pragma warning restore CA1810

    /// <summary>Makes an instance; the class has no instance state.</summary>
    public LocalLanInstance()
    {
    }

    private static string[] English =>
    [
        "Connecting",
        "Game Starting",
        "Check Version",
        "Downloading resources",
        "Download completed",
        "Downloading resources ({0}%)",
        "Game Starting ({0}%)",
        "UPDATE REQUIRED",
        "Please update to the latest version to continue to play.\n Resource Size:<color=#f55100> {0}MB</color>",
        "UPDATE",
        "New version avaiable,\n click to update now.",
        "Loading",
    ];

    private static string[] Japanese =>
    [
        "接続",
        "ゲーム開始",
        "バージョン確認",
        "リソースダウンロード",
        "ダウンロード完了",
        "リソースダウンロード中 ({0}%)",
        "ゲーム開始 ({0}%)",
        "更新のご案内",
        "続行するために、\n最新バージョンにアップデートしてください。\nリソースサイズ：<color=#f55100> {0}MB</color>",
        "アップデート",
        "新しいバージョンが利用可能です。\n今すぐアップデートを開始してください。",
        "ロード中",
    ];

    private static string[] TraditionalChinese =>
    [
        "連接",
        "遊戲開始",
        "檢查版本",
        "下載資源",
        "下載完成",
        "下載資源 ({0}%)",
        "遊戲開始 ({0}%)",
        "更新要求",
        "請更新到最新版本才能繼續遊戲。\n資源大小：<color=#f55100> {0}MB</color>",
        "更新",
        "新版本可用，現在點擊更新。",
        "加載中",
    ];

    /// <summary>The text of <paramref name="id"/> in the chosen language, with "\n" sequences as line breaks; "" for an unknown id.</summary>
    /// <exception cref="TypeInitializationException">The first use could not read the stored language code (its inner error says why).</exception>
    public static string GetTextDesc(int id) =>
        STextList.TryGetValue(id, out var text) ? text.Replace("\\n", "\n", StringComparison.Ordinal) : "";

    /// <summary><see cref="LanType.Jp"/> when the stored language code is 27 now, otherwise <see cref="LanType.En"/>.</summary>
    /// <exception cref="FormatException">The stored code is not hexadecimal text (written past the store).</exception>
    public static LanType GetLanType() => MGameStoreMgr.GetStoreInt(LaunchLanKey) == CodeJapanese ? LanType.Jp : LanType.En;
}
