/*
 * Checks which language column and which logo type the launcher's text class gives for a stored
 * "launchLan" code and a system language. A test first creates a TempDataHost, which supplies the
 * system language and the preference store, then stores a code if it needs one, and only then
 * loads a fresh copy of the assembly and asks it for texts. That order matters because the column
 * is fixed at the first use within a loaded copy, while the logo type follows the stored code on
 * each query.
 */
using BuiltIn.Utils;
using Engine.Platform;

namespace BuiltIn.Tests.Launcher.Texts;

/// <summary>
/// The language is chosen once per process, so each case uses a fresh load of the system's assembly over its own
/// engine and store.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class LocalLanInstanceTests
{
    /// <summary>
    /// The class is named by a string because the calls must reach the copy loaded by
    /// IsolatedBuiltIn and not the one this test project is linked to.
    /// </summary>
    private const string Texts = "AOT.Launch.LocalLanInstance";

    /// <summary>
    /// The entries stand in the order of the text ids, which start at 1, so id 9 is the entry at
    /// index 8. The comparison is exact, including spelling, spaces and line breaks. The other two
    /// columns follow the same order.
    /// </summary>
    private static readonly string[] s_english =
    [
        "Connecting", "Game Starting", "Check Version", "Downloading resources", "Download completed",
        "Downloading resources ({0}%)", "Game Starting ({0}%)", "UPDATE REQUIRED",
        "Please update to the latest version to continue to play.\n Resource Size:<color=#f55100> {0}MB</color>",
        "UPDATE", "New version avaiable,\n click to update now.", "Loading",
    ];

    private static readonly string[] s_japanese =
    [
        "接続", "ゲーム開始", "バージョン確認", "リソースダウンロード", "ダウンロード完了", "リソースダウンロード中 ({0}%)",
        "ゲーム開始 ({0}%)", "更新のご案内",
        "続行するために、\n最新バージョンにアップデートしてください。\nリソースサイズ：<color=#f55100> {0}MB</color>",
        "アップデート", "新しいバージョンが利用可能です。\n今すぐアップデートを開始してください。", "ロード中",
    ];

    private static readonly string[] s_traditionalChinese =
    [
        "連接", "遊戲開始", "檢查版本", "下載資源", "下載完成", "下載資源 ({0}%)", "遊戲開始 ({0}%)", "更新要求",
        "請更新到最新版本才能繼續遊戲。\n資源大小：<color=#f55100> {0}MB</color>", "更新", "新版本可用，現在點擊更新。", "加載中",
    ];

    private static string[] Column(string name) => name switch
    {
        "en" => s_english,
        "jp" => s_japanese,
        "tc" => s_traditionalChinese,
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "No such column."),
    };

    private static string Text(IsolatedBuiltIn fresh, int id) => (string)fresh.Call(Texts, "GetTextDesc", id)!;

    /// <summary>
    /// The value is compared by its name, so the test needs no reference to a type from the loaded
    /// copy.
    /// </summary>
    private static string LanType(IsolatedBuiltIn fresh) => fresh.Call(Texts, "GetLanType")!.ToString()!;

    /// <summary>
    /// Range takes a start and a count, so this asks for the ids 1 to 12 and gives an array that
    /// lines up with the columns above.
    /// </summary>
    private static string[] AllTexts(IsolatedBuiltIn fresh) => [.. Enumerable.Range(1, 12).Select(id => Text(fresh, id))];

    /// <summary>
    /// A missing code and the code 0 both fall back to the system language, where only Japanese and
    /// traditional Chinese have their own column. Any other code listed here overrides the system:
    /// 9 gives "tc", 27 gives "jp", and 28, 3 and -27 give English even on a Japanese system. The
    /// logo looks at the code alone, so a Japanese system without a code shows Japanese texts with
    /// the "En" logo.
    /// </summary>
    [Theory]
    [InlineData(null, SystemLanguage.Japanese, "jp", "En")]
    [InlineData(null, SystemLanguage.ChineseTraditional, "tc", "En")]
    [InlineData(null, SystemLanguage.Korean, "en", "En")]
    [InlineData(null, SystemLanguage.ChineseSimplified, "en", "En")]
    [InlineData(null, SystemLanguage.Chinese, "en", "En")]
    [InlineData(null, SystemLanguage.French, "en", "En")]
    [InlineData(null, SystemLanguage.Unknown, "en", "En")]
    [InlineData(0, SystemLanguage.Japanese, "jp", "En")]
    [InlineData(0, SystemLanguage.Korean, "en", "En")]
    [InlineData(9, SystemLanguage.English, "tc", "En")]
    [InlineData(27, SystemLanguage.English, "jp", "Jp")]
    [InlineData(27, SystemLanguage.ChineseTraditional, "jp", "Jp")]
    [InlineData(28, SystemLanguage.Japanese, "en", "En")]
    [InlineData(3, SystemLanguage.Japanese, "en", "En")]
    [InlineData(-27, SystemLanguage.Japanese, "en", "En")]
    public void The_stored_code_or_else_the_system_language_picks_the_column_and_only_27_picks_the_japanese_logo(
        int? storedCode, SystemLanguage systemLanguage, string column, string lanType)
    {
        using var engine = new TempDataHost(systemLanguage);
        if (storedCode is { } code)
        {
            // The code has to be stored before the first text is read below, since a later change
            // would not alter the column.
            MGameStoreMgr.SetStoreInt("launchLan", code);
        }

        using var fresh = new IsolatedBuiltIn();

        Assert.Equal(Column(column), AllTexts(fresh));
        Assert.Equal(lanType, LanType(fresh));
    }

    /// <summary>
    /// The three cases select the English, Japanese and traditional Chinese columns in turn.
    /// </summary>
    [Theory]
    [InlineData(null, SystemLanguage.English)]
    [InlineData(27, SystemLanguage.English)]
    [InlineData(9, SystemLanguage.English)]
    public void Ids_outside_1_to_12_give_the_empty_text_in_every_language(int? storedCode, SystemLanguage systemLanguage)
    {
        using var engine = new TempDataHost(systemLanguage);
        if (storedCode is { } code)
        {
            MGameStoreMgr.SetStoreInt("launchLan", code);
        }

        using var fresh = new IsolatedBuiltIn();

        // 0 and 13 are the nearest ids outside the range. The two extremes cover arithmetic on the
        // id, since int.MinValue - 1 wraps round to int.MaxValue in unchecked code.
        Assert.All(new[] { 0, 13, -1, int.MaxValue, int.MinValue }, id => Assert.Equal("", Text(fresh, id)));
    }

    [Fact]
    public void The_english_update_notice_is_two_lines_and_the_second_begins_with_a_space()
    {
        using var engine = new TempDataHost(SystemLanguage.English);
        using var fresh = new IsolatedBuiltIn();

        Assert.Equal(["New version avaiable,", " click to update now."], Text(fresh, 11).Split('\n'));
        Assert.Equal(" Resource Size:<color=#f55100> {0}MB</color>", Text(fresh, 9).Split('\n')[1]);
        // Only {0} is replaced; the colour tag contains no braces and passes through formatting
        // unchanged.
        Assert.Equal(" Resource Size:<color=#f55100> 12.5MB</color>", string.Format(System.Globalization.CultureInfo.InvariantCulture, Text(fresh, 9).Split('\n')[1], "12.5"));
    }

    [Fact]
    public void A_code_stored_after_the_first_use_changes_the_logo_at_once_but_the_texts_only_at_the_next_start()
    {
        using var engine = new TempDataHost(SystemLanguage.English);
        using (var first = new IsolatedBuiltIn())
        {
            // This first read fixes the column to English for the lifetime of this copy.
            Assert.Equal("Check Version", Text(first, 3));
            Assert.Equal("En", LanType(first));

            MGameStoreMgr.SetStoreInt("launchLan", 27);

            // The code was written through the test's own copy of MGameStoreMgr, yet the loaded
            // copy sees it, so both work on the same store.
            Assert.Equal("Jp", LanType(first));
            Assert.Equal("Check Version", Text(first, 3));

            MGameStoreMgr.Delete("launchLan");
            Assert.Equal("En", LanType(first));
        }

        // The code was deleted above, so it is stored again for the next copy, which stands for
        // the next start of the process.
        MGameStoreMgr.SetStoreInt("launchLan", 27);
        using var next = new IsolatedBuiltIn();

        Assert.Equal("バージョン確認", Text(next, 3));
    }

    [Fact]
    public void The_logo_query_alone_fixes_the_language_at_the_first_use()
    {
        using var engine = new TempDataHost(SystemLanguage.English);
        using var fresh = new IsolatedBuiltIn();

        // Asking for the logo is already a first use and fixes the column, so the code 9 stored
        // afterwards does not bring the traditional Chinese texts.
        Assert.Equal("En", LanType(fresh));
        MGameStoreMgr.SetStoreInt("launchLan", 9);

        Assert.Equal("Check Version", Text(fresh, 3));
    }

    [Fact]
    public void A_stored_code_that_is_not_hex_fails_the_first_use_with_the_store_s_format_error()
    {
        using var engine = new TempDataHost(SystemLanguage.English);
        // The text is written straight into the preferences because SetStoreInt takes an int and
        // could not produce it.
        engine.Host.Preferences.SetString("launchLan", "xx");
        using var fresh = new IsolatedBuiltIn();

        // The stored code is read while the type initialises, so the runtime wraps the failure and
        // the format error itself is found in InnerException.
        var error = Assert.Throws<TypeInitializationException>(() => Text(fresh, 1));
        Assert.IsType<FormatException>(error.InnerException);
    }
}
