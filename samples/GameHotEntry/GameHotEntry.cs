using Engine;

namespace HotLauncher;

/// <summary>The downloaded game's entry point, which the launcher calls once when it hands over.</summary>
public static class GameHotEntry
{
    private static int s_startCount;

    /// <summary>How many times the launcher has started the game in this process.</summary>
    public static int StartCount => s_startCount;

    /// <summary>The game's first screen, once the game has started.</summary>
    public static HomeScreen? Home { get; private set; }

    /// <summary>Starts the game: it takes over the window with its home screen.</summary>
    public static void Start(string startText, int startNumber)
    {
        s_startCount++;
        var host = GameHost.Current;
        host.Log.Info($"GameHotEntry started: {startText} ({startNumber})");
        Home = HomeScreen.Show(host);
    }
}
