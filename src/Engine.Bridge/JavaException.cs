namespace Engine.Bridge;

/// <summary>
/// The bridge's error: a Java class, method or listener method that does not exist, as the Java side would raise it.
/// </summary>
public sealed class JavaException : Exception
{
    /// <summary>Makes an error with a message only.</summary>
    public JavaException()
    {
    }

    /// <summary>Makes an error with a message.</summary>
    public JavaException(string message)
        : base(message)
    {
    }

    /// <summary>Makes an error with a message and its cause.</summary>
    public JavaException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    /// <summary>Makes an error about a class, and optionally one of its methods.</summary>
    public JavaException(string message, string className, string? methodName, string? signature)
        : base(message)
    {
        ClassName = className;
        MethodName = methodName;
        Signature = signature;
    }

    /// <summary>The Java class (or interface) at fault, fully qualified.</summary>
    public string? ClassName { get; }

    /// <summary>The method at fault, or null when the class itself is missing.</summary>
    public string? MethodName { get; }

    /// <summary>The JNI signature that was looked for, or null.</summary>
    public string? Signature { get; }
}
