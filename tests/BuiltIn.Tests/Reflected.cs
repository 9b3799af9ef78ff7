using System.Reflection;
using System.Runtime.ExceptionServices;

namespace BuiltIn.Tests;

/// <summary>Reflection calls whose failures come out as the called code raised them, not wrapped.</summary>
internal static class Reflected
{
    public static object? Invoke(MethodBase method, object? target, object?[]? args)
    {
        try
        {
            return method.Invoke(target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }
}
