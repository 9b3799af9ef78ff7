using System.Globalization;

namespace Framework;

/// <summary>The framework's string-format routine: composite formatting ("{0}", "{1}", ...) in the current culture.</summary>
public static class TextFormat
{
    /// <summary>Formats <paramref name="format"/> with one argument.</summary>
    /// <exception cref="FrameworkException">The format is null or does not fit the arguments.</exception>
    public static string Format<T>(string format, T arg) => Run(format, arg);

    /// <summary>Formats <paramref name="format"/> with two arguments.</summary>
    /// <exception cref="FrameworkException">The format is null or does not fit the arguments.</exception>
    public static string Format<T1, T2>(string format, T1 arg1, T2 arg2) => Run(format, arg1, arg2);

    /// <summary>Formats <paramref name="format"/> with three arguments.</summary>
    /// <exception cref="FrameworkException">The format is null or does not fit the arguments.</exception>
    public static string Format<T1, T2, T3>(string format, T1 arg1, T2 arg2, T3 arg3) => Run(format, arg1, arg2, arg3);

    private static string Run(string format, params object?[] args)
    {
        if (format is null)
        {
            throw new FrameworkException("Format is invalid.");
        }

        try
        {
            return string.Format(CultureInfo.CurrentCulture, format, args);
        }
        catch (FormatException e)
        {
            throw new FrameworkException($"The format '{format}' does not fit its {args.Length} argument(s).", e);
        }
    }
}
