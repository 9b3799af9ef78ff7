namespace Engine.Storage;

/// <summary>A failure of the preference store's own storage; the message names the file.</summary>
public sealed class PreferenceStoreException : Exception
{
    /// <summary>Makes the error.</summary>
    public PreferenceStoreException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
