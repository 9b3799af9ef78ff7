using System.Diagnostics;
using Engine;

namespace App.Startup;

/// <summary>
/// Prints the boot's progress a person can follow: one line each time the loading screen's tips line changes to a
/// new step, and a progress line at most every half second while a percentage moves.
/// </summary>
/// <remarks>Main thread only: it reads the scene at the end of each frame.</remarks>
public sealed class BootConsole
{
    private const string TipsPath = "Loading/ProgressBgImage/TipsRoot/tips";
    private const string DialogPath = "Loading/Dialog";
    private readonly GameHost _host;
    private readonly TextWriter _output;
    private readonly Stopwatch _sinceProgress = Stopwatch.StartNew();
    private string? _lastTips;
    private string? _pendingProgress;
    private bool _dialogShown;

    private BootConsole(GameHost host, TextWriter output)
    {
        _host = host;
        _output = output;
    }

    /// <summary>Starts printing the boot of <paramref name="host"/>'s loading scene to <paramref name="output"/>.</summary>
    public static BootConsole Attach(GameHost host, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(output);
        var console = new BootConsole(host, output);
        host.AddFrameHook(FramePhase.LateUpdate, console.OnFrameEnd);
        return console;
    }

    private void OnFrameEnd()
    {
        var tips = FindText(TipsPath);
        if (!string.IsNullOrEmpty(tips) && tips != _lastTips)
        {
            var isProgress = tips.Contains('%', StringComparison.Ordinal);
            if (!isProgress || _lastTips is null || !_lastTips.Contains('%', StringComparison.Ordinal) || _sinceProgress.Elapsed.TotalSeconds >= 0.5 || tips.Contains("100%", StringComparison.Ordinal))
            {
                if (!isProgress && _pendingProgress is not null)
                {
                    Print(_pendingProgress);
                }

                Print(tips);
                _pendingProgress = null;
                _sinceProgress.Restart();
            }
            else
            {
                _pendingProgress = tips;
            }

            _lastTips = tips;
        }

        var dialog = FindObject(DialogPath);
        var shown = dialog is not null && dialog.ActiveInHierarchy;
        if (shown && !_dialogShown)
        {
            var title = FindText(DialogPath + "/Kuang/title");
            var content = FindText(DialogPath + "/Kuang/content");
            Print($"dialog: {title} | {StripMarkup(content?.Replace('\n', ' '))}");
        }

        _dialogShown = shown;
    }

    private static string? StripMarkup(string? text) =>
        text is null ? null : System.Text.RegularExpressions.Regex.Replace(text, "</?color[^>]*>", string.Empty);

    private void Print(string line) => _output.WriteLine("[boot] " + line);

    private Engine.Scenes.SceneObject? FindObject(string path)
    {
        foreach (var root in _host.Scenes.Roots)
        {
            if (root.Find(path) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private string? FindText(string path) => FindObject(path)?.GetComponent<Text>()?.Content;
}
