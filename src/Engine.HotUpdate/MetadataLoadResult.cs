namespace Engine.HotUpdate;

/// <summary>The result code of a metadata image registration: 0 for success, any other value is an error.</summary>
public enum MetadataLoadResult
{
    /// <summary>The image was registered.</summary>
    Ok = 0,

    /// <summary>The bytes are not a readable image with .NET metadata.</summary>
    BadImage = 1,

    /// <summary>The image has metadata but no assembly definition (a bare module).</summary>
    NotAnAssembly = 2,

    /// <summary>The app has no assembly of the image's simple name.</summary>
    AssemblyNotInApp = 3,

    /// <summary>The image does not describe the app's assembly as the chosen mode requires.</summary>
    ImageMismatch = 4,
}
