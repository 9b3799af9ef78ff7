using System.Diagnostics.CodeAnalysis;

namespace Engine.Bridge;

/// <summary>The result type a static call asks for.</summary>
[SuppressMessage("Naming", "CA1720:Identifier contains type name", Justification = "The members are named after the Java result types they stand for.")]
public enum JavaResult
{
    /// <summary>No result (Java void, "V").</summary>
    Void,

    /// <summary>A Java String ("Ljava/lang/String;"), which may be a null reference.</summary>
    String,

    /// <summary>A Java boolean ("Z").</summary>
    Boolean,

    /// <summary>A Java int ("I").</summary>
    Int,
}
