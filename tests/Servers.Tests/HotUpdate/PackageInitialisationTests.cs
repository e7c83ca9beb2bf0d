using GameMain;
using Main;
using Platform.Engine;
using Platform.Framework;
using Platform.HotUpdate;
using Platform.Resources;
using Servers.HotUpdate;
using Servers.Publisher;

namespace ServersTests.HotUpdate;

[Collection("Engine")]
public class PackageInitialisationTests : LauncherChainTestBase
{
    /// <summary>
    /// This address is only compared, since the test that uses it stops on reaching
    /// ProcedureUpdateVersion.
    /// </summary>
    private const string StoredHost = "http://127.0.0.1:1/stored";
    private const string HostPrefix = "灰度热更失败,缓存的资源地址";

    [Fact]
    public void A_first_start_takes_the_host_from_the_server_updates_downloads_and_starts_the_game_and_a_restart_downloads_nothing()
    {
        // Both addresses start out different from the server's, so the equality checked below can
        // hold only if the server's answer replaced them.
        GlobalSettings.HostServerURL = "http://127.0.0.1:1/default";
        GlobalSettings.FallbackHostServerURL = "http://127.0.0.1:1/default";

        Start<ProcedureInitPackage>();
        RunUntil<ProcedureStartGame>();

        Assert.Equal(Server.ResourceUrl, FrameworkSettings.GetString(Constant.HostServerURL));
        Assert.Equal((Server.ResourceUrl, Server.ResourceUrl), (GlobalSettings.HostServerURL, GlobalSettings.FallbackHostServerURL));
        Assert.Equal(
            new[] { "ProcedureInitPackage", "ProcedureUpdateVersion", "ProcedureUpdateManifest", "ProcedureCreateDownloader", "ProcedureDownloadFile", "ProcedureDownloadOver", "ProcedureLoadAssembly", "ProcedureStartGame" },
            Visited);
        Assert.True(Log.Contains("Updatable resource mode detected.", LogLevel.Info));
        Assert.True(Log.Contains($"一共发现需要下载的文件数量: {Server.Content.Current!.Manifest.files.Count} 个！", LogLevel.Info));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Debug && e.Message.StartsWith("正在更新，已更新 5/5 (100.00%) 已更新大小 ", StringComparison.Ordinal));
        Assert.Single(HotUpdateAssemblies.Loaded);

        // The visited list begins anew here. The second path lacks ProcedureDownloadFile because
        // the first start left the files in the cache.
        Restart();
        Start<ProcedureInitPackage>();
        RunUntil<ProcedureStartGame>();
        Assert.Equal(
            new[] { "ProcedureInitPackage", "ProcedureUpdateVersion", "ProcedureUpdateManifest", "ProcedureCreateDownloader", "ProcedureDownloadOver", "ProcedureLoadAssembly", "ProcedureStartGame" },
            Visited);
        Assert.True(Log.Contains("Not found any download files !", LogLevel.Info));
        Assert.Null(Box);
    }

    /// <summary>
    /// The ways in which the server's reply can fail to give a host: an empty address, a reply
    /// without data, or a body that cannot be parsed. They all lead to the same fallback, but only
    /// the last also logs a warning.
    /// </summary>
    public enum HostAnswer
    {
        EmptyUrl,
        NoData,
        Unreadable,
    }

    /// <summary>
    /// A stored host wins over the default. The default is tried with the empty address alone.
    /// </summary>
    [Theory]
    [InlineData(HostAnswer.EmptyUrl, true)]
    [InlineData(HostAnswer.EmptyUrl, false)]
    [InlineData(HostAnswer.NoData, true)]
    [InlineData(HostAnswer.Unreadable, true)]
    public void Without_a_host_from_the_server_the_stored_host_or_the_default_stays_and_the_step_goes_on(HostAnswer answer, bool stored)
    {
        switch (answer)
        {
            case HostAnswer.EmptyUrl:
                Server.Options.ResourceUrl = string.Empty;
                break;
            case HostAnswer.NoData:
                // This is the path on which the client asks for its resource host, so the fault
                // leaves the version and manifest requests alone.
                Server.Faults.Set("/yvl8", PublisherFault.DataNull);
                break;
            case HostAnswer.Unreadable:
                Server.Faults.Set("/yvl8", PublisherFault.GarbageBody);
                break;
        }

        if (stored)
        {
            FrameworkSettings.SetString(Constant.HostServerURL, StoredHost);
        }

        // Read before the start, because the procedure overwrites this setting when a host is
        // stored.
        var defaultHost = GlobalSettings.HostServerURL;
        Start<ProcedureInitPackage>();
        RunUntil<ProcedureUpdateVersion>();

        var expected = stored ? StoredHost : defaultHost;
        Assert.Equal((expected, expected), (GlobalSettings.HostServerURL, GlobalSettings.FallbackHostServerURL));
        // Exactly one error line is expected, ending in the stored host, or right after the prefix
        // when none was stored.
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Error && e.Message == HostPrefix + (stored ? StoredHost : string.Empty));
        Assert.Equal(answer == HostAnswer.Unreadable, Log.Contains("the resource host answer could not be read", LogLevel.Warning));
        Assert.Null(Box);
    }

    [Theory]
    [InlineData(ResourcePlayMode.Host, false, "ProcedureInitResources", "Package resource mode detected.")]
    [InlineData(ResourcePlayMode.EditorSimulation, false, "ProcedurePreload", "Editor resource mode detected.")]
    [InlineData(ResourcePlayMode.EditorSimulation, true, "ProcedurePreload", "Editor resource mode detected.")]
    public void The_play_mode_and_the_update_switch_choose_the_branch_and_only_an_updatable_start_asks_for_a_host(ResourcePlayMode mode, bool upH, string next, string line)
    {
        Restart(mode);
        Constant.up_h = upH;

        Start<ProcedureInitPackage>();
        RunUntil(() => Visited.Contains(next));

        Assert.True(Log.Contains(line, LogLevel.Info));
        Assert.Empty(Server.Requests("/yvl8"));
        Assert.Equal(string.Empty, FrameworkSettings.GetString(Constant.HostServerURL));
    }

    [Fact]
    public void Offline_mode_with_a_saved_manifest_uses_the_device_resources_without_asking_for_a_host()
    {
        Start<ProcedureInitPackage>();
        RunUntil<ProcedureStartGame>();
        var hostRequests = Server.Requests("/yvl8").Count;

        Restart(ResourcePlayMode.Offline);
        Start<ProcedureInitPackage>();
        RunUntil<ProcedureStartGame>();

        Assert.Equal(new[] { "ProcedureInitPackage", "ProcedureInitResources", "ProcedurePreload", "ProcedureLoadAssembly", "ProcedureStartGame" }, Visited);
        Assert.True(Log.Contains("Package resource mode detected.", LogLevel.Info));
        Assert.Equal(hostRequests, Server.Requests("/yvl8").Count);
    }

    [Theory]
    [InlineData(ResourcePlayMode.Offline)]
    [InlineData(ResourcePlayMode.Host)]
    public void The_built_in_package_starts_the_game_offline_and_a_host_start_still_downloads_the_hosts_version_into_the_cache(ResourcePlayMode mode)
    {
        var builtin = SampleGame.WriteBuiltin(Path.Combine(DataFolder, "builtin"));
        Restart(mode);
        ResourceModule.Builtin = builtin;
        GlobalSettings.EnableUpdateData = false;

        Start<ProcedureInitPackage>();
        RunUntil<ProcedureStartGame>();

        Assert.Single(HotUpdateAssemblies.Loaded);
        Assert.Contains(WindowModule.Windows, w => w.GetType().Name == "GameWindow");
        Assert.Equal(SampleGame.Version, ResourceModule.GetActiveVersion());
        var host = mode == ResourcePlayMode.Host;
        Assert.Equal(host, Server.Requests().Any(r => r.Path.StartsWith(HotUpdateServer.ContentPath + "/GameLogic", StringComparison.Ordinal)));
        Assert.Equal(host, Server.Requests().Any(r => r.Path == VersionPath));
        var main = Server.Content.Current!.Entry(SampleGame.MainAssemblyAddress);
        Assert.Equal(host, File.Exists(Path.Combine(CacheRoot, ResourceModule.DefaultPackageName, "Files", main.hash)));
    }

    [Fact]
    public void Laying_the_built_in_package_again_replaces_a_changed_file_and_keeps_the_others()
    {
        var builtin = Path.Combine(DataFolder, "builtin");
        SampleGame.WriteBuiltin(builtin);
        var files = Path.Combine(builtin, ResourceModule.DefaultPackageName, "Files");
        var main = Server.Content.Current!.Entry(SampleGame.MainAssemblyAddress);
        var changed = Path.Combine(files, main.hash);
        var image = File.ReadAllBytes(changed);
        image[image.Length / 2] ^= 0x5A;
        File.WriteAllBytes(changed, image);
        var kept = Directory.GetFiles(files).Where(f => f != changed).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        // What earlier builds laid out beside the files, and nothing reads any more.
        var version = Path.Combine(builtin, ResourceModule.DefaultPackageName, "PackageVersion.txt");
        var manifest = Path.Combine(builtin, ResourceModule.DefaultPackageName, "Manifests", SampleGame.Version + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(manifest)!);
        File.WriteAllText(version, "9.9.9");
        File.WriteAllText(manifest, Server.Content.Current!.ManifestJson);

        var package = SampleGame.WriteBuiltin(builtin);

        Assert.True(PackageManifest.Matches(main, File.ReadAllBytes(changed)));
        Assert.All(kept, pair => Assert.Equal(pair.Value, File.GetLastWriteTimeUtc(pair.Key)));
        Assert.False(File.Exists(version));
        Assert.False(File.Exists(manifest));
        Assert.Equal(Server.Content.Current!.ManifestJson, package.Manifest().ToJson());
        // Bytes that are not the manifest's are never laid out.
        var other = Path.Combine(DataFolder, "other");
        Assert.Throws<ArgumentException>(() => BuiltinPackage.Write(other, Server.Content.Current!.Manifest, _ => "other bytes"u8.ToArray()));
        Assert.False(Directory.Exists(Path.Combine(other, ResourceModule.DefaultPackageName)));
    }

    [Fact]
    public void A_failed_package_initialisation_opens_the_retry_box_and_OK_runs_the_whole_step_again()
    {
        Restart(ResourcePlayMode.Offline);

        Start<ProcedureInitPackage>();
        RunUntilBox();

        Assert.Equal("资源初始化失败！", Status);
        Assert.Equal("Initialization failed! Click and retry", BoxText);
        Assert.Equal(LoadStyle.StyleEnum.Style_Retry, Box!.UserData[4]);
        Assert.True(Log.Contains("has no built-in or cached manifest", LogLevel.Error));

        Press(ok: true);
        Assert.Equal("重新初始化资源中...", Status);
        Assert.Null(Box);
        RunUntilBox();
        Assert.Equal(2, Log.Entries.Count(e => e.Message.Contains("has no built-in or cached manifest", StringComparison.Ordinal) && e.Level == LogLevel.Error));

        Press(ok: false);
        Assert.True(EngineLoop.QuitRequested);
    }
}
