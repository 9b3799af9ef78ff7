using System.Collections.Concurrent;

namespace Engine.Bridge;

/// <summary>
/// A handle on a Java class by its fully qualified name, through which static methods are called by name.
/// </summary>
/// <remarks>
/// A method is found by its name and by the JNI signature built from the Java types of the arguments in order and
/// of the requested result, so overloads are told apart by their argument lists. The class is resolved in
/// <see cref="NativePluginRegistry"/> at each call, so making a handle never fails and a plug-in registered after the
/// handle was made is still found. Main thread only.
/// </remarks>
public sealed class JavaClass
{
    private static readonly ConcurrentDictionary<string, int> s_handlesMade = new(StringComparer.Ordinal);

    /// <summary>Makes a handle on the class named <paramref name="className"/> (for example "com.example.Bridge").</summary>
    /// <exception cref="ArgumentException"><paramref name="className"/> is null or empty.</exception>
    public JavaClass(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
        s_handlesMade.AddOrUpdate(className, 1, (_, n) => n + 1);
    }

    /// <summary>The fully qualified class name the handle was made with.</summary>
    public string ClassName { get; }

    /// <summary>How many handles have been made on <paramref name="className"/> in this process.</summary>
    public static int HandlesMade(string className) => s_handlesMade.TryGetValue(className, out var n) ? n : 0;

    /// <summary>Calls a static method without a result.</summary>
    /// <exception cref="JavaException">The class, or a static method of this name and signature, does not exist.</exception>
    public void CallStatic(string methodName, params JavaArg[] args) => Invoke(methodName, args, JavaResult.Void);

    /// <summary>Calls a static method with a String result, which may be null.</summary>
    /// <exception cref="JavaException">The class, or a static method of this name and signature, does not exist.</exception>
    public string? CallStaticString(string methodName, params JavaArg[] args) => (string?)Invoke(methodName, args, JavaResult.String);

    /// <summary>Calls a static method with a boolean result.</summary>
    /// <exception cref="JavaException">The class, or a static method of this name and signature, does not exist.</exception>
    public bool CallStaticBool(string methodName, params JavaArg[] args) => (bool)Invoke(methodName, args, JavaResult.Boolean)!;

    /// <summary>Calls a static method with an int result.</summary>
    /// <exception cref="JavaException">The class, or a static method of this name and signature, does not exist.</exception>
    public int CallStaticInt(string methodName, params JavaArg[] args) => (int)Invoke(methodName, args, JavaResult.Int)!;

    /// <inheritdoc />
    public override string ToString() => ClassName;

    private object? Invoke(string methodName, JavaArg[] args, JavaResult result)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        ArgumentNullException.ThrowIfNull(args);
        var signature = JniSignature.Of(args, result);
        var plugin = NativePluginRegistry.Find(ClassName)
            ?? throw new JavaException($"java.lang.ClassNotFoundException: {ClassName}", ClassName, null, null);
        var call = new JavaCall(ClassName, methodName, signature, [.. args.Select(a => a.Value)]);
        if (!plugin.TryInvokeStatic(call, out var value))
        {
            throw new JavaException(
                $"java.lang.NoSuchMethodError: no static method \"{ClassName.Replace('.', '/')}.{methodName}{signature}\"",
                ClassName,
                methodName,
                signature);
        }

        var fits = result switch
        {
            JavaResult.Void => true,
            JavaResult.String => value is null or string,
            JavaResult.Boolean => value is bool,
            JavaResult.Int => value is int,
            _ => false,
        };
        if (!fits)
        {
            throw new InvalidOperationException(
                $"The native plug-in for {ClassName} answered {methodName}{signature} with {value?.GetType().Name ?? "null"}, which is not a {result} result.");
        }

        return result == JavaResult.Void ? null : value;
    }
}
