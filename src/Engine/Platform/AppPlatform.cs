using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using Engine.Logging;

namespace Engine.Platform;

/// <summary>How the device reaches the network.</summary>
public enum NetworkReachability
{
    /// <summary>No network.</summary>
    NotReachable = 0,

    /// <summary>Through a carrier data network (metered).</summary>
    ReachableViaCarrierDataNetwork = 1,

    /// <summary>Through a local area network.</summary>
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>The system languages the engine tells apart.</summary>
public enum SystemLanguage
{
    /// <summary>Any language not listed.</summary>
    Unknown,

    /// <summary>English.</summary>
    English,

    /// <summary>Japanese.</summary>
    Japanese,

    /// <summary>Korean.</summary>
    Korean,

    /// <summary>Chinese without a script given.</summary>
    Chinese,

    /// <summary>Simplified Chinese.</summary>
    ChineseSimplified,

    /// <summary>Traditional Chinese.</summary>
    ChineseTraditional,

    /// <summary>French.</summary>
    French,

    /// <summary>German.</summary>
    German,

    /// <summary>Spanish.</summary>
    Spanish,
}

/// <summary>Facts about the machine, as the engine reports them.</summary>
/// <param name="Model">The device model.</param>
/// <param name="OperatingSystem">The operating system description.</param>
/// <param name="ProcessorType">The processor's name.</param>
/// <param name="ProcessorCount">Logical processors.</param>
/// <param name="GraphicsMemoryMB">Graphics memory in MB, 0 when the machine does not say.</param>
/// <param name="SystemMemoryMB">System memory in MB.</param>
public sealed record DeviceFacts(string Model, string OperatingSystem, string ProcessorType, int ProcessorCount, int GraphicsMemoryMB, int SystemMemoryMB)
{
    /// <summary>Reads the facts of this machine.</summary>
    public static DeviceFacts ReadFromMachine() => new(
        ReadFirstLine("/sys/devices/virtual/dmi/id/product_name") ?? Environment.MachineName,
        RuntimeInformation.OSDescription,
        ReadCpuName() ?? RuntimeInformation.ProcessArchitecture.ToString(),
        Environment.ProcessorCount,
        0,
        (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024)));

    private static string? ReadFirstLine(string path)
    {
        try
        {
            var line = File.Exists(path) ? File.ReadLines(path).FirstOrDefault()?.Trim() : null;
            return string.IsNullOrEmpty(line) ? null : line;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string? ReadCpuName()
    {
        try
        {
            if (!File.Exists("/proc/cpuinfo"))
            {
                return null;
            }

            var line = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal));
            return line?[(line.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim();
        }
        catch (IOException)
        {
            return null;
        }
    }
}

/// <summary>The application's facts and actions: quit, open a URL, language, network, device, folders, screen.</summary>
/// <remarks>Main thread only, except the read-only facts.</remarks>
public sealed class AppPlatform
{
    private readonly GameHostOptions _options;
    private readonly EngineLog _log;
    private DeviceFacts? _device;

    internal AppPlatform(GameHostOptions options, EngineLog log)
    {
        _options = options;
        _log = log;
        UrlOpener = OpenWithDesktop;
        StreamingAssetsPath = Path.GetFullPath(options.StreamingAssetsPath);
        PersistentDataPath = Path.GetFullPath(options.PersistentDataPath);
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
    }

    /// <summary>Raised when the application asks to quit.</summary>
    public event Action? QuitRequested;

    /// <summary>Whether quitting was asked for.</summary>
    public bool IsQuitting { get; private set; }

    /// <summary>The folder of files shipped with the app.</summary>
    public string StreamingAssetsPath { get; }

    /// <summary>The app's own writable folder, kept across launches.</summary>
    public string PersistentDataPath { get; }

    /// <summary>The screen (window) width in pixels.</summary>
    public int ScreenWidth { get; private set; }

    /// <summary>The screen (window) height in pixels.</summary>
    public int ScreenHeight { get; private set; }

    /// <summary>
    /// Opens a URL for the user; replaced by tests and by hosts without a desktop. The default runs
    /// <see cref="DesktopUrlOpenerProgram"/>; where that program is missing or fails, one warning line names the URL to
    /// open by hand.
    /// </summary>
    public Action<Uri> UrlOpener { get; set; }

    /// <summary>The desktop's program that opens a URL given as its one argument: "xdg-open", "open" (macOS) or "explorer.exe" (Windows).</summary>
    public string DesktopUrlOpenerProgram { get; set; } = OperatingSystem.IsMacOS() ? "open" : OperatingSystem.IsWindows() ? "explorer.exe" : "xdg-open";

    /// <summary>The URLs opened so far, in order.</summary>
    public IReadOnlyList<Uri> OpenedUrls => _opened;

    private readonly List<Uri> _opened = [];

    /// <summary>The system language: the setting when given, else the process's UI culture.</summary>
    public SystemLanguage SystemLanguage => _options.SystemLanguage ?? LanguageOf(CultureInfo.CurrentUICulture);

    /// <summary>The network reachability: the setting when given, else read from the machine's interfaces.</summary>
    public NetworkReachability InternetReachability => _options.NetworkReachability ?? ReadReachability();

    /// <summary>The device's facts, read once.</summary>
    public DeviceFacts Device => _device ??= _options.DeviceFacts ?? DeviceFacts.ReadFromMachine();

    /// <summary>The width of a pointer of this process in bytes.</summary>
    [SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "One of the platform's facts, read through the engine's platform like the others.")]
    public int PointerSize => IntPtr.Size;

    /// <summary>Asks the application to quit.</summary>
    public void Quit()
    {
        IsQuitting = true;
        QuitRequested?.Invoke();
    }

    /// <summary>Opens an http or https URL with the desktop's opener.</summary>
    /// <exception cref="ArgumentException">The URL is not an absolute http or https URL.</exception>
    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            throw new ArgumentException($"'{url}' is not an absolute http or https URL.", nameof(url));
        }

        _opened.Add(uri);
        UrlOpener(uri);
    }

    /// <summary>Sets the screen size (the window's, or the headless frame's).</summary>
    public void SetScreenSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ScreenWidth = width;
        ScreenHeight = height;
    }

    /// <summary>The engine's language for a culture.</summary>
    public static SystemLanguage LanguageOf(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        var name = culture.Name;
        return culture.TwoLetterISOLanguageName switch
        {
            "en" => SystemLanguage.English,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "es" => SystemLanguage.Spanish,
            "zh" when name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("-HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-MO", StringComparison.OrdinalIgnoreCase) => SystemLanguage.ChineseTraditional,
            "zh" when name.Contains("Hans", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-CN", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("-SG", StringComparison.OrdinalIgnoreCase) => SystemLanguage.ChineseSimplified,
            "zh" => SystemLanguage.Chinese,
            _ => SystemLanguage.Unknown,
        };
    }

    private static NetworkReachability ReadReachability()
    {
        try
        {
            var up = NetworkInterface.GetAllNetworkInterfaces()
                .Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                .ToArray();
            if (up.Any(n => n.NetworkInterfaceType is NetworkInterfaceType.Ethernet or NetworkInterfaceType.Wireless80211 or NetworkInterfaceType.GigabitEthernet or NetworkInterfaceType.FastEthernetT))
            {
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            }

            if (up.Any(n => n.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp))
            {
                return NetworkReachability.ReachableViaCarrierDataNetwork;
            }

            return up.Length > 0 ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
    }

    // Without a way to open the page, the user still learns where it is. The opener's own exit is watched off the
    // main thread: on a desktop without a browser it starts, fails, and says so only in its exit code.
    private void OpenWithDesktop(Uri uri)
    {
        var program = DesktopUrlOpenerProgram;
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(uri.AbsoluteUri);
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            CannotOpen(uri, $"'{program}' could not be started: {e.Message}");
            return;
        }

        if (process is null)
        {
            CannotOpen(uri, $"'{program}' did not start");
            return;
        }

        // Its output is read and dropped, so that a talkative opener never blocks on a full pipe.
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        _ = WatchExitAsync(process, uri, program);
    }

    private async Task WatchExitAsync(Process process, Uri uri, string program)
    {
        using (process)
        {
            await process.WaitForExitAsync().ConfigureAwait(false);
            // Explorer answers 1 even when it opened the page.
            if (process.ExitCode != 0 && !OperatingSystem.IsWindows())
            {
                CannotOpen(uri, $"'{program}' ended with exit code {process.ExitCode}");
            }
        }
    }

    private void CannotOpen(Uri uri, string reason) =>
        _log.Warning($"No program here could open the page ({reason}); open {uri.AbsoluteUri} by hand.");
}
