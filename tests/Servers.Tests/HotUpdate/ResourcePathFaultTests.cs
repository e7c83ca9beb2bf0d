/*
 * Runs the launcher's resource procedures against a local content server that misbehaves on
 * request, or over a cache folder damaged between two starts. A test sets faults or plants files,
 * enters a procedure with Start and runs frames until a box opens or a later procedure is reached.
 * It then checks the box, the log, the server's record of requests and the files on disk. Tests
 * that need a filled cache first call BootOnceAndRestart and do their damage before the next start
 * reads it. Settings, modules and clock are static, so the class belongs to the "Engine"
 * collection, whose tests xUnit does not run in parallel with each other.
 */
using GameMain;
using Platform.Engine;
using Platform.Files;
using Platform.Framework;
using Platform.HotUpdate;
using Platform.Resources;
using Servers.HotUpdate;
using Servers.Publisher;
using TestSupport;

namespace ServersTests.HotUpdate;

/// <summary>
/// The resource path under faults of the host and of the device: answers without end, hosts that never answer,
/// a download abandoned by OK, and a cache that a kill, a read-only disk or stray entries left in a bad state.
/// </summary>
[Collection("Engine")]
public class ResourcePathFaultTests : LauncherChainTestBase
{
    /// <summary>
    /// Asked of the current package on each use and not kept, because tests restart the runtime and
    /// one of them moves the cache root.
    /// </summary>
    private string CacheFolder => ResourceModule.GetPackage().CacheFolder;

    /// <summary>
    /// Reads the count by reflection from the one loaded hot-update assembly; Single throws when
    /// none or several are loaded. The count is a static of that assembly, so a start after a
    /// Restart is expected to give 1 again, not 2.
    /// </summary>
    private static int StartCount() => (int)ProcedureHarness.GameAppValue(HotUpdateAssemblies.Loaded.Single(), "StartCount")!;

    /// <summary>A first start that downloads everything and reaches the game, then a fresh runtime over the same cache.</summary>
    private void BootOnceAndRestart()
    {
        Start<ProcedureInitPackage>();
        RunUntil<ProcedureStartGame>();
        // The new runtime has started no procedure yet, so a caller can still change the cache
        // before it is read.
        Restart();
    }

    /// <summary>
    /// Both cases enter at the version step. With false the version answer is good, and the chain
    /// walks on by itself to the manifest request that never ends.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_endless_version_or_manifest_answer_is_refused_at_its_limit_with_its_box(bool version)
    {
        Assert.Equal(ResourceOperationStatus.Succeeded, Finish(ResourceModule.InitPackage()).Status);
        Server.Faults.Set(version ? VersionPath : ManifestPath("1.0.0"), PublisherFault.EndlessBody);
        // Taken after the package has started, so only the update itself is measured. The counter
        // covers the whole process and does not go down when memory is collected, so buffers
        // dropped while an answer was being read still count towards the bound below.
        var allocated = GC.GetTotalAllocatedBytes(precise: true);

        Start<ProcedureUpdateVersion>();
        RunUntilBox();

        Assert.Equal(version ? "Version update failed, click retry, or delete the cache and re-log the game" : "Update list failed! Click and retry", BoxText);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("the answer is longer than", StringComparison.Ordinal));

        // At most the manifest's limit was held, however long the host went on.
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - allocated, 0, 3 * ResourcePackage.MaxManifestBytes);
    }

    /// <summary>
    /// With false the main host accepts the request and never answers; with true nothing listens at
    /// its address, so the connection fails and the fallback is asked, which then hangs. The limit
    /// must hold for the request as a whole, not for each host: two full waits would take about 120
    /// seconds.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_version_request_to_a_dead_main_and_a_dead_fallback_host_gives_one_box_after_sixty_seconds(bool mainRefuses)
    {
        await using var fallback = new HotUpdateServer();
        await fallback.StartAsync();
        Server.Faults.Set(VersionPath, PublisherFault.Hang);
        fallback.Faults.Set(VersionPath, PublisherFault.Hang);
        GlobalSettings.HostServerURL = mainRefuses ? "http://127.0.0.1:1/res" : Server.ResourceUrl;
        GlobalSettings.FallbackHostServerURL = fallback.ResourceUrl;
        Assert.Equal(ResourceOperationStatus.Succeeded, Finish(ResourceModule.InitPackage()).Status);

        Start<ProcedureUpdateVersion>();
        var started = GameClock.RealTime;
        // The clock advances by the frame length, so 60.5 seconds pass in 242 frames of 0.25
        // seconds, and the accepted range leaves four frames of slack.
        RunUntilBox(frameSeconds: 0.25f);

        // The half-second pause of the step, then the request's own sixty seconds, whichever hosts it asked.
        Assert.InRange(GameClock.RealTime - started, 60.5, 61.5);
        Assert.Single(WindowModule.Windows.OfType<UILoadTip>());
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message == "package version request failed: " + Platform.Http.HttpService.TimeoutError);
        // Only a refusing main host proves that the fallback was reached, exactly once. For a
        // hanging main host the test claims nothing about the fallback.
        if (mainRefuses)
        {
            Assert.Single(fallback.Requests(VersionPath));
        }
    }

    /// <summary>
    /// One file fails and opens the box while another still hangs in the same downloader. OK must
    /// cancel that downloader before a new one takes over, or the hung request would end later and
    /// report its failure into a game already running.
    /// </summary>
    [Fact]
    public void OK_on_the_file_box_stops_the_old_download_so_its_late_failure_opens_no_box_over_the_game()
    {
        UpdateToCurrent();
        var failing = Server.Content.Current!.Entry(SampleGame.ConfigAddress);
        var slow = Server.Content.Current.Entry(SampleGame.MainAssemblyAddress);
        // Several transfers at once let the hung file and the failing one be under way together,
        // so the box can open while the hung one is still unfinished.
        ResourceModule.ParallelDownloads = 10;
        Server.Faults.Set(FilePath(SampleGame.ConfigAddress), PublisherFault.Status500);
        Server.Faults.Set(FilePath(SampleGame.MainAssemblyAddress), PublisherFault.Hang, times: 1);

        Start<ProcedureCreateDownloader>();
        RunUntilBox();
        Assert.Equal("Failed to download file : " + failing.file, BoxText);
        // Kept before OK is pressed, because ResourceModule.Downloader refers to the new
        // downloader afterwards.
        var abandoned = ResourceModule.Downloader!;
        Assert.False(abandoned.IsDone);

        // Cleared before OK, so the new downloader gets good answers for both files.
        Server.Faults.ClearAll();
        Press(ok: true);
        RunUntil<ProcedureStartGame>();
        Assert.True(abandoned.IsDone);
        var asked = Server.Requests(FilePath(SampleGame.MainAssemblyAddress)).Count;

        // Whatever the host now does to the file the old download was still fetching, nothing reaches the chain.
        Server.Faults.Set(FilePath(SampleGame.MainAssemblyAddress), PublisherFault.Status500);
        // Three download time-outs pass on the game clock, enough for a request still alive to
        // time out and for a retry to show up in the request count.
        var until = GameClock.RealTime + 3 * ResourceModule.DownloadTimeoutSeconds;
        RunUntil(() => GameClock.RealTime > until, frameSeconds: 0.5f);

        Assert.Null(Box);
        Assert.IsType<ProcedureStartGame>(ProcedureModule.CurrentProcedure);
        Assert.Equal(1, StartCount());
        Assert.Equal(asked, Server.Requests(FilePath(SampleGame.MainAssemblyAddress)).Count);
        Assert.Equal(PatchDownloader.CancelledError, abandoned.Error);
        // The second downloader had just these two files to fetch: what the first one finished was
        // kept, and its cancelled file was not taken as stored. Both lists are sorted because
        // their order is not under test.
        Assert.Equal(new[] { failing.file, slow.file }.Order(), ResourceModule.Downloader!.FileNames.Order());
    }

    [Fact]
    public void Files_left_half_written_by_a_kill_are_removed_when_the_package_starts()
    {
        BootOnceAndRestart();
        // One leftover for each place the cache writes to: a content file, a manifest and the
        // version file. Each name is a target name followed by ".tmp-" and 32 hexadecimal digits.
        var leftovers = new[]
        {
            Path.Combine(CacheFolder, "Files", new string('a', 64) + ".tmp-" + Guid.NewGuid().ToString("N")),
            Path.Combine(CacheFolder, "Manifests", "1.0.0.json.tmp-" + Guid.NewGuid().ToString("N")),
            Path.Combine(CacheFolder, "PackageVersion.txt.tmp-" + Guid.NewGuid().ToString("N")),
        };
        foreach (var path in leftovers)
        {
            File.WriteAllText(path, "half");
        }

        Assert.Equal(ResourceOperationStatus.Succeeded, Finish(ResourceModule.InitPackage()).Status);

        Assert.All(leftovers, path => Assert.False(File.Exists(path), path));
        // The finished files beside the leftovers must survive the removal, or no version would be
        // active here.
        Assert.Equal("1.0.0", ResourceModule.GetActiveVersion());
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_complete_current_cache_starts_without_writing_anything()
    {
        BootOnceAndRestart();
        // Taken before the modes change. A change of mode does not alter the last write time, so
        // locking and unlocking leave the snapshot equal.
        var before = Snapshot();
        // Listed into an array before anything is locked; the cache folder is added by hand
        // because the enumeration returns only what lies inside it.
        var locked = Directory.EnumerateFileSystemEntries(CacheFolder, "*", SearchOption.AllDirectories).Append(CacheFolder).ToArray();
        foreach (var path in locked)
        {
            // Folders keep the execute bit, without which the files in them could not be opened.
            // For root these modes do not bind, and the snapshot comparison is then what shows a
            // write.
            File.SetUnixFileMode(path, Directory.Exists(path) ? UnixFileMode.UserRead | UnixFileMode.UserExecute : UnixFileMode.UserRead);
        }

        try
        {
            Start<ProcedureInitPackage>();
            RunUntil<ProcedureStartGame>();
        }
        finally
        {
            // Undone even when the start fails, because files cannot be deleted from a folder
            // without write permission and later cleanup would fail.
            foreach (var path in locked)
            {
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }

        Assert.Null(Box);
        Assert.Equal(1, StartCount());
        Assert.Equal(before, Snapshot());
    }

    /// <summary>
    /// Four places times three kinds give twelve cases.
    /// </summary>
    public static TheoryData<string, string> UnreadableCacheFiles()
    {
        var cases = new TheoryData<string, string>();
        foreach (var place in new[] { "version", "manifest", "signature", "file" })
        {
            foreach (var kind in new[] { PlantedFiles.Fifo, PlantedFiles.Zero, PlantedFiles.Oversize })
            {
                cases.Add(place, kind);
            }
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(UnreadableCacheFiles))]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_pipe_a_device_or_an_oversize_file_in_the_cache_is_removed_and_fetched_again_without_blocking_the_start(string place, string kind)
    {
        BootOnceAndRestart();
        var entry = Server.Content.Current!.Entry(SampleGame.MainAssemblyAddress);
        var manifest = Path.Combine(CacheFolder, "Manifests", "1.0.0.json");
        // Each place has its own read limit, and the oversize kind is planted one byte above it.
        // For a content file the limit is the size in its manifest entry, so even one byte more
        // makes it wrong.
        var (path, limit) = place switch
        {
            "version" => (Path.Combine(CacheFolder, "PackageVersion.txt"), ResourcePackage.MaxVersionBytes),
            "manifest" => (manifest, ResourcePackage.MaxManifestBytes),
            "signature" => (manifest + ManifestSignature.FileExtension, (long)ManifestSignature.MaxTextLength),
            _ => (Path.Combine(CacheFolder, "Files", entry.hash), entry.size),
        };
        // Proves that the cache really uses this path; otherwise the planted file would lie unread
        // and the test would pass without testing anything.
        Assert.True(File.Exists(path), path);
        File.Delete(path);
        PlantedFiles.Plant(path, kind, oversizeBytes: limit + 1);

        Start<ProcedureInitPackage>();
        RunUntil<ProcedureStartGame>();

        Assert.Null(Box);
        Assert.Equal(1, StartCount());
        // Gone, or written anew as a regular file of the cache.
        Assert.True(!Path.Exists(path) || (new FileInfo(path).LinkTarget is null && WholeFile.ReadBytes(path, limit).Length <= limit), path);
        if (place == "file")
        {
            // Not of its size, so it counts as missing: downloaded again over what stood there.
            Assert.Equal(entry.size, new FileInfo(path).Length);
        }
        else
        {
            Assert.True(Log.Contains("it is removed", LogLevel.Warning), Log.AllText);
        }
    }

    [Fact]
    public void A_folder_where_a_cached_file_belongs_and_a_file_where_the_file_folder_belongs_are_replaced()
    {
        BootOnceAndRestart();
        var entry = Server.Content.Current!.Entry(SampleGame.MainAssemblyAddress);
        var cached = Path.Combine(CacheFolder, "Files", entry.hash);
        // The inner folder makes the planted folder non-empty, so a delete that is not recursive
        // would fail on it.
        File.Delete(cached);
        Directory.CreateDirectory(Path.Combine(cached, "inner"));

        Start<ProcedureInitPackage>();
        RunUntil<ProcedureStartGame>();
        Assert.Equal(entry.size, new FileInfo(cached).Length);
        Assert.True(Log.Contains("had a folder where the file of GameLogic.dll belongs; it is removed", LogLevel.Warning));

        Restart();
        var files = Path.Combine(CacheFolder, "Files");
        Directory.Delete(files, recursive: true);
        File.WriteAllText(files, "not a folder");
        Start<ProcedureInitPackage>();
        RunUntil<ProcedureStartGame>();

        Assert.True(Directory.Exists(files));
        Assert.True(Log.Contains("had a file where its folder Files belongs; it is removed", LogLevel.Warning));
        Assert.Null(Box);
        Assert.Equal(1, StartCount());
    }

    [Fact]
    public void A_cache_that_cannot_keep_the_manifest_or_the_files_says_why_at_error_level()
    {
        // A folder cannot be created below a regular file, whatever rights the user has, so this
        // blocks the cache for root too, which file modes would not.
        var blocker = Path.Combine(DataFolder, "blocker");
        File.WriteAllText(blocker, "a file, not a folder");
        ResourceModule.CacheRoot = Path.Combine(blocker, "cache");
        Assert.Equal(ResourceOperationStatus.Succeeded, Finish(ResourceModule.InitPackage()).Status);
        // The test enters at the manifest step and skips the version request, so the version to
        // fetch is set by hand.
        ResourceModule.PackageVersion = "1.0.0";

        Start<ProcedureUpdateManifest>();
        RunUntilBox();
        Assert.Equal("Update list failed! Click and retry", BoxText);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(blocker, StringComparison.Ordinal));

        // A file folder that leads where nothing can be written: the download box, and the reason in the log.
        Restart();
        UpdateToCurrent();
        // The link can be created only while nothing named Files exists, so this comes after the
        // manifest is stored and before any download. The link leads to an existing folder in
        // which not even root can create files.
        Directory.CreateSymbolicLink(Path.Combine(CacheFolder, "Files"), "/proc");
        Start<ProcedureCreateDownloader>();
        RunUntilBox();

        Assert.StartsWith("Failed to download file : ", BoxText, StringComparison.Ordinal);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(": the file cannot be stored: ", StringComparison.Ordinal));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.EndsWith("failed to download", StringComparison.Ordinal));
    }

    /// <summary>
    /// One line per entry with relative path, last write time and length, where -1 marks a folder.
    /// A subfolder's write time changes when an entry in it is added or removed, so a temporary
    /// file created and deleted there shows too. The ordinal sort is needed because the enumeration
    /// promises no order.
    /// </summary>
    private string[] Snapshot() =>
        Directory.EnumerateFileSystemEntries(CacheFolder, "*", SearchOption.AllDirectories)
            .Select(p => $"{Path.GetRelativePath(CacheFolder, p)} {File.GetLastWriteTimeUtc(p).Ticks} {(File.Exists(p) ? new FileInfo(p).Length : -1)}")
            .Order(StringComparer.Ordinal)
            .ToArray();
}
