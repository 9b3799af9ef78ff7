namespace PackageBuilder;

/// <summary>A package could not be built; the message names the folder, file or rule at fault.</summary>
public sealed class PackageBuildException : Exception
{
    /// <summary>Makes the exception.</summary>
    public PackageBuildException(string message, Exception? innerException = null)
        : base(message, innerException)
    {
    }
}
