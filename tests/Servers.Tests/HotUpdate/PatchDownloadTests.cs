using System.Globalization;
using GameMain;
using Platform.Engine;
using Platform.Framework;
using Platform.Resources;
using Servers.HotUpdate;
using Servers.Publisher;

namespace ServersTests.HotUpdate;

[Collection("Engine")]
public class PatchDownloadTests : LauncherChainTestBase
{
    [Fact]
    public void A_file_that_keeps_failing_names_itself_in_a_box_and_OK_downloads_only_what_is_missing()
    {
        UpdateToCurrent();
        var path = FilePath(SampleGame.MainAssemblyAddress);
        var name = Server.Content.Current!.Entry(SampleGame.MainAssemblyAddress).file;
        // Only the main assembly fails. The other files arrive in the first round, which is why
        // the second downloader lists a single name.
        Server.Faults.Set(path, PublisherFault.Status500);

        Start<ProcedureCreateDownloader>();
        RunUntilBox();

        Assert.Equal("Failed to download file : " + name, BoxText);
        Assert.Equal(LoadStyle.StyleEnum.Style_Default, Box!.UserData[4]);
        Assert.IsType<ProcedureDownloadFile>(ProcedureModule.CurrentProcedure);
        // A further second of frames shows that the step waits for the player and neither moves on
        // nor retries by itself.
        EngineLoop.Run(1f);
        Assert.IsType<ProcedureDownloadFile>(ProcedureModule.CurrentProcedure);

        Server.Faults.ClearAll();
        Press(ok: true);
        RunUntil<ProcedureStartGame>();

        // OK leads back to ProcedureCreateDownloader instead of resuming the old download, so both
        // steps appear twice.
        Assert.Equal(new[] { "ProcedureCreateDownloader", "ProcedureDownloadFile", "ProcedureCreateDownloader", "ProcedureDownloadFile", "ProcedureDownloadOver", "ProcedureLoadAssembly", "ProcedureStartGame" }, Visited);
        Assert.Equal(new[] { name }, ResourceModule.Downloader!.FileNames);
        Assert.True(Log.Contains("一共发现需要下载的文件数量: 1 个！", LogLevel.Info));
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("HTTP/1.1 500", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_files_failing_in_one_download_leave_one_box_naming_the_second_and_one_OK_makes_one_downloader()
    {
        UpdateToCurrent();
        var first = Server.Content.Current!.Manifest.files[0];
        var second = Server.Content.Current.Manifest.files[1];
        ResourceModule.ParallelDownloads = 1;
        Server.Faults.Set(HotUpdateServer.ContentPath + "/" + first.file, PublisherFault.Status500);
        Server.Faults.Set(HotUpdateServer.ContentPath + "/" + second.file, PublisherFault.Status500);

        Start<ProcedureCreateDownloader>();
        RunUntil(() => ResourceModule.Downloader is { IsDone: true } && Visited.Contains("ProcedureDownloadFile"));

        Assert.Single(WindowModule.Windows.OfType<UILoadTip>());
        Assert.Equal("Failed to download file : " + second.file, BoxText);
        var failed = ResourceModule.Downloader;
        Press(ok: true);
        RunUntil(() => ResourceModule.Downloader != failed);
        Assert.Equal(2, Visited.Count(v => v == "ProcedureCreateDownloader"));
        Assert.Equal(new[] { first.file, second.file }, ResourceModule.Downloader!.FileNames);
    }

    /// <summary>
    /// The size is bytes divided by 1,048,576: 2,621,440 gives 2.5. The first case would be about
    /// 0.01 and is raised to 0.1, as is zero. A full gigabyte stays in megabytes, as 1024.0.
    /// </summary>
    [Theory]
    [InlineData(10_240L, "0.1")]
    [InlineData(2_621_440L, "2.5")]
    [InlineData(0L, "0.1")]
    [InlineData(1_073_741_824L, "1024.0")]
    public void The_announced_size_has_one_decimal_and_is_never_below_a_tenth(long bytes, string text)
    {
        using var culture = new CultureScope(CultureInfo.InvariantCulture);
        Assert.Equal(text, ProcedureCreateDownloader.SizeMbText(bytes));
    }

    /// <summary>
    /// In the first case 3,725,000 bytes at 1,000 per second take 3,725 seconds, which is 1:02:05,
    /// and the hour is dropped. A speed of zero gives 00:00 instead of a division by zero. In the
    /// third, 50 bytes remain at 10 per second, so 5 seconds.
    /// </summary>
    [Theory]
    [InlineData(3_725 * 1000L, 0L, 1000f, "02:05")]
    [InlineData(100L, 0L, 0f, "00:00")]
    [InlineData(100L, 50L, 10f, "00:05")]
    [InlineData(100L, 100L, 10f, "00:00")]
    public void The_remaining_time_shows_minutes_and_seconds_only(long total, long current, float speed, string text)
    {
        Assert.Equal(text, ProcedureDownloadFile.GetRemainingTime(total, current, speed));
    }

    [Theory]
    [InlineData(0L, "0 Bytes")]
    [InlineData(1_023L, "1023 Bytes")]
    [InlineData(524_288L, "512.00 KB")]
    [InlineData(2_621_440L, "2.50 MB")]
    [InlineData(3_221_225_472L, "3.00 GB")]
    public void Byte_counts_read_as_bytes_kilobytes_megabytes_or_gigabytes(long bytes, string text)
    {
        using var culture = new CultureScope(CultureInfo.InvariantCulture);
        Assert.Equal(text, ByteSizes.TextOf(bytes));
    }

    [Fact]
    public void Each_report_takes_one_speed_sample_and_its_texts_use_that_one_value()
    {
        using var culture = new CultureScope(CultureInfo.InvariantCulture);
        UpdateToCurrent();
        var progress = new List<float>();
        // The action runs once per report, so its count can be compared with the log lines and the
        // speed samples. If a report sampled the speed again for each of its texts, the sample
        // count would be higher.
        LoadUpdateLogic.Instance.DownProgressAction = progress.Add;

        Start<ProcedureCreateDownloader>();
        RunUntil<ProcedureDownloadOver>();

        var lines = ReportLines();
        Assert.NotEmpty(lines);
        Assert.Equal(lines.Length, progress.Count);
        Assert.Equal(lines.Length, ProcedureModule.GetProcedure<ProcedureDownloadFile>().SpeedSampleCount);
        Assert.Equal(1f, progress[^1]);
        Assert.StartsWith("正在更新，已更新 0/5 (", lines[0], StringComparison.Ordinal);
        Assert.Matches(@"当前网速 .+/s，剩余时间 \d\d:\d\d$", lines[^1]);
        Assert.EndsWith("剩余时间 00:00", lines[^1], StringComparison.Ordinal);
        var total = Server.Content.Current!.Manifest.files.Sum(f => f.size);
        // On the last report the downloaded and total sizes are equal, so the same figure is
        // expected on both sides of the slash.
        Assert.Contains($"已更新大小 {total / 1048576f:F1}MB/{total / 1048576f:F1}MB", lines[^1], StringComparison.Ordinal);
    }

    /// <summary>
    /// Frames of 1/64 second have an exact binary value, so 128 of them add up to two seconds
    /// without rounding.
    /// </summary>
    [Fact]
    public void A_speed_sample_after_frames_without_bytes_divides_by_the_time_since_the_previous_sample()
    {
        using var culture = new CultureScope(CultureInfo.InvariantCulture);
        // The procedure is used without being entered, so its samples come only from the two calls
        // made here.
        var procedure = new ProcedureDownloadFile();
        Assert.Equal(0f, procedure.TakeSpeedSample(0, GameClock.Time));

        // Two seconds of frames without a byte, then 2,000 bytes: 1,000 bytes per second, a mean of 500 over two
        // samples, and the remaining 6,000 bytes at that mean take 12 seconds.
        EngineLoop.Run(2f, 1f / 64f);
        // The arguments are total files, finished files, total bytes and downloaded bytes.
        procedure.OnDownloadProgressCallback(4, 1, 8_000, 2_000);

        Assert.Equal(2, procedure.SpeedSampleCount);
        Assert.EndsWith("当前网速 500 Bytes/s，剩余时间 00:12", ReportLines()[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void Each_read_of_the_current_speed_is_one_sample_of_the_downloaders_count_and_answers_the_running_mean()
    {
        UpdateToCurrent();
        Start<ProcedureCreateDownloader>();
        RunUntil<ProcedureDownloadOver>();
        var procedure = ProcedureModule.GetProcedure<ProcedureDownloadFile>();
        var samples = procedure.SpeedSampleCount;
        EngineLoop.Run(1f);

        // The finished downloader's count is what its last report carried: two samples of no bytes, and the mean
        // of the same sum over one sample more.
        var first = procedure.CurrentSpeed;
        Assert.Equal(0f, procedure.LastSample);
        var second = procedure.CurrentSpeed;
        Assert.Equal(0f, procedure.LastSample);

        Assert.Equal(samples + 2, procedure.SpeedSampleCount);
        Assert.True(first > 0);
        Assert.Equal(first * (samples + 1), second * (samples + 2), first * 1e-4f);
    }

    [Fact]
    public void A_new_downloader_after_OK_counts_its_speed_from_zero_and_never_goes_negative()
    {
        UpdateToCurrent();
        var small = Server.Content.Current!.Entry(SampleGame.ConfigAddress);
        Server.Faults.Set(FilePath(SampleGame.ConfigAddress), PublisherFault.Status500);
        var speeds = new List<float>();
        ProcedureDownloadFile? procedure = null;
        // The lambda captures the variable and not its value, so it sees the procedure assigned
        // after Start. That assignment has to come before the first report, or the read would fail
        // on null.
        LoadUpdateLogic.Instance.DownProgressAction = _ => speeds.Add(procedure!.LastSample);

        Start<ProcedureCreateDownloader>();
        procedure = ProcedureModule.GetProcedure<ProcedureDownloadFile>();
        RunUntil(() => ResourceModule.Downloader is { IsDone: true } && Box is not null);
        // Marks where the first round's samples end, so the later comparison proves that the
        // second round reported too.
        var firstRound = speeds.Count;
        Server.Faults.ClearAll();
        Press(ok: true);
        RunUntil<ProcedureDownloadOver>();

        // The second downloader fetched only the small file, far less than the first one's count.
        Assert.Equal(new[] { small.file }, ResourceModule.Downloader!.FileNames);
        Assert.True(speeds.Count > firstRound);
        Assert.All(speeds, s => Assert.True(s >= 0, $"a sample of {s} bytes per second"));
    }

    /// <summary>
    /// Progress reports are picked by their message prefix and stay in log order, so the last
    /// element is the latest report.
    /// </summary>
    private string[] ReportLines() =>
        Log.Entries.Where(e => e.Level == LogLevel.Debug && e.Message.StartsWith("正在更新，已更新 ", StringComparison.Ordinal)).Select(e => e.Message).ToArray();

    [Fact]
    public void Nothing_to_download_passes_the_end_of_the_download_to_assembly_loading_without_a_box()
    {
        UpdateToCurrent();
        var downloader = ResourceModule.CreatePatchDownloader();
        downloader.BeginDownload();
        Finish(downloader);

        Start<ProcedureCreateDownloader>();
        RunUntil<ProcedureStartGame>();

        Assert.Equal(new[] { "ProcedureCreateDownloader", "ProcedureDownloadOver", "ProcedureLoadAssembly", "ProcedureStartGame" }, Visited);
        Assert.True(Log.Contains("下载完成!!!", LogLevel.Info));
        Assert.Null(Box);
    }

    [Fact]
    public void Cache_clearing_drops_unused_files_and_then_loads_the_assemblies()
    {
        UpdateToCurrent();
        // A name of 64 zeros matches no file in the manifest, so clearing counts it as unused.
        var stale = Path.Combine(ResourceModule.GetPackage().CacheFolder, "Files", new string('0', 64));
        Directory.CreateDirectory(Path.GetDirectoryName(stale)!);
        File.WriteAllText(stale, "old");
        Start<ProcedureCreateDownloader>();
        RunUntil<ProcedureDownloadOver>();

        ProcedureModule.GetProcedure<ProcedureDownloadOver>().NeedClearCache = true;
        // The step was already entered without the flag, so it is entered again to take the path
        // through ProcedureClearCache.
        ProcedureHarness.OnMainThread(ProcedureModule.ChangeState<ProcedureDownloadOver>);
        RunUntil<ProcedureStartGame>();

        Assert.Contains("ProcedureClearCache", Visited);
        Assert.False(File.Exists(stale));
        Assert.True(Log.Contains("清理未使用的缓存文件！", LogLevel.Info));
    }
}
