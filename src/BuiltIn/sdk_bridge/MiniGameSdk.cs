namespace BuiltIn.SDK;

/// <summary>Hooks for a mini-game platform; each answers at once and calls nothing native.</summary>
public static class MiniGameSdk
{
    /// <summary>Whether a video is being recorded: false.</summary>
    public static bool GetRecordVideoState() => false;

    /// <summary>Calls <paramref name="checkSuccess"/> once with false when given; <paramref name="checkFail"/> is never called.</summary>
    public static void DouYinSensitiveWordCheck(string? word, Action<bool>? checkSuccess, Action<string?>? checkFail) => checkSuccess?.Invoke(false);

    /// <summary>Calls <paramref name="callback"/> once with <paramref name="word"/> unchanged when given.</summary>
    public static void DouYinReplaceSensitiveWords(string? word, Action<string?>? callback) => callback?.Invoke(word);
}
