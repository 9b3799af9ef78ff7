/*
 * Proves that a download resumes after its process dies without warning. The test starts a child
 * process over a cache folder and follows the progress lines it prints. Once the base files are
 * complete and part of the extra file has arrived, it kills the child. It then opens the same
 * cache in this process and downloads again. The second run must ask for the missing tail of the
 * extra file alone, and the joined result must match the manifest's hashes and load as an asset.
 */
using System.Diagnostics;
using Engine.Packages.Assets;
using Engine.Packages.Downloads;
using Engine.Packages.Manifests;
using Engine.Packages.Operations;
using Engine.Packages.Tests.Support;

namespace Engine.Packages.Tests.Downloads;

// The download runs in a child process that is killed (SIGKILL) mid-file, then restarts here over the same cache.
public sealed class KilledDownloadTests : BuiltPackageTests
{
    /// <summary>
    /// The child gets what it needs through its arguments: the authority certificate and the
    /// package's public key go to files under the host's root first, so they must be written before
    /// the start. The argument order is a contract with the child program, and ArgumentList passes
    /// each value whole, so paths with spaces need no quoting.
    /// </summary>
    private Process StartChild(string tags, int parallel)
    {
        var authority = Path.Combine(Host.Root.Path, "authority.pem");
        var publicKey = Path.Combine(Host.Root.Path, "package.pub.pem");
        Host.Server.Authority.WriteAuthorityPem(authority);
        File.WriteAllText(publicKey, Host.PublicKey);
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "PackageDownloadChild.dll"), Host.PackageUrl, authority, publicKey, Host.CacheRoot, PackageHost.PackageName, tags, parallel.ToString(System.Globalization.CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(arg);
        }

        return Process.Start(start) ?? throw new InvalidOperationException("The child process did not start.");
    }

    [Fact]
    public async Task A_download_killed_mid_file_restarts_without_fetching_completed_files_and_ends_verified()
    {
        var manifest = ManifestSerializer.Deserialize(File.ReadAllBytes(Path.Combine(Host.SiteFolder, PackageFiles.ManifestFileName(PackageHost.PackageName, "1"))), "site");
        var baseFiles = manifest.Bundles.Where(b => b.Tags.Contains("base")).Select(b => b.FileName).Order().ToList();
        // Single throws unless exactly one bundle carries the tag, which the later checks on one
        // part file and one request rely on.
        var extra = manifest.Bundles.Single(b => b.Tags.Contains("extra"));
        var baseBytes = manifest.Bundles.Where(b => b.Tags.Contains("base")).Sum(b => b.FileSize);

        // The base files come at once; the 700-KB extra bundle at 64 KB/s. The child is killed once every base file is
        // in and the extra one has come far enough past the part writer's first block to have bytes on disk.
        Host.Site.Faults.Slow(extra.FileName, 64 * 1024);
        var completed = new List<string>();
        var lines = new List<string>();
        using (var child = StartChild("base,extra", 10))
        {
            // Standard error is drained alongside standard output; otherwise a child that filled
            // that pipe would block and the loop below would wait until the limit. The text also
            // explains an early end.
            var errors = child.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            long bytes = 0;
            // Both conditions are needed because the two kinds of line can arrive in either order.
            // The byte count covers the whole download, so the base files' sizes are added to the
            // threshold and what exceeds them belongs to the extra file.
            while (completed.Count < baseFiles.Count || bytes < baseBytes + PartWriter.BlockSize + 76_000)
            {
                var line = await child.StandardOutput.ReadLineAsync(limit.Token);
                if (line is null)
                {
                    Assert.Fail($"The child ended early: {string.Join(" | ", lines)} {await errors}");
                }

                lines.Add(line);
                var words = line.Split(' ');
                if (words[0] == "completed")
                {
                    completed.Add(words[1]);
                }
                else if (words[0] == "progress")
                {
                    bytes = long.Parse(words[2], System.Globalization.CultureInfo.InvariantCulture);
                }
            }

            child.Kill();
            await child.WaitForExitAsync(limit.Token);
            // Had the child already finished, the kill would have interrupted nothing and the rest
            // would prove nothing about resuming.
            Assert.DoesNotContain(lines, l => l.StartsWith("finished", StringComparison.Ordinal));
        }

        Assert.Equal(baseFiles, completed.Order().ToList());
        var partial = Path.Combine(Host.CacheRoot, PackageHost.PackageName, "partial");
        var partLength = new FileInfo(Path.Combine(partial, extra.FileName + ".part")).Length;
        // Both ends are excluded: an empty part would give nothing to resume from, and a full one
        // would leave nothing to fetch.
        Assert.InRange(partLength, 1, extra.FileSize - 1);
        Assert.Equal(baseFiles, Directory.GetFiles(Host.CachedBundles).Select(f => Path.GetFileName(f)).Order().ToList());

        Host.Site.Faults.Clear();
        // The counts start again here, so the requests checked below belong to the restart and not
        // to the child.
        Host.Site.Faults.ResetCounts();
        var restarted = Host.InitHosted();
        // No update has run in this process, so the version comes from the manifest the child left
        // in the cache.
        Assert.Equal("1", restarted.GetPackageVersion());
        var downloader = restarted.CreateResourceDownloader(["base", "extra"], 10, 3, 60);
        Assert.Equal([extra.FileName], downloader.FileNames);
        downloader.BeginDownload();
        Host.Pump(downloader);

        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        Assert.Equal([extra.FileName], Host.Site.Faults.RequestedFiles);
        // The single request starts at the byte after those on disk: a part of 150,000 bytes would
        // be continued from offset 150,000.
        Assert.Equal([partLength], Host.Site.Faults.RangeStarts(extra.FileName));
        Assert.Empty(Directory.Exists(partial) ? Directory.GetFiles(partial, "*", SearchOption.AllDirectories) : []);
        var cached = Directory.GetFiles(Host.CachedBundles).ToDictionary(f => Path.GetFileName(f)!, PackageHost.Sha256);
        // Hashing the files on disk shows that the bytes of the killed run and those of the
        // resumed one join without a gap or overlap.
        Assert.Equal(manifest.Bundles.ToDictionary(b => b.FileName, b => b.FileHash), cached);
        var big = restarted.LoadAssetSync<TextAsset>("Assets/Extra/big");
        Assert.Equal(File.ReadAllBytes(Path.Combine(Host.AssetFolder, "Assets/Extra/big.bytes")), big.GetAssetObject<TextAsset>()!.Bytes);
    }
}
