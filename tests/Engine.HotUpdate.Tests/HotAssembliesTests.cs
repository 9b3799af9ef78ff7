/*
 * Checks how raw assembly bytes are loaded, found by name and bound to a static entry method. Most
 * cases emit an image with EmittedImage.WithEntry, load it, look up Hot.Entry and then call or try
 * to bind Start. Loaded assemblies stay visible to later lookups in the same process, so each test
 * uses assembly names of its own.
 */
using System.Reflection;

namespace Engine.HotUpdate.Tests;

public sealed class HotAssembliesTests
{
    /// <summary>
    /// The one bindable shape: name, static flag and parameter types, in the order WithEntry takes
    /// them.
    /// </summary>
    private static readonly (string, bool, Type[]) s_start = ("Start", true, [typeof(string), typeof(int)]);

    [Fact]
    public void An_assembly_loaded_from_bytes_is_listed_by_its_simple_name_and_its_entry_can_be_called()
    {
        var image = EmittedImage.WithEntry("HotFixtureListed", "Hot.Entry", s_start);

        var assembly = HotAssemblies.Load(image);
        var entry = HotAssemblies.BindStaticEntry(HotAssemblies.FindType(assembly, "Hot.Entry")!, "Start");
        entry("listed", 17);

        Assert.Equal("HotFixtureListed", assembly.GetName().Name);
        Assert.Same(assembly, HotAssemblies.FindLoaded("HotFixtureListed"));
        // The lookup is case-sensitive, so the lower-case spelling of a loaded name finds nothing.
        Assert.Null(HotAssemblies.FindLoaded("hotfixturelisted"));
        Assert.Contains(("listed", 17), EntryCalls.Calls);
    }

    [Fact]
    public void The_same_assembly_name_can_be_loaded_again_as_a_fresh_build()
    {
        var first = HotAssemblies.Load(EmittedImage.WithEntry("HotFixtureTwice", "Hot.Entry", s_start));
        var second = HotAssemblies.Load(EmittedImage.WithEntry("HotFixtureTwice", "Hot.Entry", s_start));

        Assert.NotSame(first, second);
        // Loading the name again gives a new assembly, yet the lookup by name still answers the
        // first one.
        Assert.Same(first, HotAssemblies.FindLoaded("HotFixtureTwice"));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    public void Bytes_that_are_not_an_assembly_image_raise(byte[] bytes)
    {
        Assert.Throws<BadImageFormatException>(() => HotAssemblies.Load(bytes));
    }

    [Fact]
    public void A_missing_type_is_null()
    {
        var assembly = HotAssemblies.Load(EmittedImage.WithEntry("HotFixtureNoType", "Hot.Entry", s_start));

        Assert.Null(HotAssemblies.FindType(assembly, "Hot.Missing"));
    }

    public static TheoryData<string, (string, bool, Type[])[], Type> BadEntries => new()
    {
        { "none", [("Begin", true, [typeof(string), typeof(int)])], typeof(MissingMethodException) },
        { "two", [s_start, ("Start", true, [typeof(string)])], typeof(AmbiguousMatchException) },
        { "instance", [("Start", false, [typeof(string), typeof(int)])], typeof(ArgumentException) },
        { "wrong parameters", [("Start", true, [typeof(int), typeof(string)])], typeof(ArgumentException) },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void An_entry_that_cannot_be_bound_raises(string what, (string, bool, Type[])[] methods, Type expected)
    {
        // The case label goes into the assembly name to keep the cases apart; "wrong parameters"
        // becomes HotFixtureBadwrong_parameters.
        var assembly = HotAssemblies.Load(EmittedImage.WithEntry("HotFixtureBad" + what.Replace(' ', '_'), "Hot.Entry", methods));
        var type = HotAssemblies.FindType(assembly, "Hot.Entry")!;

        // The exception is captured rather than asserted by exact type, so one derived from the
        // expected type passes as well.
        var error = Record.Exception(() => HotAssemblies.BindStaticEntry(type, "Start"));

        Assert.IsAssignableFrom(expected, error);
    }
}
