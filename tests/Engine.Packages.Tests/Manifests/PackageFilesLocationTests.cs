/*
 * Checks that PackageFiles.LocationOf cuts only the last extension of the file name:
 * System.Linq.bytes keeps its inner dot, the dot in the folder Art.v2 does not count, and .hidden,
 * whose only dot comes first, stays whole.
 */
using Engine.Packages.Manifests;

namespace Engine.Packages.Tests.Manifests;

public sealed class PackageFilesLocationTests
{
    [Theory]
    [InlineData("Assets/Art/ScriptsRes/AOTMeta/System.Linq.bytes", "Assets/Art/ScriptsRes/AOTMeta/System.Linq")]
    [InlineData("Assets/Art/ScriptsRes/HotDll/GameHotEntry.bytes", "Assets/Art/ScriptsRes/HotDll/GameHotEntry")]
    [InlineData("Assets/Art/UI/bg_05.png", "Assets/Art/UI/bg_05")]
    [InlineData("Assets/Art.v2/readme", "Assets/Art.v2/readme")]
    [InlineData("Assets/Art/.hidden", "Assets/Art/.hidden")]
    public void A_location_is_the_asset_path_without_the_last_extension(string assetPath, string location)
    {
        Assert.Equal(location, PackageFiles.LocationOf(assetPath));
    }
}
