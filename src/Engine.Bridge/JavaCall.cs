namespace Engine.Bridge;

/// <summary>One static call as a native plug-in receives it.</summary>
/// <param name="ClassName">The fully qualified Java class name, as the handle was made with.</param>
/// <param name="MethodName">The Java method name.</param>
/// <param name="Signature">The JNI signature built from the arguments and the requested result.</param>
/// <param name="Arguments">The argument values in order (int, bool, double, string, int[], <see cref="JavaProxy"/>, or null).</param>
public sealed record JavaCall(string ClassName, string MethodName, string Signature, IReadOnlyList<object?> Arguments)
{
    /// <summary>The result type named by the signature's tail.</summary>
    public JavaResult Result => Signature[(Signature.LastIndexOf(')') + 1)..] switch
    {
        "V" => JavaResult.Void,
        "Z" => JavaResult.Boolean,
        "I" => JavaResult.Int,
        _ => JavaResult.String,
    };
}
