/*
 * Runs ConsentDialogChild.dll with chosen locale variables and judges it by its exit code, its
 * error output and the PNG it writes. One test draws the dialog in three languages under five
 * locales and compares the pictures pixel by pixel with those of the plain locale. The other hides
 * all fonts from the child and expects it to fail. Both go through RunChildAsync, which prepares
 * the environment and holds one of four shared slots while the child runs.
 */
using System.Diagnostics;
using SkiaSharp;

namespace Engine.Window.Tests.Rendering;

// Font matching reads the system locale from the environment when the process first matches a font, so each screen
// is drawn by the loading-screen child program in a fresh process with the locale set.
public sealed class SystemLocaleTests : IDisposable
{
    private const string PlainLocale = "C.UTF-8";
    private static readonly string[] s_cjkLocales = ["ja_JP.UTF-8", "zh_CN.UTF-8", "zh_TW.UTF-8", "ko_KR.UTF-8"];
    /// <summary>
    /// All the runs are started together, and this lets at most four children work at a time.
    /// </summary>
    private static readonly SemaphoreSlim s_childSlots = new(4);
    /// <summary>
    /// xUnit creates a new instance for each test, so each test has its own folder, which Dispose
    /// then deletes.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tidewell-locales-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task The_consent_dialog_in_each_language_draws_the_same_pixels_under_every_system_locale()
    {
        string[] languages = ["en", "ja", "zh-Hant"];
        var runs = languages.SelectMany(language => s_cjkLocales.Prepend(PlainLocale).Select(locale => (language, locale))).ToArray();
        // WhenAll returns results in the order of its tasks, not of their completion, which is
        // what lets Zip pair each picture with its run.
        var shots = await Task.WhenAll(runs.Select(run => DrawAsync(run.language, run.locale)));
        var byRun = runs.Zip(shots).ToDictionary(p => p.First, p => p.Second);

        foreach (var language in languages)
        {
            using var plain = SKBitmap.Decode(byRun[(language, PlainLocale)]);
            foreach (var locale in s_cjkLocales)
            {
                using var shot = SKBitmap.Decode(byRun[(language, locale)]);
                Assert.True(DifferingPixels(plain, shot) == 0, $"the {language} dialog under {locale} differs from {PlainLocale} in {DifferingPixels(plain, shot)} pixels ({byRun[(language, locale)]})");
            }
        }

        // The languages really differ, so equal frames are not frames without text.
        using var english = SKBitmap.Decode(byRun[("en", PlainLocale)]);
        using var japanese = SKBitmap.Decode(byRun[("ja", PlainLocale)]);
        Assert.True(DifferingPixels(english, japanese) > 1000);
    }

    [Fact]
    public async Task Without_a_usable_font_the_renderer_fails_naming_what_it_tried()
    {
        // A font configuration with no font folders: the machine has no fonts at all.
        var config = Path.Combine(_folder, "no-fonts.conf");
        // The font cache is placed in the test's folder too, so the child doesn't draw on a cache
        // that describes the machine's real fonts.
        File.WriteAllText(config, $"""
            <?xml version="1.0"?>
            <!DOCTYPE fontconfig SYSTEM "fonts.dtd">
            <fontconfig><cachedir>{Path.Combine(_folder, "font-cache")}</cachedir></fontconfig>
            """);
        var png = Path.Combine(_folder, "no-fonts.png");

        var (exitCode, errors) = await RunChildAsync(PlainLocale, new Dictionary<string, string> { ["FONTCONFIG_FILE"] = config }, "en", png);

        Assert.True(exitCode == 3, $"the child exited with {exitCode}: {errors}");
        // The quotes are part of the text searched for, so a name that appears unquoted in the
        // errors doesn't count.
        foreach (var tried in new[] { "'sans-serif'", "'DejaVu Sans'", "'A'" })
        {
            Assert.Contains(tried, errors, StringComparison.Ordinal);
        }

        // The failure must come before any picture is written, rather than leave one without text.
        Assert.False(File.Exists(png));
    }

    private async Task<string> DrawAsync(string language, string locale)
    {
        var png = Path.Combine(_folder, $"consent-{language}-{locale}.png");
        var (exitCode, errors) = await RunChildAsync(locale, new Dictionary<string, string>(), language, png);
        Assert.True(exitCode == 0, $"the {language} dialog under {locale} failed with {exitCode}: {errors}");
        return png;
    }

    /// <summary>
    /// A non-zero exit code is returned and not thrown, since one caller expects failure. Entries
    /// in environment are applied last and override the locale settings made here.
    /// </summary>
    private static async Task<(int ExitCode, string Errors)> RunChildAsync(string locale, Dictionary<string, string> environment, params string[] args)
    {
        // The dotnet command line sets this variable to the host it runs on, so the child uses the
        // same one; otherwise dotnet is looked up on the path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ConsentDialogChild.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // Inherited locale variables must go, because a leftover LC_ALL would outrank the LANG set
        // below. The names are copied to an array first, as the collection is changed inside the
        // loop.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("LC_", StringComparison.Ordinal) || k is "LANG" or "LANGUAGE" or "FC_LANG").ToArray())
        {
            start.Environment.Remove(name);
        }

        // A CJK desktop sets both; font matching reads either.
        start.Environment["LANG"] = locale;
        if (locale != PlainLocale)
        {
            start.Environment["LC_ALL"] = locale;
        }

        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        // Waiting outside the try means that a wait that fails doesn't release a slot it never
        // took.
        await s_childSlots.WaitAsync();
        try
        {
            using var process = Process.Start(start) ?? throw new InvalidOperationException("The child process did not start.");
            // The two minutes start only once a slot is held, so time spent queueing doesn't
            // count.
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            // Both streams are read while the child runs. If one were left unread, its pipe could
            // fill up and block the child, which would then never exit.
            var output = process.StandardOutput.ReadToEndAsync(limit.Token);
            var errors = process.StandardError.ReadToEndAsync(limit.Token);
            await process.WaitForExitAsync(limit.Token);
            await output;
            return (process.ExitCode, await errors);
        }
        finally
        {
            s_childSlots.Release();
        }
    }

    /// <summary>
    /// The sizes are compared first, because equal indexes mean equal positions only in bitmaps of
    /// the same size.
    /// </summary>
    private static int DifferingPixels(SKBitmap a, SKBitmap b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        // Pixels builds a new array on each read, so it is fetched once here and not inside the
        // loop.
        var left = a.Pixels;
        var right = b.Pixels;
        var differing = 0;
        for (var i = 0; i < left.Length; i++)
        {
            if (left[i] != right[i])
            {
                differing++;
            }
        }

        return differing;
    }
}
