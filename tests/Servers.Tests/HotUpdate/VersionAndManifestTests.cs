/*
 * Walks the launcher from the version step through the manifest step and checks where each answer,
 * failure or button press leads. The package is started first, then Start enters
 * ProcedureUpdateVersion and frames run until a box opens or a procedure is reached. Visited shows
 * the route taken, and the server's request record shows which steps really asked again.
 * Reachability, faults and play mode are static or shared state, so a test sets them just before
 * the step that reads them.
 */
using GameMain;
using Platform.Engine;
using Platform.Framework;
using Platform.Resources;
using Servers.HotUpdate;
using Servers.Publisher;

namespace ServersTests.HotUpdate;

[Collection("Engine")]
public class VersionAndManifestTests : LauncherChainTestBase
{
    private void InitPackage() => Assert.Equal(ResourceOperationStatus.Succeeded, Finish(ResourceModule.InitPackage()).Status);

    [Fact]
    public void Offline_at_the_version_step_asks_nothing_until_OK_which_makes_one_request_after_half_a_second()
    {
        InitPackage();
        AppInfo.InternetReachability = NetworkReachability.NotReachable;

        Start<ProcedureUpdateVersion>();

        Assert.Equal("Network Error", BoxText);
        Assert.Equal(LoadText.Instance.Label_Net_UnReachable, Status);
        Assert.True(Log.Contains("The device is not connected to the network", LogLevel.Warning));
        // Four times the half-second pause, so a request that did not wait for the button would
        // have been made by now.
        EngineLoop.Run(2f);
        Assert.Empty(Server.Requests(VersionPath));

        // Restored before OK, because the retry checks the network again and would otherwise open
        // the same box.
        AppInfo.InternetReachability = NetworkReachability.ViaLocalAreaNetwork;
        Press(ok: true);
        Assert.Equal(LoadText.Instance.Label_Net_UnReachable, Status);
        // Just short of the half-second pause, so a request sent at once on OK would already be
        // recorded.
        EngineLoop.Run(0.4f);
        Assert.Empty(Server.Requests(VersionPath));
        RunUntil<ProcedureCreateDownloader>();
        Assert.Single(Server.Requests(VersionPath));
    }

    [Fact]
    public void Cancel_on_the_network_box_continues_with_the_device_resources()
    {
        InitPackage();
        AppInfo.InternetReachability = NetworkReachability.NotReachable;
        Start<ProcedureUpdateVersion>();

        Press(ok: false);

        Assert.IsType<ProcedureInitResources>(ProcedureModule.CurrentProcedure);
        Assert.False(EngineLoop.QuitRequested);
    }

    [Fact]
    public void A_failed_version_request_offers_a_full_retry_that_checks_the_network_again()
    {
        InitPackage();
        Server.Faults.Set(VersionPath, PublisherFault.Status500);

        Start<ProcedureUpdateVersion>();
        RunUntilBox();

        Assert.Equal("Version update failed, click retry, or delete the cache and re-log the game", BoxText);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("package version request failed", StringComparison.Ordinal));

        // The network goes away while the box is open. OK must repeat the whole step, check
        // included, so the network box opens and the request count stays at one.
        AppInfo.InternetReachability = NetworkReachability.NotReachable;
        Press(ok: true);
        Assert.Equal("Network Error", BoxText);
        Assert.Single(Server.Requests(VersionPath));

        // Cancel on the network box goes on with what the device has, so the chain can still reach
        // preloading.
        Press(ok: false);
        Server.Faults.ClearAll();
        RunUntil<ProcedurePreload>();
    }

    [Fact]
    public void A_remote_version_equal_to_the_local_one_still_goes_through_the_manifest_step()
    {
        // Makes 1.0.0 the active version before the chain starts, so the server then offers the
        // version already in use.
        UpdateToCurrent();
        Assert.Equal("1.0.0", ResourceModule.GetActiveVersion());

        Start<ProcedureUpdateVersion>();
        RunUntil<ProcedureCreateDownloader>();

        Assert.Equal(new[] { "ProcedureUpdateVersion", "ProcedureUpdateManifest", "ProcedureCreateDownloader" }, Visited);
        Assert.True(Log.Contains("Updated package Version : from 1.0.0 to 1.0.0", LogLevel.Debug));
        Assert.Equal("1.0.0", ResourceModule.GetPackage().GetSavedVersion());
    }

    [Fact]
    public void Two_OKs_after_two_manifest_failures_fetch_the_same_version_twice_more_without_asking_the_version_again()
    {
        InitPackage();
        // The third manifest request is served. Each OK repeats only the manifest step with the
        // version already known, hence a single version request in the end.
        Server.Faults.Add(ManifestPath("1.0.0"), PublisherFault.Status500, times: 2);

        Start<ProcedureUpdateVersion>();
        RunUntilBox();
        Assert.Equal("Update list failed! Click and retry", BoxText);
        Press(ok: true);
        RunUntilBox();
        Press(ok: true);
        RunUntil<ProcedureCreateDownloader>();

        Assert.Single(Server.Requests(VersionPath));
        Assert.Equal(new[] { "fault", "fault", "served" }, Server.Requests(ManifestPath("1.0.0")).Select(r => r.Outcome));
        Assert.Equal(2, Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("manifest request failed", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Web mode goes to preloading whatever the flag says; host mode does so only with the flag
    /// set, and otherwise goes to the downloader.
    /// </summary>
    [Theory]
    [InlineData(ResourcePlayMode.Web, false, "ProcedurePreload")]
    [InlineData(ResourcePlayMode.Web, true, "ProcedurePreload")]
    [InlineData(ResourcePlayMode.Host, true, "ProcedurePreload")]
    [InlineData(ResourcePlayMode.Host, false, "ProcedureCreateDownloader")]
    public void A_saved_manifest_leads_to_preloading_in_web_mode_or_when_files_come_while_playing(ResourcePlayMode mode, bool whilePlaying, string next)
    {
        Restart(mode);
        ResourceModule.UpdatableWhilePlaying = whilePlaying;
        InitPackage();

        Start<ProcedureUpdateVersion>();
        // Waits for the name in the visited list, not for the current procedure, since the chain
        // may already have moved on; Take(3) below ignores such later steps.
        RunUntil(() => Visited.Contains(next));

        Assert.Equal(new[] { "ProcedureUpdateVersion", "ProcedureUpdateManifest", next }, Visited.Take(3));
        Assert.Equal("1.0.0", ResourceModule.GetPackage().GetSavedVersion());
    }

    /// <summary>
    /// Cancel here quits, whereas on the network box it continues with the device's resources.
    /// </summary>
    [Fact]
    public void Cancel_on_a_retry_box_quits()
    {
        InitPackage();
        Server.Faults.Set(VersionPath, PublisherFault.Status500);
        Start<ProcedureUpdateVersion>();
        RunUntilBox();

        Press(ok: false);

        Assert.True(EngineLoop.QuitRequested);
    }
}
