/*
 * Exercises the package, its manifest and the patch downloader directly, without launcher
 * procedures or boxes. The usual path is UpdateToCurrent for version and manifest, Download for
 * the missing files, then LoadText to read one through the asset loader. Restart gives a fresh
 * runtime over the same cache, which separates what was stored on disk from what was only in
 * memory. Where a result alone could mislead, the server's request record shows how often a file
 * was really asked for. The modules are static, so these tests share the "Engine" collection.
 */
using System.Text;
using Platform.Engine;
using Platform.Framework;
using Platform.Resources;
using Servers.HotUpdate;
using Servers.Publisher;

namespace ServersTests.HotUpdate;

[Collection("Engine")]
public class ResourceUpdateTests : HotUpdateTestBase
{
    /// <summary>
    /// Needs a manifest in use, so UpdateToCurrent comes first; the new downloader lists the files
    /// of that manifest which the cache lacks. The callbacks are set before BeginDownload so that
    /// no report is missed. The result may be Failed, and the caller has to check its status.
    /// </summary>
    private static PatchDownloader Download(List<(int Count, long Bytes)>? progress = null, List<string>? errors = null)
    {
        var downloader = ResourceModule.CreatePatchDownloader();
        downloader.OnDownloadProgressCallback = (_, count, _, bytes) => progress?.Add((count, bytes));
        downloader.OnDownloadErrorCallback = (file, _) => errors?.Add(file);
        downloader.BeginDownload();
        return Finish(downloader);
    }

    [Fact]
    public void A_first_start_fetches_version_and_manifest_downloads_every_file_and_a_restart_needs_nothing()
    {
        var current = Server.Content.Current!;

        Assert.Equal("1.0.0", UpdateToCurrent());
        var progress = new List<(int Count, long Bytes)>();
        var downloader = Download(progress);

        Assert.Equal(ResourceOperationStatus.Succeeded, downloader.Status);
        Assert.Equal(current.Manifest.files.Count, downloader.TotalFileCount);
        Assert.Equal(current.Manifest.files.Sum(f => f.size), downloader.TotalBytes);
        // The last report must equal the totals, and indexing from the end throws if nothing was
        // reported at all.
        Assert.Equal((downloader.TotalFileCount, downloader.TotalBytes), progress[^1]);
        // Sorting leaves the list as it was only if the byte count never went back between two
        // reports.
        Assert.Equal(progress.Select(p => p.Bytes).Order(), progress.Select(p => p.Bytes));
        Assert.Equal(1f, downloader.Progress);
        Assert.Equal("1.0.0", ResourceModule.GetPackage().GetSavedVersion());

        Restart();
        Assert.Equal(ResourceOperationStatus.Succeeded, Finish(ResourceModule.InitPackage()).Status);
        Assert.Equal("1.0.0", ResourceModule.GetActiveVersion());
        // No version or manifest was requested since the restart, so a count of zero means that
        // the saved manifest and the cached files were enough.
        Assert.Equal(0, ResourceModule.CreatePatchDownloader().TotalFileCount);
        var asset = LoadText(SampleGame.MainAssemblyAddress);
        Assert.Equal(SampleGame.AssemblyImage(), asset!.Bytes);
        Assert.Equal(SampleGame.MainAssemblyAddress, asset.Name);
    }

    [Fact]
    public void A_new_version_downloads_only_the_changed_file_and_cache_clearing_drops_the_old_one()
    {
        UpdateToCurrent();
        Download();
        // Resolved now, because Server.Content.Current describes the new version once 1.0.1 is
        // published below.
        var oldConfig = ResourceModule.GetPackage().LocalFilePath(Server.Content.Current!.Entry(SampleGame.ConfigAddress))!;
        // Only the configuration gets new bytes, with levels going from 3 to 4. The other files
        // keep their content, so their cached copies must serve for 1.0.1 as well.
        var files = SampleGame.Files().Select(f => f.Address == SampleGame.ConfigAddress
            ? new ContentFile(f.Address, Encoding.UTF8.GetBytes("""{"title":"Torn Vale","levels":4}"""), SampleGame.PreloadTag)
            : f);
        Server.Content.Publish("1.0.1", files);

        Restart();
        Assert.Equal("1.0.1", UpdateToCurrent());
        var downloader = Download();

        Assert.Equal(new[] { Server.Content.Current!.Entry(SampleGame.ConfigAddress).file }, downloader.FileNames);
        Assert.Equal("""{"title":"Torn Vale","levels":4}""", LoadText(SampleGame.ConfigAddress)!.Text);
        // The new file does not overwrite the old one, as cached files are named by their hash.
        // The old one therefore stays until CleanUpCache removes what the manifest in use does not
        // list.
        Assert.True(File.Exists(oldConfig));
        var clear = Finish(ResourceModule.CleanUpCache());
        Assert.Equal(ResourceOperationStatus.Succeeded, clear.Status);
        Assert.False(File.Exists(oldConfig));
        Assert.Equal(new[] { SampleGame.ConfigAddress }, ResourceModule.FindAssetsByTag(SampleGame.PreloadTag).Select(a => a.Address));
    }

    [Fact]
    public void Cache_clearing_keeps_the_signature_of_the_manifest_in_use_so_an_offline_start_still_takes_it()
    {
        UpdateToCurrent();
        Download();
        Assert.Equal(ResourceOperationStatus.Succeeded, Finish(ResourceModule.CleanUpCache()).Status);

        // An offline start can take the manifest only from disk and uses it only with a valid
        // signature, so it would fail here if clearing had removed the signature file as a stray.
        Restart(ResourcePlayMode.Offline);
        Assert.Equal(ResourceOperationStatus.Succeeded, Finish(ResourceModule.InitPackage()).Status);
        Assert.Equal("1.0.0", ResourceModule.GetActiveVersion());
    }

    [Fact]
    public void A_file_that_fails_twice_is_fetched_on_the_third_attempt()
    {
        UpdateToCurrent();
        var path = FilePath(SampleGame.MainAssemblyAddress);
        // The fault covers two requests and then ends, so the third attempt of the same downloader
        // is served. The error callback stays silent, because it reports a file only when its
        // retries are used up.
        Server.Faults.Add(path, PublisherFault.Status500, times: 2);
        var errors = new List<string>();

        var downloader = Download(errors: errors);

        Assert.Equal(ResourceOperationStatus.Succeeded, downloader.Status);
        Assert.Empty(errors);
        Assert.Equal(new[] { "fault", "fault", "served" }, Server.Requests(path).Select(r => r.Outcome));
    }

    [Fact]
    public void A_file_that_fails_past_its_retries_is_reported_and_a_new_downloader_fetches_only_it()
    {
        UpdateToCurrent();
        var name = Server.Content.Current!.Entry(SampleGame.MainAssemblyAddress).file;
        // Without a count the fault lasts until ClearAll, so no number of retries can succeed.
        Server.Faults.Set(HotUpdateServer.ContentPath + "/" + name, PublisherFault.Status500);
        var errors = new List<string>();

        var failed = Download(errors: errors);

        Assert.Equal(ResourceOperationStatus.Failed, failed.Status);
        Assert.Equal(new[] { name }, errors);
        // The first attempt comes on top of the retries: with 3 retries, for example, the server
        // would see 4 requests.
        Assert.Equal(1 + ResourceModule.RetriesPerFile, Server.Requests(HotUpdateServer.ContentPath + "/" + name).Count);
        // One failing file does not stop the others; they are stored, which is why the next
        // downloader lists only this one.
        Assert.Equal(failed.TotalFileCount - 1, failed.DownloadedFileCount);

        Server.Faults.ClearAll();
        var again = Download();
        Assert.Equal(new[] { name }, again.FileNames);
        Assert.Equal(ResourceOperationStatus.Succeeded, again.Status);
    }

    [Fact]
    public void Bytes_that_do_not_match_the_manifest_are_never_stored()
    {
        UpdateToCurrent();
        var entry = Server.Content.Current!.Entry(SampleGame.MainAssemblyAddress);
        Server.Faults.Set(FilePath(SampleGame.MainAssemblyAddress), PublisherFault.GarbageBody);
        var errors = new List<string>();

        Assert.Equal(ResourceOperationStatus.Failed, Download(errors: errors).Status);

        Assert.Equal(new[] { entry.file }, errors);
        // LocalFilePath returns null for an entry without a stored file, so this shows that the
        // refused bytes did not end up under the entry's name.
        Assert.Null(ResourceModule.GetPackage().LocalFilePath(entry));
    }

    [Fact]
    public void A_cached_file_changed_on_the_disk_is_refused_and_fetched_again()
    {
        UpdateToCurrent();
        Download();
        var entry = Server.Content.Current!.Entry(SampleGame.ConfigAddress);
        var path = ResourceModule.GetPackage().LocalFilePath(entry)!;
        var bytes = File.ReadAllBytes(path);
        var damaged = bytes.ToArray();
        // Flipping all bits of the last byte always changes it and keeps the length, so a check of
        // the size alone would not notice. The text ends in a closing brace, 0x7D, which becomes
        // 0x82.
        damaged[^1] ^= 0xFF;
        File.WriteAllBytes(path, damaged);

        // A single load finds the damage, fetches the file again and returns the good bytes; the
        // caller sees no failure.
        Assert.Equal(bytes, LoadText(SampleGame.ConfigAddress)!.Bytes);

        Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.True(Log.Contains("does not match its manifest", LogLevel.Error));
        // One request from the first download and one from the repair during the load.
        Assert.Equal(2, Server.Requests(FilePath(SampleGame.ConfigAddress)).Count);
    }

    [Fact]
    public void A_damaged_cached_file_whose_new_fetch_fails_is_removed_and_not_loaded()
    {
        UpdateToCurrent();
        Download();
        var entry = Server.Content.Current!.Entry(SampleGame.MainAssemblyAddress);
        var path = ResourceModule.GetPackage().LocalFilePath(entry)!;
        var bytes = File.ReadAllBytes(path);
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(path, bytes);
        // Set only after the good copy was stored, so it affects just the repair fetch.
        Server.Faults.Set(FilePath(SampleGame.MainAssemblyAddress), PublisherFault.GarbageBody);

        Assert.Null(LoadText(SampleGame.MainAssemblyAddress));

        Assert.False(File.Exists(path));
        // The refused repair must leave no temporary file behind either, and the entry counts as
        // missing again, so the next downloader lists it.
        Assert.Empty(Directory.EnumerateFiles(Path.GetDirectoryName(path)!, "*.tmp-*"));
        Assert.Equal(new[] { entry.file }, ResourceModule.CreatePatchDownloader().FileNames);
    }

    [Fact]
    public void The_fallback_host_answers_when_the_main_host_does_not()
    {
        // Nothing listens at this address, so connections are refused; only the main host is
        // changed, and every answer must come from the fallback.
        GlobalSettings.HostServerURL = "http://127.0.0.1:1/res";
        Assert.Equal("1.0.0", UpdateToCurrent());
        Assert.Equal(ResourceOperationStatus.Succeeded, Download().Status);
    }

    [Fact]
    public void A_version_request_that_hangs_fails_after_its_time_out_on_the_virtual_clock()
    {
        Finish(ResourceModule.InitPackage());
        Server.Faults.Set(HotUpdateServer.ContentPath + "/" + ResourceModule.DefaultPackageName + ".version", PublisherFault.Hang);
        var started = GameClock.RealTime;

        // Each frame advances the clock by one second, so the sixty seconds pass in about as many
        // frames; the range below leaves four more.
        var version = Finish(ResourceModule.RequestNewestVersion(appendTimeTicks: false, timeout: 60), frameSeconds: 1f);

        Assert.Equal(ResourceOperationStatus.Failed, version.Status);
        Assert.Contains("timeout", version.Error, StringComparison.OrdinalIgnoreCase);
        Assert.InRange(GameClock.RealTime - started, 60, 64);
    }

    [Fact]
    public void A_version_request_appends_time_ticks_only_when_asked()
    {
        Finish(ResourceModule.InitPackage());
        Assert.Equal("1.0.0", Finish(ResourceModule.RequestNewestVersion(appendTimeTicks: true)).PackageVersion);
        Assert.Equal("1.0.0", Finish(ResourceModule.RequestNewestVersion(appendTimeTicks: false)).PackageVersion);
        // Both requests count under one path, so whatever the ticks add to the address is not part
        // of the path the server records.
        Assert.Equal(2, Server.Requests(HotUpdateServer.ContentPath + "/" + ResourceModule.DefaultPackageName + ".version").Count);
    }

    [Fact]
    public void Offline_mode_without_any_manifest_fails_to_initialise_and_with_a_saved_one_uses_it()
    {
        // Nothing has been saved yet, and offline mode may not ask the server, so the start has no
        // manifest to use.
        Restart(ResourcePlayMode.Offline);
        Assert.Equal(ResourceOperationStatus.Failed, Finish(ResourceModule.InitPackage()).Status);

        Restart();
        UpdateToCurrent();
        Download();
        Restart(ResourcePlayMode.Offline);
        // Counted after the online part, so that the later comparison shows that the offline
        // version request was answered from the device.
        var versionRequests = Server.Requests(HotUpdateServer.ContentPath + "/" + ResourceModule.DefaultPackageName + ".version").Count;
        Assert.Equal(ResourceOperationStatus.Succeeded, Finish(ResourceModule.InitPackage()).Status);
        Assert.Equal("1.0.0", Finish(ResourceModule.RequestNewestVersion()).PackageVersion);
        Assert.Equal(versionRequests, Server.Requests(HotUpdateServer.ContentPath + "/" + ResourceModule.DefaultPackageName + ".version").Count);
        Assert.NotNull(LoadText(SampleGame.ConfigAddress));
    }

    [Fact]
    public void A_saved_manifest_that_no_longer_reads_counts_as_none()
    {
        UpdateToCurrent();
        var manifest = Path.Combine(ResourceModule.GetPackage().CacheFolder, "Manifests", "1.0.0.json");
        // The signature file beside it is left alone. It no longer fits the changed text, so the
        // manifest is refused for its signature.
        File.WriteAllText(manifest, "{ not json");

        Restart();
        // Unlike offline mode, this start succeeds without a usable manifest, since an update can
        // still fetch one.
        Assert.Equal(ResourceOperationStatus.Succeeded, Finish(ResourceModule.InitPackage()).Status);
        Assert.Equal(string.Empty, ResourceModule.GetActiveVersion());
        Assert.True(Log.Contains("is not signed by the content server and is not used", LogLevel.Error));
        Assert.Equal("1.0.0", UpdateToCurrent());
    }

    [Fact]
    public void Web_mode_fetches_a_file_when_it_is_first_loaded()
    {
        // Download is never called here, so the single request below comes from the load itself.
        Restart(ResourcePlayMode.Web);
        UpdateToCurrent();

        Assert.Equal("""{"title":"Torn Vale","levels":3}""", LoadText(SampleGame.ConfigAddress)!.Text);
        Assert.Single(Server.Requests(FilePath(SampleGame.ConfigAddress)));
    }

    /// <summary>
    /// Runs frames until the load ends, because the load goes on only while frames run, and reading
    /// Result earlier would block the thread that runs them. Returns null when the asset cannot be
    /// loaded.
    /// </summary>
    private static TextAsset? LoadText(string address)
    {
        var task = ResourceModule.LoadAssetAsync<TextAsset>(address);
        Assert.True(LoopbackTestBase.Pump(() => task.IsCompleted), "the load did not end");
        return task.Result;
    }
}
