namespace Engine.Bridge;

/// <summary>
/// One argument of a Java call: a value together with its Java type, so that a text or array without a value still
/// has a type in the method's signature.
/// </summary>
/// <remarks>Made by the implicit conversions from the system's value types; there is no conversion from a bare null.</remarks>
public readonly struct JavaArg : IEquatable<JavaArg>
{
    private JavaArg(string typeDescriptor, object? value)
    {
        TypeDescriptor = typeDescriptor;
        Value = value;
    }

    /// <summary>The argument's type in the notation of the Java Native Interface (for example "I" or "Ljava/lang/String;").</summary>
    public string TypeDescriptor { get; }

    /// <summary>The value as the plug-in receives it: an int, bool, double, string, int array or listener proxy, or null.</summary>
    public object? Value { get; }

    /// <summary>A Java int.</summary>
    public static implicit operator JavaArg(int value) => new("I", value);

    /// <summary>A Java boolean.</summary>
    public static implicit operator JavaArg(bool value) => new("Z", value);

    /// <summary>A Java double.</summary>
    public static implicit operator JavaArg(double value) => new("D", value);

    /// <summary>A Java String; a text without value becomes a null reference.</summary>
    public static implicit operator JavaArg(string? value) => new(JniSignature.StringDescriptor, value);

    /// <summary>A Java int[]; an array without value becomes a null reference.</summary>
    public static implicit operator JavaArg(int[]? value) => new("[I", value);

    /// <summary>A listener object, typed as the Java interface it implements.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="proxy"/> is null (its interface would be unknown).</exception>
    public static implicit operator JavaArg(JavaProxy proxy)
    {
        ArgumentNullException.ThrowIfNull(proxy);
        return new(JniSignature.ObjectDescriptor(proxy.JavaInterface), proxy);
    }

    /// <inheritdoc />
    public bool Equals(JavaArg other) => TypeDescriptor == other.TypeDescriptor && Equals(Value, other.Value);

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is JavaArg other && Equals(other);

    /// <inheritdoc />
    public override int GetHashCode() => HashCode.Combine(TypeDescriptor, Value);

    /// <summary>Whether two arguments have the same type and value.</summary>
    public static bool operator ==(JavaArg left, JavaArg right) => left.Equals(right);

    /// <summary>Whether two arguments differ in type or value.</summary>
    public static bool operator !=(JavaArg left, JavaArg right) => !left.Equals(right);
}
