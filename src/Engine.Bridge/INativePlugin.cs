namespace Engine.Bridge;

/// <summary>
/// The native side of one or more Java classes: it runs the static calls that the bridge dispatches to it.
/// </summary>
/// <remarks>Called on the thread that makes the call (the main thread). Exceptions it throws reach the caller unchanged.</remarks>
public interface INativePlugin
{
    /// <summary>
    /// Runs <paramref name="javaCall"/>; false when the class has no static method of that name and signature.
    /// </summary>
    /// <param name="javaCall">The call, with its signature already built.</param>
    /// <param name="result">The result: a string or null for a String result, a bool, an int, or null for void.</param>
    bool TryInvokeStatic(JavaCall javaCall, out object? result);
}
