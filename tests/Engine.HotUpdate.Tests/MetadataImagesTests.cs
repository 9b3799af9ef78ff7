/*
 * Checks which assembly images the metadata registry accepts for assemblies the app already has,
 * and which result code it gives otherwise. Each test passes bytes to LoadForAotAssembly in
 * superset or exact mode; some also ask IsRegistered about the simple name. Real images come from
 * files on disk, while larger, smaller or unknown variants are emitted with chosen type names. The
 * last two tests cover where the app's side of the comparison comes from: the loaded assembly, or
 * the file of one not loaded yet.
 */
using System.Runtime.Loader;

namespace Engine.HotUpdate.Tests;

public sealed class MetadataImagesTests
{
    /// <summary>
    /// The cases go from no bytes, through plain text and a cut-off MZ header, to a complete native
    /// executable, which needs a Unix-like machine with /bin/sh.
    /// </summary>
    public static TheoryData<byte[]> NotMetadata => new()
    {
        Array.Empty<byte>(),
        "not an assembly at all"u8.ToArray(),
        new byte[] { (byte)'M', (byte)'Z', 0x90, 0, 3, 0, 0, 0 },
        File.ReadAllBytes("/bin/sh"),
    };

    [Theory]
    [MemberData(nameof(NotMetadata))]
    public void Bytes_that_are_not_dotnet_metadata_are_refused_as_a_bad_image(byte[] bytes)
    {
        Assert.Equal(MetadataLoadResult.BadImage, MetadataImages.LoadForAotAssembly(bytes, MetadataImageMode.Superset));
        // Exact mode is held only to a nonzero code here, so this test does not fix which refusal
        // it gives.
        Assert.NotEqual(0, (int)MetadataImages.LoadForAotAssembly(bytes, MetadataImageMode.Exact));
    }

    [Theory]
    [InlineData(MetadataImageMode.Superset)]
    [InlineData(MetadataImageMode.Exact)]
    public void The_image_of_an_assembly_the_app_has_is_registered_under_its_simple_name(MetadataImageMode mode)
    {
        var image = File.ReadAllBytes(typeof(MetadataImages).Assembly.Location);

        Assert.Equal(MetadataLoadResult.Ok, MetadataImages.LoadForAotAssembly(image, mode));
        Assert.True(MetadataImages.IsRegistered("Engine.HotUpdate"));
    }

    [Fact]
    public void A_framework_image_read_from_its_file_is_accepted()
    {
        var image = File.ReadAllBytes(typeof(Enumerable).Assembly.Location);

        Assert.Equal(MetadataLoadResult.Ok, MetadataImages.LoadForAotAssembly(image, MetadataImageMode.Superset));
        Assert.True(MetadataImages.IsRegistered("System.Linq"));
    }

    [Fact]
    public void Superset_mode_accepts_an_image_that_describes_more_than_the_app_assembly_but_exact_mode_does_not()
    {
        // The app's System.Runtime is a facade without types of its own, so any image of that name describes more.
        var larger = EmittedImage.WithTypes("System.Runtime", "Extra.TypeOne", "Extra.TypeTwo");

        Assert.Equal(MetadataLoadResult.Ok, MetadataImages.LoadForAotAssembly(larger, MetadataImageMode.Superset));
        Assert.Equal(MetadataLoadResult.ImageMismatch, MetadataImages.LoadForAotAssembly(larger, MetadataImageMode.Exact));
    }

    [Fact]
    public void An_image_lacking_types_the_app_assembly_has_is_refused_in_superset_mode()
    {
        // The single type name is a real one, so the refusal comes from the other types of
        // Engine.HotUpdate that this image lacks.
        var smaller = EmittedImage.WithTypes("Engine.HotUpdate", "Engine.HotUpdate.MetadataImages");

        Assert.Equal(MetadataLoadResult.ImageMismatch, MetadataImages.LoadForAotAssembly(smaller, MetadataImageMode.Superset));
    }

    [Fact]
    public void An_image_of_an_assembly_the_app_does_not_have_is_refused()
    {
        var stranger = EmittedImage.WithTypes("No.Such.App.Assembly", "Some.Type");

        Assert.Equal(MetadataLoadResult.AssemblyNotInApp, MetadataImages.LoadForAotAssembly(stranger, MetadataImageMode.Superset));
        Assert.False(MetadataImages.IsRegistered("No.Such.App.Assembly"));
    }

    [Fact]
    public void A_loaded_app_assembly_is_checked_against_what_the_runtime_holds_even_when_its_file_is_gone()
    {
        // A build of the app's assembly, loaded, then its file removed: only what the runtime mapped is left to check.
        var name = "Loaded.Then.Removed." + Guid.NewGuid().ToString("N");
        var app = EmittedImage.WithTypes(name, "App.TypeOne", "App.TypeTwo");
        var file = Path.Combine(Path.GetTempPath(), name + ".dll");
        File.WriteAllBytes(file, app);
        // Loading into the default context makes this an assembly of the app; the random name
        // keeps it from meeting an earlier load or file.
        AssemblyLoadContext.Default.LoadFromAssemblyPath(file);
        File.Delete(file);

        Assert.Equal(MetadataLoadResult.Ok, MetadataImages.LoadForAotAssembly(app, MetadataImageMode.Exact));
        // Superset mode allows additions: both app types are present and App.Later is extra. The
        // next line drops App.TypeTwo and is refused.
        Assert.Equal(MetadataLoadResult.Ok, MetadataImages.LoadForAotAssembly(EmittedImage.WithTypes(name, "App.TypeOne", "App.TypeTwo", "App.Later"), MetadataImageMode.Superset));
        Assert.Equal(MetadataLoadResult.ImageMismatch, MetadataImages.LoadForAotAssembly(EmittedImage.WithTypes(name, "App.TypeOne"), MetadataImageMode.Superset));
        // A second build with the same type names still fails in exact mode, so that mode compares
        // more than the list of types; only the very bytes that were loaded passed above.
        Assert.Equal(MetadataLoadResult.ImageMismatch, MetadataImages.LoadForAotAssembly(EmittedImage.WithTypes(name, "App.TypeOne", "App.TypeTwo"), MetadataImageMode.Exact));
    }

    [Fact]
    public void An_app_assembly_not_loaded_yet_is_checked_from_its_file_and_stays_unloaded()
    {
        var name = "System.Formats.Tar";
        // The test means something only while this assembly is unloaded, so any other test in the
        // process that loads it would fail this line.
        Assert.DoesNotContain(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == name);
        // The runtime lists the platform assemblies as one string of paths; Single also fails the
        // test if the name is absent or listed twice.
        var file = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator).Single(p => Path.GetFileNameWithoutExtension(p) == name);

        Assert.Equal(MetadataLoadResult.Ok, MetadataImages.LoadForAotAssembly(File.ReadAllBytes(file), MetadataImageMode.Exact));
        Assert.Equal(MetadataLoadResult.ImageMismatch, MetadataImages.LoadForAotAssembly(EmittedImage.WithTypes(name, "Only.This"), MetadataImageMode.Superset));
        // Both checks above had to read the app's file without loading it, or the assembly would
        // now appear here.
        Assert.DoesNotContain(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == name);
    }
}
