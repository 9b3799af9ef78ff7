/*
 * Checks hosted downloads from end to end against a local test site that can fail, drop, corrupt
 * or fall silent for a chosen file. A typical test starts the package, updates it to the remote
 * version, sets a fault and pumps frames until the downloader ends. It then compares three views:
 * the downloader's counts and errors, the requests the site served, and the files in the cache.
 * The version must be updated before a downloader is created, because the files to fetch come from
 * the active manifest. Faults and request counts live in the site, so tests reset them where only
 * later requests matter.
 */
using Engine.Packages.Assets;
using Engine.Packages.Downloads;
using Engine.Packages.Manifests;
using Engine.Packages.Operations;
using Engine.Packages.Tests.Support;

namespace Engine.Packages.Tests.Downloads;

public sealed class HostedDownloadTests : BuiltPackageTests
{
    /// <summary>
    /// Finds the one asset with this exact path, extension included, and follows its BundleIndex; a
    /// path that is missing or listed twice throws.
    /// </summary>
    private static string FileOf(ResourcePackage package, string assetPath)
    {
        var manifest = package.ActiveManifest!;
        return manifest.Bundles[manifest.Assets.Single(a => a.AssetPath == assetPath).BundleIndex].FileName;
    }

    /// <summary>
    /// The outcome is returned without being asserted, so tests that expect a failure can use this
    /// as well.
    /// </summary>
    private (Downloader Downloader, List<string> Events) Download(ResourcePackage package, string tag = "base", int retries = 3)
    {
        var downloader = package.CreateResourceDownloader([tag], 10, retries, 60);
        var events = new List<string>();
        // The callbacks are attached before BeginDownload, so even the earliest event lands in the
        // list.
        downloader.OnFileError = (file, error) => events.Add($"error {file}: {error}");
        downloader.OnFileStart = (file, size) => events.Add($"start {file}");
        downloader.OnFinished = ok => events.Add($"over {ok}");
        downloader.BeginDownload();
        Host.Pump(downloader);
        return (downloader, events);
    }

    /// <summary>Every cached file matches its manifest entry: nothing bad entered the cache.</summary>
    private void AssertCacheHoldsOnlyGoodFiles(ResourcePackage package)
    {
        var byName = package.ActiveManifest!.Bundles.ToDictionary(b => b.FileName);
        foreach (var file in Directory.EnumerateFiles(Host.CachedBundles))
        {
            // A file the active manifest does not name fails here, so this helper suits only a
            // cache without bundles left from another version.
            Assert.True(byName.TryGetValue(Path.GetFileName(file), out var bundle), $"unexpected file {file}");
            Assert.Equal(bundle.FileHash, PackageHost.Sha256(file));
        }
    }

    /// <summary>
    /// The file was tried four times (the first and three retries), each attempt logged with its error. An attempt
    /// that fails on its way (a connection lost on a loaded machine) never reaches the server, so the server must
    /// have counted exactly the attempts that failed with <paramref name="serverSideError"/>, and at least one.
    /// </summary>
    private void AssertFourAttempts(string file, string serverSideError)
    {
        // Each failed attempt logs a warning that begins with the quoted file name, so the
        // warnings count attempts even when the server saw none.
        var attempts = Host.Logger.Lines.Where(l => l.StartsWith($"warning: '{file}'", StringComparison.Ordinal)).ToList();
        var seen = $"{Host.Site.Faults.RequestCount(file)} requests served; attempts:{Environment.NewLine}{string.Join(Environment.NewLine, attempts)}";
        Assert.True(attempts.Count == 4, seen);
        var answered = attempts.Count(l => l.Contains(serverSideError, StringComparison.Ordinal));
        // If one of four attempts lost its connection on the way, three warnings carry the
        // server-side error and the server must have counted three requests.
        Assert.True(answered >= 1 && answered == Host.Site.Faults.RequestCount(file), seen);
    }

    [Fact]
    public void The_base_tag_downloads_in_parallel_and_its_assets_load_with_their_bytes()
    {
        var package = Host.InitHosted();
        // A started package has no version on a fresh cache; the update is what makes one active.
        Assert.Null(package.GetPackageVersion());
        Assert.Equal("1", Host.UpdateToRemote(package));
        Assert.Equal("1", package.GetPackageVersion());

        var progress = new List<long>();
        var downloader = package.CreateResourceDownloader(["base"], 10, 3, 60);
        Assert.Equal(10, downloader.TotalDownloadCount);
        // Creating the downloader only works out the list of files; nothing starts before
        // BeginDownload.
        Assert.Equal(OperationStatus.None, downloader.Status);
        downloader.OnProgress = (total, current, totalBytes, currentBytes) => progress.Add(currentBytes);
        var finished = new List<bool>();
        downloader.OnFinished = finished.Add;
        downloader.BeginDownload();
        Host.Pump(downloader);

        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        Assert.Equal([true], finished);
        Assert.Equal(10, downloader.CurrentDownloadCount);
        Assert.Equal(downloader.TotalDownloadBytes, downloader.CurrentDownloadBytes);
        // The last progress report must reach the full byte count, so a progress bar ends at its
        // end.
        Assert.Equal(downloader.TotalDownloadBytes, progress[^1]);
        Assert.Equal(10, Directory.GetFiles(Host.CachedBundles).Length);
        AssertCacheHoldsOnlyGoodFiles(package);

        var expected = File.ReadAllBytes(Path.Combine(Host.AssetFolder, "Assets/Base/file03.bytes"));
        // The path is given without its extension here and with it below; both must lead to the
        // same asset.
        var sync = package.LoadAssetSync<TextAsset>("Assets/Base/file03");
        Assert.Equal(OperationStatus.Succeeded, sync.Status);
        Assert.Equal(expected, sync.GetAssetObject<TextAsset>()!.Bytes);

        var async = package.LoadAssetAsync<TextAsset>("Assets/Base/file03.bytes");
        // An asynchronous load is never done on return, even for a cached file; it needs frames to
        // finish.
        Assert.False(async.IsDone);
        Host.Pump(async);
        Assert.Equal(expected, async.GetAssetObject<TextAsset>()!.Bytes);

        // A second downloader finds nothing left to fetch.
        Assert.Equal(0, package.CreateResourceDownloader(["base"], 10, 3, 60).TotalDownloadCount);
    }

    [Fact]
    public void A_download_that_fetched_files_hands_its_memory_back_once_before_it_reports_its_end()
    {
        var package = Host.InitHosted();
        Host.UpdateToRemote(package);
        var events = new List<string>();
        Downloader Start()
        {
            var downloader = package.CreateResourceDownloader(["base"], 10, 3, 60);
            // With a threshold of 0 any fetched byte is enough to ask for a collection, and
            // Collect is replaced to record the call instead of running one.
            downloader.CollectAfterBytes = 0;
            downloader.Collect = () => events.Add("collect");
            downloader.OnFinished = ok => events.Add($"over {ok}");
            downloader.BeginDownload();
            Host.Pump(downloader);
            return downloader;
        }

        Assert.Equal(10, Start().CurrentDownloadCount);
        // The collection comes once for all ten files and before OnFinished, so code that runs at
        // the end already has the memory back.
        Assert.Equal(["collect", "over True"], events);

        // Nothing left to fetch: no worker ran, nothing to hand back.
        events.Clear();
        Assert.Equal(0, Start().TotalDownloadCount);
        Assert.Equal(["over True"], events);
    }

    [Fact]
    public void A_second_version_downloads_only_the_changed_files()
    {
        var package = Host.InitHosted();
        Host.UpdateToRemote(package);
        Download(package);
        // File names are kept from version 1; a bundle whose content changes gets a new name, so
        // comparing names finds the changed ones.
        var before = package.ActiveManifest!.Bundles.Select(b => b.FileName).ToHashSet();

        Host.WriteAsset("Assets/Base/file02.bytes", 22_000, seed: 902);
        Host.WriteAsset("Assets/Base/file07.bytes", 27_000, seed: 907);
        Host.Build("2");
        // Cleared before the update, so the counts below cover version 2 alone.
        Host.Site.Faults.ResetCounts();

        Assert.Equal("2", Host.UpdateToRemote(package));
        var (downloader, _) = Download(package);

        var changed = package.ActiveManifest!.Bundles.Where(b => b.Tags.Contains("base") && !before.Contains(b.FileName)).Select(b => b.FileName).Order().ToList();
        Assert.Equal(2, changed.Count);
        Assert.Equal(changed, downloader.FileNames.Order());
        // The update also fetched version and manifest files, so the requests are narrowed to
        // bundles before they are compared.
        Assert.Equal(changed, Host.Site.Faults.RequestedFiles.Where(f => f.EndsWith(".bundle", StringComparison.Ordinal)).Order());
        var reloaded = package.LoadAssetSync<TextAsset>("Assets/Base/file07");
        Assert.Equal(File.ReadAllBytes(Path.Combine(Host.AssetFolder, "Assets/Base/file07.bytes")), reloaded.GetAssetObject<TextAsset>()!.Bytes);
    }

    [Fact]
    public void A_file_failing_twice_then_succeeding_completes_without_an_error()
    {
        var package = Host.InitHosted();
        Host.UpdateToRemote(package);
        var file = FileOf(package, "Assets/Base/file04.bytes");
        // Two failures fit within the three retries: the third request succeeds and the fourth
        // possible attempt is not needed.
        Host.Site.Faults.FailFirst(file, 2);

        var (downloader, events) = Download(package);

        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        Assert.Equal(3, Host.Site.Faults.RequestCount(file));
        // OnFileError is for a file that is given up; failures that a retry cures appear only in
        // the log.
        Assert.DoesNotContain(events, e => e.StartsWith("error", StringComparison.Ordinal));
        AssertCacheHoldsOnlyGoodFiles(package);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void A_file_failing_beyond_its_retries_fails_the_download_by_name_while_the_others_complete(int status)
    {
        var package = Host.InitHosted();
        Host.UpdateToRemote(package);
        var file = FileOf(package, "Assets/Base/file05.bytes");
        Host.Site.Faults.AlwaysFail(file, status);

        var (downloader, events) = Download(package);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Contains(file, downloader.Error);
        AssertFourAttempts(file, $"answered {status}");
        // Four attempts failed, but the callback comes once, after the last retry.
        Assert.Single(events, e => e.StartsWith($"error {file}", StringComparison.Ordinal));
        Assert.Equal("over False", events[^1]);
        // One file out of ten failed, and the other nine must still be finished and cached.
        Assert.Equal(9, downloader.CurrentDownloadCount);
        Assert.Equal(9, Directory.GetFiles(Host.CachedBundles).Length);
        Assert.False(File.Exists(Path.Combine(Host.CachedBundles, file)));
        AssertCacheHoldsOnlyGoodFiles(package);
    }

    [Fact]
    public void A_part_file_that_cannot_be_written_fails_its_file_by_name_and_nothing_of_it_enters_the_cache()
    {
        var package = Host.InitHosted();
        Host.UpdateToRemote(package);
        var extra = package.ActiveManifest!.Bundles.Single(b => b.Tags.Contains("extra"));

        // Writes to the part file fail as on a full disk, from the first block of the bundle on.
        var partial = Path.Combine(Host.CacheRoot, PackageHost.PackageName, "partial");
        Directory.CreateDirectory(partial);
        // The part path is a link to the Linux device whose writes fail with "No space left on
        // device", so the disk error is real and needs no full disk.
        File.CreateSymbolicLink(Path.Combine(partial, extra.FileName + ".part"), "/dev/full");

        var (downloader, events) = Download(package, "extra");

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Contains($"'{extra.FileName}': No space left on device", downloader.Error);
        // The server answers each attempt and the failure comes while writing, so the disk error
        // plays the part of the server-side error in the count.
        AssertFourAttempts(extra.FileName, "No space left on device");
        Assert.Single(events, e => e.StartsWith($"error {extra.FileName}", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(Host.CachedBundles, extra.FileName)));
    }

    [Fact]
    public void A_connection_dropped_mid_file_resumes_with_a_range_and_is_verified_whole()
    {
        var package = Host.InitHosted();
        Host.UpdateToRemote(package);
        var file = FileOf(package, "Assets/Base/file09.bytes");
        // The connection breaks after 10,000 bytes, which leaves a part file of that length to
        // resume from.
        Host.Site.Faults.DropMidFile(file, afterBytes: 10_000);

        var (downloader, _) = Download(package);

        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        // One request for the dropped attempt and one for the rest; a third would mean that the
        // resumed file failed its check.
        Assert.Equal(2, Host.Site.Faults.RequestCount(file));
        // The resumed request asks for the rest from exactly what arrived before the drop.
        Assert.Equal([10_000L], Host.Site.Faults.RangeStarts(file));
        AssertCacheHoldsOnlyGoodFiles(package);
    }

    [Fact]
    public void Corrupted_bytes_are_rejected_and_the_file_fetched_again()
    {
        var package = Host.InitHosted();
        Host.UpdateToRemote(package);
        var file = FileOf(package, "Assets/Base/file01.bytes");
        Host.Site.Faults.Corrupt(file);

        var (downloader, _) = Download(package);

        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        Assert.Equal(2, Host.Site.Faults.RequestCount(file));
        // No range was asked for: bytes that fail the check are thrown away, and the second
        // request starts from the beginning, since resuming would keep the bad part.
        Assert.Empty(Host.Site.Faults.RangeStarts(file));
        Assert.Contains(Host.Logger.Lines, l => l.Contains(file, StringComparison.Ordinal) && l.Contains("does not match", StringComparison.Ordinal));
        AssertCacheHoldsOnlyGoodFiles(package);
    }

    [Fact]
    public void A_silent_server_ends_the_attempt_at_the_time_out_and_the_retry_completes()
    {
        var package = Host.InitHosted();
        Host.UpdateToRemote(package);
        var file = FileOf(package, "Assets/Base/file06.bytes");
        Host.Site.Faults.Silent(file);
        var downloader = package.CreateResourceDownloader(["base"], 10, 3, 60);
        downloader.BeginDownload();

        // The clock may move only once the silent request has reached the server and the other
        // nine files are done; otherwise the time-out could hit them or start later than planned.
        Host.PumpUntil(() => downloader.CurrentDownloadCount == 9 && Host.Site.Faults.RequestCount(file) == 1);
        Assert.False(downloader.IsDone);
        // 59 seconds is just short of the 60-second limit, so after a few frames there must still
        // be only one request.
        Host.Clock.Advance(TimeSpan.FromSeconds(59));
        Host.Game!.StepFrames(3, 0.02);
        Assert.Equal(1, Host.Site.Faults.RequestCount(file));
        // Two more seconds bring the silence to 61, past the limit, so the attempt ends and the
        // retry is sent.
        Host.Clock.Advance(TimeSpan.FromSeconds(2));
        Host.Pump(downloader);

        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        Assert.Equal(2, Host.Site.Faults.RequestCount(file));
        Assert.Contains(Host.Logger.Lines, l => l.Contains("received nothing for 60 s", StringComparison.Ordinal));
        AssertCacheHoldsOnlyGoodFiles(package);
    }

    [Fact]
    public void After_a_stop_mid_download_a_restart_fetches_only_what_is_missing_and_resumes_the_part()
    {
        var package = Host.InitHosted();
        Host.UpdateToRemote(package);
        Assert.Equal(OperationStatus.Succeeded, Download(package).Downloader.Status);
        var extra = FileOf(package, "Assets/Extra/big.bytes");
        Host.Site.Faults.DropMidFile(extra, afterBytes: 100_000);
        // With no retries the single drop ends the download as failed and leaves 100,000 bytes in
        // the part file.
        Assert.Equal(OperationStatus.Failed, Download(package, "extra", retries: 0).Downloader.Status);

        // The process goes away: nothing is shut down in order, only the files on disk remain.
        Host.DisposeGame();
        Host.Site.Faults.Clear();
        // Faults and counts are cleared before the restart, so the requests checked below include
        // any made by the start itself.
        Host.Site.Faults.ResetCounts();
        var restarted = Host.InitHosted();

        // The version is known straight after the start, without an update, so it was read from
        // the cache on disk.
        Assert.Equal("1", restarted.GetPackageVersion());
        Assert.Equal(0, restarted.CreateResourceDownloader(["base"], 10, 3, 60).TotalDownloadCount);
        var (downloader, _) = Download(restarted, "extra");
        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        // The whole restart made one request: the base files and the manifest came from disk, and
        // only the extra bundle was fetched.
        Assert.Equal([extra], Host.Site.Faults.RequestedFiles);
        Assert.Equal([100_000L], Host.Site.Faults.RangeStarts(extra));
        AssertCacheHoldsOnlyGoodFiles(restarted);
        var big = restarted.LoadAssetSync<TextAsset>("Assets/Extra/big");
        Assert.Equal(File.ReadAllBytes(Path.Combine(Host.AssetFolder, "Assets/Extra/big.bytes")), big.GetAssetObject<TextAsset>()!.Bytes);
    }

    [Fact]
    public void A_cancelled_download_fails_and_keeps_its_good_files()
    {
        var package = Host.InitHosted();
        Host.UpdateToRemote(package);
        var file = FileOf(package, "Assets/Base/file00.bytes");
        // This file must not finish by itself, so the download stays open at nine of ten files
        // until it is cancelled.
        Host.Site.Faults.Silent(file, times: null);
        var downloader = package.CreateResourceDownloader(["base"], 10, 3, 60);
        var finished = new List<bool>();
        downloader.OnFinished = finished.Add;
        var collections = 0;
        // A threshold of 0 would let a collection run at a normal end, so the count of 0 below is
        // due to the cancel.
        downloader.CollectAfterBytes = 0;
        downloader.Collect = () => collections++;
        downloader.BeginDownload();
        Host.PumpUntil(() => downloader.CurrentDownloadCount == 9);

        downloader.CancelDownload();

        // No frame is pumped after the cancel: the status, error and OnFinished call must be in
        // place when CancelDownload returns.
        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Equal("The download was cancelled.", downloader.Error);
        Assert.Equal([false], finished);
        // Its silent file's worker has not ended yet: what it holds is not garbage.
        Assert.Equal(0, collections);
        // The nine files finished before the cancel stay in the cache, so a later download has
        // only one left to fetch.
        Assert.Equal(9, Directory.GetFiles(Host.CachedBundles).Length);
        AssertCacheHoldsOnlyGoodFiles(package);
    }

    [Fact]
    public void A_whole_part_file_left_by_a_stop_before_its_move_is_checked_and_kept_without_a_request()
    {
        var package = Host.InitHosted();
        Host.UpdateToRemote(package);
        Download(package);
        var file = FileOf(package, "Assets/Base/file08.bytes");
        var partial = Path.Combine(Host.CacheRoot, PackageHost.PackageName, "partial");
        Directory.CreateDirectory(partial);
        // Moving the finished bundle back to its part name recreates the state just before the
        // final move: all bytes present, but not yet in the cache.
        File.Move(Path.Combine(Host.CachedBundles, file), Path.Combine(partial, file + ".part"));
        Host.Site.Faults.ResetCounts();

        var (downloader, _) = Download(package);

        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        // The file still counts as one to download, although its bytes turn out to be there
        // already.
        Assert.Equal(1, downloader.TotalDownloadCount);
        // Zero requests, with the file back in the cache under a matching hash, shows that the
        // part was checked and moved rather than fetched.
        Assert.Equal(0, Host.Site.Faults.RequestCount(file));
        AssertCacheHoldsOnlyGoodFiles(package);
    }
}
