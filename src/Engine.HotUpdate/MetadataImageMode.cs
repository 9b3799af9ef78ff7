namespace Engine.HotUpdate;

/// <summary>How strictly a metadata image must match the assembly the app was built with.</summary>
public enum MetadataImageMode
{
    /// <summary>The image must be the very build of the app's assembly (same module version id).</summary>
    Exact = 0,

    /// <summary>The image may describe more than the app's assembly holds, but every type the app has must be in it.</summary>
    Superset = 1,
}
