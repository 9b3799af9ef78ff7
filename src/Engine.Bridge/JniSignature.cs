namespace Engine.Bridge;

/// <summary>Builds method signatures in the notation of the Java Native Interface.</summary>
public static class JniSignature
{
    /// <summary>The descriptor of java.lang.String.</summary>
    public const string StringDescriptor = "Ljava/lang/String;";

    /// <summary>The signature of a method taking <paramref name="arguments"/> in order and returning <paramref name="result"/>, for example "(Ljava/lang/String;Z)V".</summary>
    public static string Of(IEnumerable<JavaArg> arguments, JavaResult result)
    {
        ArgumentNullException.ThrowIfNull(arguments);
        return "(" + string.Concat(arguments.Select(a => a.TypeDescriptor)) + ")" + Descriptor(result);
    }

    /// <summary>The descriptor of a result type.</summary>
    public static string Descriptor(JavaResult result) => result switch
    {
        JavaResult.Void => "V",
        JavaResult.String => StringDescriptor,
        JavaResult.Boolean => "Z",
        JavaResult.Int => "I",
        _ => throw new ArgumentOutOfRangeException(nameof(result), result, "Only void, String, boolean and int results are supported."),
    };

    /// <summary>The descriptor of a class or interface given by its fully qualified name ("a.b.C" gives "La/b/C;").</summary>
    public static string ObjectDescriptor(string qualifiedName)
    {
        ArgumentException.ThrowIfNullOrEmpty(qualifiedName);
        return "L" + qualifiedName.Replace('.', '/') + ";";
    }
}
