namespace AOT.Launch;

/// <summary>The logo family of the loading screen.</summary>
public enum LanType
{
    /// <summary>No family.</summary>
    None = 0,

    /// <summary>English.</summary>
    En = 1,

    /// <summary>Japanese.</summary>
    Jp = 2,

    /// <summary>Traditional Chinese.</summary>
    TranCH = 3,

    /// <summary>Korean.</summary>
    Kro = 4,
}
