using System.Security.Cryptography;
using System.Text.Json;
using Engine.Packages.Bundles;
using Engine.Packages.Manifests;

namespace PackageBuilder.Tests;

public sealed class PackageBuildTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("builder-").FullName;
    private readonly (string PrivateKeyPem, string PublicKeyPem) _keys = ManifestSignature.CreateKeyPair();

    public PackageBuildTests()
    {
        Write("Assets/Art/ScriptsRes/HotDll/GameHotEntry.dll.bytes", "dll");
        Write("Assets/Art/ScriptsRes/AOTMeta/mscorlib.bytes", "meta");
        Write("Assets/Art/UI/a.png", "png-a");
        Write("Assets/Art/UI/b.png", "png-b");
        Write("Assets/Other/readme.txt", "text");
        Write(PackageRules.FileName, """
            { "Rules": [
                { "Pattern": "Assets/Art/ScriptsRes/**", "Tags": ["base"], "Pack": "File" },
                { "Pattern": "Assets/Art/UI/*.png", "Tags": ["base", "ui"], "Pack": "Together", "Bundle": "ui" }
            ] }
            """);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Assets => Path.Combine(_root, "assets");

    private string Output => Path.Combine(_root, "out");

    private void Write(string path, string content)
    {
        var full = Path.Combine(Assets, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, content);
    }

    private BuildResult Build(string version = "1", string? builtinOut = null, IReadOnlyList<string>? builtinTags = null) => PackageBuild.Build(new BuildOptions
    {
        AssetFolder = Assets,
        OutputFolder = Output,
        PackageName = "BaseSystemPackage",
        PackageVersion = version,
        PrivateKeyPem = _keys.PrivateKeyPem,
        BuiltinOutputFolder = builtinOut,
        BuiltinResourcesFolder = builtinOut is null ? null : Path.Combine(_root, "resources"),
        BuiltinTags = builtinTags,
    });

    [Fact]
    public void A_build_writes_the_version_a_signed_manifest_and_transformed_bundles_that_match_it()
    {
        var result = Build();

        Assert.Equal("1", File.ReadAllText(Path.Combine(Output, "BaseSystemPackage.version")));
        var manifestBytes = File.ReadAllBytes(result.ManifestPath);
        Assert.True(ManifestSignature.Verify(manifestBytes, File.ReadAllBytes(result.ManifestPath + ".sig"), _keys.PublicKeyPem));
        var manifest = ManifestSerializer.Deserialize(manifestBytes, "built");
        Assert.Equal(4, manifest.Bundles.Count);
        foreach (var bundle in manifest.Bundles)
        {
            var stored = File.ReadAllBytes(Path.Combine(Output, bundle.FileName));
            Assert.Equal(bundle.FileSize, stored.Length);
            Assert.Equal(bundle.FileHash, Convert.ToHexStringLower(SHA256.HashData(stored)));
            Assert.Equal(bundle.FileCrc, PackageFiles.CrcText(PackageFiles.CrcOf(stored)));
            BundleTransform.Apply(stored, BundleTransform.BuildKey);
            Assert.Equal(bundle.ContentCrc, PackageFiles.CrcOf(stored));
            using var loaded = Bundle.LoadFromStream(new MemoryStream(stored), bundle.ContentCrc, 1024);
            Assert.NotNull(loaded);
            Assert.All(loaded.AssetPaths, p => Assert.Equal(bundle.BundleName, manifest.Bundles[manifest.Assets.Single(a => a.AssetPath == p).BundleIndex].BundleName));
        }

        var ui = manifest.Bundles.Single(b => b.BundleName == "ui");
        Assert.Equal(["base", "ui"], ui.Tags);
        Assert.Empty(manifest.Bundles.Single(b => b.BundleName == "assets_other").Tags);
        Assert.Equal(["base"], manifest.Assets.Single(a => a.AssetPath.EndsWith("GameHotEntry.dll.bytes", StringComparison.Ordinal)).Tags);
        Assert.Empty(Directory.GetDirectories(Output));
    }

    [Fact]
    public void The_same_assets_make_the_same_files_and_a_change_renames_only_its_bundle()
    {
        var first = Build("1").Manifest.Bundles.Select(b => b.FileName).ToList();
        Write("Assets/Art/UI/b.png", "png-b2");
        var second = Build("2").Manifest.Bundles.Select(b => b.FileName).ToList();

        Assert.Equal(3, first.Intersect(second).Count());
        Assert.StartsWith("ui_", second.Except(first).Single(), StringComparison.Ordinal);
        Assert.Equal("2", File.ReadAllText(Path.Combine(Output, "BaseSystemPackage.version")));
        Assert.True(File.Exists(Path.Combine(Output, "BaseSystemPackage_1.manifest")));
    }

    [Fact]
    public void The_built_in_copy_holds_the_tagged_bundles_and_lists_them_in_the_built_in_file_manifest()
    {
        var streaming = Path.Combine(_root, "streaming");
        var result = Build(builtinOut: streaming, builtinTags: ["ui"]);

        var ui = result.Manifest.Bundles.Single(b => b.BundleName == "ui");
        Assert.Equal([ui.FileName], result.BuiltinFiles);
        var package = Path.Combine(streaming, "packages", "BaseSystemPackage");
        Assert.Equal(["BaseSystemPackage.version", "BaseSystemPackage_1.manifest", "BaseSystemPackage_1.manifest.sig", ui.FileName], Directory.GetFiles(package).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(_root, "resources", "BuildinFileManifest.json")));
        var element = Assert.Single(json.RootElement.GetProperty("BuildinFiles").EnumerateArray());
        Assert.Equal("BaseSystemPackage", element.GetProperty("PackageName").GetString());
        Assert.Equal(ui.FileName, element.GetProperty("FileName").GetString());
        Assert.Equal(ui.FileCrc, element.GetProperty("FileCRC32").GetString());
    }

    public static TheoryData<string, string> BadInputs => new()
    {
        { "missing-folder", "The asset folder" },
        { "bad-tag", "has the tag 'has space'" },
        { "together-without-bundle", "needs a bundle name" },
        { "parent-pattern", "needs a relative pattern" },
        { "bad-json", "is not valid" },
        { "unreadable", "cannot be read" },
        { "shared-location", "share the location" },
        { "bad-key", "signing key cannot be used" },
        { "bad-version", "cannot be a version" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void A_failed_build_says_why_and_leaves_the_output_as_it_was(string fault, string message)
    {
        Build("1");
        var before = Directory.GetFileSystemEntries(Output, "*", SearchOption.AllDirectories).Order().ToList();
        string? key = _keys.PrivateKeyPem;
        var version = "2";
        var assets = Assets;
        switch (fault)
        {
            case "missing-folder": assets = Path.Combine(_root, "nowhere"); break;
            case "bad-tag": Write(PackageRules.FileName, """{ "Rules": [ { "Pattern": "**", "Tags": ["has space"] } ] }"""); break;
            case "together-without-bundle": Write(PackageRules.FileName, """{ "Rules": [ { "Pattern": "**", "Pack": "Together" } ] }"""); break;
            case "parent-pattern": Write(PackageRules.FileName, """{ "Rules": [ { "Pattern": "../**" } ] }"""); break;
            case "bad-json": Write(PackageRules.FileName, """{ "Rules": [ { "Pack": "Sideways" } ] }"""); break;
            case "unreadable": File.CreateSymbolicLink(Path.Combine(Assets, "Assets/Art/UI/c.png"), Path.Combine(_root, "gone.png")); break;
            case "shared-location": Write("Assets/Art/UI/a.jpg", "jpg"); break;
            case "bad-key": key = "-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----"; break;
            case "bad-version": version = "../2"; break;
        }

        var e = Assert.Throws<PackageBuildException>(() => PackageBuild.Build(new BuildOptions
        {
            AssetFolder = assets,
            OutputFolder = Output,
            PackageName = "BaseSystemPackage",
            PackageVersion = version,
            PrivateKeyPem = key,
        }));

        Assert.Contains(message, e.Message);
        Assert.Equal(before, Directory.GetFileSystemEntries(Output, "*", SearchOption.AllDirectories).Order().ToList());
        Assert.Equal("1", File.ReadAllText(Path.Combine(Output, "BaseSystemPackage.version")));
    }

    [Fact]
    public void A_key_pair_is_written_once_and_signs_what_it_verifies()
    {
        var privatePath = Path.Combine(_root, "private.pem");
        var publicPath = Path.Combine(_root, "public.pem");

        PackageBuild.CreateKeyPair(privatePath, publicPath);
        var signature = ManifestSignature.Sign("m"u8, File.ReadAllText(privatePath));

        Assert.True(ManifestSignature.Verify("m"u8, signature, File.ReadAllText(publicPath)));
        Assert.False(ManifestSignature.Verify("n"u8, signature, File.ReadAllText(publicPath)));
        var e = Assert.Throws<PackageBuildException>(() => PackageBuild.CreateKeyPair(privatePath, Path.Combine(_root, "other.pem")));
        Assert.Contains("exists already", e.Message);
        Assert.True(ManifestSignature.IsPublicKey(File.ReadAllText(publicPath), out _));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(privatePath));
        }
    }

    [Fact]
    public void The_command_line_builds_and_reports_errors_by_exit_code()
    {
        var privatePath = Path.Combine(_root, "k.pem");
        Assert.Equal(0, Program.Main(["keygen", "--private", privatePath, "--public", Path.Combine(_root, "k.pub")]));

        Assert.Equal(0, Program.Main(["build", "--assets", Assets, "--out", Output, "--name", "P", "--version", "3", "--key", privatePath]));
        Assert.Equal("3", File.ReadAllText(Path.Combine(Output, "P.version")));
        Assert.Equal(1, Program.Main(["build", "--assets", Path.Combine(_root, "none"), "--out", Output, "--name", "P", "--version", "4"]));
    }

    [Theory]
    [InlineData(2, "--out", "build", "--assets", "a")]
    [InlineData(2, "--bundle-key '300'", "build", "--assets", "a", "--out", "o", "--name", "P", "--version", "4", "--bundle-key", "300")]
    [InlineData(2, "'--sign'", "build", "--assets", "a", "--out", "o", "--name", "P", "--version", "4", "--sign", "k")]
    [InlineData(2, "--public", "keygen", "--private", "k.pem")]
    [InlineData(2, "command", new string[0])]
    public void A_bad_command_line_fails_with_2_naming_what_is_wrong(int exitCode, string named, params string[] args)
    {
        var error = new StringWriter();

        Assert.Equal(exitCode, Program.Run(args, TextWriter.Null, error));
        Assert.Contains(named, error.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("build", "--help")]
    [InlineData("keygen", "-h")]
    public void Help_lists_the_commands_and_each_command_its_options(params string[] args)
    {
        var output = new StringWriter();

        Assert.Equal(0, Program.Run(args, output, TextWriter.Null));
        var expected = args[0] switch
        {
            "build" => new[] { "--assets", "--out", "--name", "--version", "--key", "--bundle-key", "--keep-version", "--builtin-out", "--builtin-resources", "--builtin-tag" },
            "keygen" => ["--private", "--public"],
            _ => ["build", "keygen"],
        };
        Assert.All(expected, word => Assert.Contains(word, output.ToString(), StringComparison.Ordinal));
    }
}
