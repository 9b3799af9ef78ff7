using System.Diagnostics.CodeAnalysis;

namespace Engine.Packages.Services;

/// <summary>Where the manager's own messages go.</summary>
/// <remarks>Called on the main thread and on the thread pool.</remarks>
public interface IPackageLogger
{
    /// <summary>An information line.</summary>
    void Log(string message);

    /// <summary>A warning line.</summary>
    void Warning(string message);

    /// <summary>An error line.</summary>
    [SuppressMessage("Naming", "CA1716:Identifiers should not match keywords", Justification = "The logger's four operations are named after the log levels they write.")]
    void Error(string message);

    /// <summary>An exception.</summary>
    void Exception(Exception exception);
}
