namespace Framework;

/// <summary>The application framework's exception: a misuse or a failure the framework cannot report otherwise.</summary>
public class FrameworkException : Exception
{
    /// <summary>Makes the exception without a message.</summary>
    public FrameworkException()
    {
    }

    /// <summary>Makes the exception with a message.</summary>
    public FrameworkException(string message)
        : base(message)
    {
    }

    /// <summary>Makes the exception with a message and the exception that caused it.</summary>
    public FrameworkException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
