using System.Globalization;
using System.Text;
using GameMain;
using Platform.Engine;
using Platform.Framework;
using Platform.Resources;
using Servers.HotUpdate;
using Servers.Publisher;

namespace ServersTests.HotUpdate;

[Collection("Engine")]
public class PreloadTests : LauncherChainTestBase
{
    /// <summary>
    /// The order matters: the share test lets the second entry hang and expects the two after it
    /// not to count.
    /// </summary>
    private static readonly string[] Tagged = { "Configs/a.json", "Configs/b.json", "Configs/c.json", "Configs/d.json" };

    /// <summary>
    /// The value is an object because the text depends on its type: the integer 0 on entry prints
    /// differently from the string "0.0" after the first update.
    /// </summary>
    private static string Progress(object value) => string.Format(LoadText.Instance.Label_Load_Load_Progress, value);

    /// <summary>Publishes the sample game with four preloaded files in place of its one, in web mode so each is fetched when loaded.</summary>
    private void PublishFourTagged()
    {
        Server.Content.Publish("1.0.1", SampleGame.Files().Where(f => f.Address != SampleGame.ConfigAddress)
            .Concat(Tagged.Select(a => new ContentFile(a, Encoding.UTF8.GetBytes("{\"name\":\"" + a + "\"}"), SampleGame.PreloadTag))));
        Restart(ResourcePlayMode.Web);
        UpdateToCurrent();
    }

    [Fact]
    public void Without_tagged_assets_the_first_update_reports_zero_and_moves_on_in_that_update()
    {
        using var culture = new CultureScope(CultureInfo.InvariantCulture);
        Server.Content.Publish("1.0.1", SampleGame.Files().Where(f => f.Address != SampleGame.ConfigAddress));
        UpdateToCurrent();
        var progress = new List<float>();
        LoadUpdateLogic.Instance.DownProgressAction = progress.Add;
        var refreshes = 0;
        // The listener is added before the start because the event is raised on entry, before the
        // first step.
        EventBus.AddListener(LauncherEvents.RefreshVersion, () => refreshes++);

        Start<ProcedurePreload>();
        Assert.Equal(Progress(0), Status);
        Assert.Equal(1, refreshes);
        // A single step is enough: with no assets to wait for, the update reports zero and changes
        // the procedure at once.
        EngineLoop.Step(1f / 60f);

        Assert.Equal(new[] { 0f }, progress);
        Assert.Equal(Progress("0.0"), Status);
        Assert.IsType<ProcedureLoadAssembly>(ProcedureModule.CurrentProcedure);
    }

    [Fact]
    public void The_share_counts_in_request_order_up_to_the_first_asset_still_loading()
    {
        using var culture = new CultureScope(CultureInfo.InvariantCulture);
        PublishFourTagged();
        Server.Faults.Set(FilePath(Tagged[1]), PublisherFault.Hang);
        ResourceModule.RetriesPerFile = 0;
        ResourceModule.DownloadTimeoutSeconds = 600;

        Start<ProcedurePreload>();
        // Every asset but the hanging one has loaded (they answer in any order), and the hanging one was asked for.
        RunUntil(() => Server.Requests(FilePath(Tagged[1])).Count > 0
            && new[] { Tagged[0], Tagged[2], Tagged[3] }.All(a => Log.Contains("Success preload asset from '" + a + "'")));
        EngineLoop.Step(1f / 60f);

        Assert.Equal(Progress(25f), Status);
        Assert.IsType<ProcedurePreload>(ProcedureModule.CurrentProcedure);

        RunUntil(() => ProcedureModule.CurrentProcedure is not ProcedurePreload, frameSeconds: 1f);
        Assert.Equal(Progress(100f), Status);
        Assert.IsType<ProcedureLoadAssembly>(ProcedureModule.CurrentProcedure);
        Assert.True(Log.Contains("Can not preload asset from '" + Tagged[1] + "' with error message", LogLevel.Warning));
    }

    [Fact]
    public void Four_assets_that_all_fail_give_four_warnings_and_the_launch_goes_on()
    {
        PublishFourTagged();
        foreach (var address in Tagged)
        {
            Server.Faults.Set(FilePath(address), PublisherFault.Status500);
        }

        Start<ProcedurePreload>();
        RunUntil<ProcedureStartGame>();

        Assert.Equal(4, Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("Can not preload asset from ", StringComparison.Ordinal)));
        Assert.Equal(1, ProcedureHarness.GameAppValue(Platform.HotUpdate.HotUpdateAssemblies.Loaded.Single(), "StartCount"));
    }

    [Fact]
    public void The_eased_progress_steps_at_the_end_of_each_frame_and_reports_done_after_rendering()
    {
        var events = new List<string>();
        // The handlers are kept in variables so that the same delegates can be removed in the
        // finally block. Left registered, they would go on running in later tests.
        Action input = () => events.Add("input");
        Action render = () => events.Add("render");
        EngineLoop.AddPhaseHandler(FramePhase.Input, input);
        EngineLoop.AddPhaseHandler(FramePhase.Render, render);
        try
        {
            var host = new SceneObject("smooth").AddComponent(new EasingHost());
            host.StartRoutine(new ProcedurePreload().SmoothValue(1f, 0.5f, () => events.Add("done")));
            // The easing lasts half a second and the run four frames of a quarter, so at least one
            // frame follows the end and supplies the "input" entry checked below.
            EngineLoop.Run(1f, 0.25f);
        }
        finally
        {
            EngineLoop.RemovePhaseHandler(FramePhase.Input, input);
            EngineLoop.RemovePhaseHandler(FramePhase.Render, render);
        }

        // Between that frame's rendering and the next frame's input.
        var done = events.IndexOf("done");
        // This also guards the index before it, since IndexOf gives -1 if the callback never ran.
        Assert.True(done > 0);
        Assert.Equal(("render", "input"), (events[done - 1], events[done + 1]));
        Assert.Single(events, e => e == "done");
    }

    /// <summary>
    /// An empty component whose sole use is to own the routine, which is started on a component.
    /// </summary>
    private sealed class EasingHost : Component
    {
    }

    [Fact]
    public void Editor_simulation_requests_nothing()
    {
        Restart(ResourcePlayMode.EditorSimulation);
        Finish(ResourceModule.InitPackage());

        Start<ProcedurePreload>();
        EngineLoop.Step(1f / 60f);

        Assert.IsType<ProcedureLoadAssembly>(ProcedureModule.CurrentProcedure);
        Assert.Empty(Server.Requests());
    }

    [Fact]
    public void A_second_entry_clears_what_the_first_requested_and_asks_again()
    {
        UpdateToCurrent();
        var downloader = ResourceModule.CreatePatchDownloader();
        downloader.BeginDownload();
        Finish(downloader);

        Start<ProcedurePreload>();
        ProcedureHarness.OnMainThread(ProcedureModule.ChangeState<ProcedurePreload>);
        RunUntil<ProcedureLoadAssembly>();

        Assert.Equal(2, Log.Entries.Count(e => e.Message.StartsWith("Success preload asset from '" + SampleGame.ConfigAddress + "'", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_resource_pause_lasts_one_second_of_game_time()
    {
        // At half speed, steps of 1.9 and 0.01 seconds add up to 0.955 seconds of game time, short
        // of the pause. The step of 0.2 adds 0.1 and passes one second, and the last short step
        // gives the change of procedure a frame to happen.
        GameClock.TimeScale = 0.5f;

        Start<ProcedureInitResources>();
        Assert.Equal("初始化资源中...", Status);
        EngineLoop.Step(1.9f);
        EngineLoop.Step(0.01f);
        Assert.IsType<ProcedureInitResources>(ProcedureModule.CurrentProcedure);
        EngineLoop.Step(0.2f);
        EngineLoop.Step(0.01f);

        Assert.IsType<ProcedurePreload>(ProcedureModule.CurrentProcedure);
        Assert.True(Log.Contains("Init resources complete.", LogLevel.Info));
    }
}
