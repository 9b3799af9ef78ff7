using BuiltIn.SDK;
using Engine.Bridge;

/// <summary>Further names for three of the facade's locale queries.</summary>
/// <remarks>Main thread only.</remarks>
public static class BInterfaceSystem
{
    private static readonly JavaClass bridge;

#pragma warning disable CA1810 // The handle is made with the class's statics, at its first use, as the plug-in's other class.
    static BInterfaceSystem()
    {
        bridge = new JavaClass("com.orrinworks.tidewell.interfaceForGantry.SysBridgeInterface");
    }
#pragma warning restore CA1810

    /// <summary>The device's country code, as <see cref="BInterfaceSdk.GetTheCodeOfCountry"/> gives it.</summary>
    public static string? GetDeviceCountryCode() => BInterfaceSdk.GetTheCodeOfCountry();

    /// <summary>The system language code, as <see cref="BInterfaceSdk.GetSysLangCode"/> gives it.</summary>
    public static string? ObtainLanguage() => BInterfaceSdk.GetSysLangCode();

    /// <summary>The local time zone, as <see cref="BInterfaceSdk.GetLocalTimeZone"/> gives it.</summary>
    public static string? ObtainTimeZone() => BInterfaceSdk.GetLocalTimeZone();
}
