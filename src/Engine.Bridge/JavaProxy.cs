using System.Reflection;

namespace Engine.Bridge;

/// <summary>
/// The base of a listener object that implements a named Java interface: the Java side's calls of the interface's
/// methods reach the derived class's public instance methods of the same name.
/// </summary>
/// <remarks>Calls arrive on the thread of the plug-in that makes them (the main thread).</remarks>
public abstract class JavaProxy
{
    /// <summary>Makes a listener that implements the Java interface <paramref name="javaInterface"/> (fully qualified).</summary>
    /// <exception cref="ArgumentException"><paramref name="javaInterface"/> is null or empty.</exception>
    protected JavaProxy(string javaInterface)
    {
        ArgumentException.ThrowIfNullOrEmpty(javaInterface);
        JavaInterface = javaInterface;
    }

    /// <summary>The fully qualified name of the Java interface this object implements.</summary>
    public string JavaInterface { get; }

    /// <summary>
    /// Delivers a call of the interface method <paramref name="methodName"/>, as the Java side makes it, to the public
    /// method of that name whose parameters accept <paramref name="args"/>; returns what that method returns.
    /// </summary>
    /// <exception cref="JavaException">The listener has no such public method for these arguments.</exception>
    public object? Invoke(string methodName, params object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        args ??= [null];
        var method = GetType()
            .GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(m => m.Name == methodName && m.DeclaringType != typeof(JavaProxy) && m.DeclaringType != typeof(object) && Accepts(m, args))
            ?? throw new JavaException(
                $"java.lang.NoSuchMethodError: the listener for {JavaInterface} has no method {methodName} taking {args.Length} argument(s)",
                JavaInterface,
                methodName,
                null);
        try
        {
            return method.Invoke(this, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }

    private static bool Accepts(MethodInfo method, object?[] args)
    {
        var parameters = method.GetParameters();
        if (parameters.Length != args.Length)
        {
            return false;
        }

        for (var i = 0; i < args.Length; i++)
        {
            var type = parameters[i].ParameterType;
            if (args[i] is null ? type.IsValueType && Nullable.GetUnderlyingType(type) is null : !type.IsInstanceOfType(args[i]))
            {
                return false;
            }
        }

        return true;
    }
}
