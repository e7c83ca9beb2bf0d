using Host;
using MXPASdk;
using Newtonsoft.Json.Linq;
using Platform.Engine;
using Platform.Java;
using Servers.Publisher;

namespace ServersTests;

/// <summary>
/// The SDK manager's start-up against the stand-in host and the publisher server: the advertising id, the
/// middle platform, the launch and page reports, the finished callback; then a rewarded video.
/// </summary>
[Collection("Engine")]
public class SdkStartupTests : LoopbackTestBase
{
    /// <summary>
    /// Seeded as the saved id so that start-up need not ask the host. The value is distinctive
    /// enough to search the log for.
    /// </summary>
    private const string StoredId = "5d1c6b0e-0f3a-4b7e-8a21-6c9d2e4f1a37";

    /// <summary>
    /// A counter and not a flag, so a finished callback that came twice would show. xUnit makes a
    /// new instance for each test, so it starts at zero.
    /// </summary>
    private int _finished;

    private HostApplication Host => HostApplication.Current!;

    /// <summary>A fresh program over the same store, with the given host, on Android: nothing of the SDK started yet.</summary>
    private MXPASdkMgr Fresh(HostScript? script = null)
    {
        // Clears the running program but leaves saved values alone: the test of the late id calls
        // Fresh twice and relies on the id saved in between.
        ResetRuntime();
        if (script is not null)
        {
            HostApplication.Install(script);
        }

        AppInfo.Platform = RuntimePlatformKind.Android;
        return MXPASdkMgr.Instance;
    }

    private void Start(MXPASdkMgr manager) => manager.InitSDK(() => _finished++);

    /// <summary>
    /// The route matters for b_entry_page, which goes out on both the app and the core route; null
    /// accepts either. The first match is returned, so duplicates have to be counted separately.
    /// </summary>
    private ReceivedReport Arrived(string eventName, string? route = null)
    {
        bool Found() => Server.Store.Reports(eventName).Any(r => route is null || r.Route == route);
        Assert.True(Pump(Found), eventName + " never arrived");
        return Server.Store.Reports(eventName).First(r => route is null || r.Route == route);
    }

    private static List<(string Name, string? Value)> Own(ReceivedReport report) =>
        JObject.Parse(report.ParametersJson).Properties()
            .TakeWhile(p => p.Name != "adjust_id")
            .Select(p => (p.Name, p.Value.Type == JTokenType.Null ? null : p.Value.ToString()))
            .ToList();

    /// <summary>
    /// Builds the expected parameters in the exact order of a page report. Page("page_id", "False",
    /// "12345", "1") gives page_id=MainActivity, duration=12345, isGetGoogleIdTimeout=False,
    /// redirect_type=1; a null duration or redirect is left out.
    /// </summary>
    private static (string Name, string? Value)[] Page(string pageKey, string timeout, string? duration = null, string? redirect = null)
    {
        var page = new List<(string, string?)> { (pageKey, "MainActivity") };
        if (duration is not null)
        {
            page.Add(("duration", duration));
        }

        page.Add(("isGetGoogleIdTimeout", timeout));
        if (redirect is not null)
        {
            page.Add(("redirect_type", redirect));
        }

        return page.ToArray();
    }

    /// <summary>How many times the frame loop ran the start-up's continuation so far.</summary>
    private int Continued => Log.Entries.Count(e => e.Message == "###ContinueInit");

    [Fact]
    public void With_a_stored_id_the_whole_start_up_runs_inside_the_call_and_finishes_on_the_configuration()
    {
        var manager = Fresh();
        // Has to come after Fresh and before Start, which looks for the saved id.
        MXPAPlayerPrefs.SetString("GoogleAdId", StoredId);

        Start(manager);

        // Nothing has been pumped yet, so the continuation must have run within InitSDK itself.
        Assert.Equal(1, Continued);
        Assert.False(manager.isFirst);
        Assert.Equal(HostBridgeNames.HostActivityClass, manager.mAndroidJavaObject!.ClassName);
        Assert.NotNull(manager.netUrl);
        Assert.NotNull(SceneObject.Find("NativeDispatcher"));
        Assert.Empty(Host.Calls.Of("TornValeGoogleUtils.requestGoogleAdId"));
        Assert.Equal(StoredId, manager.GetClientInfo().oaid);
        // The callback still waits for the configuration's answer, which needs the loop to run.
        Assert.Equal(0, _finished);

        Assert.True(Pump(() => _finished == 1), "start-up never finished");
        var gaid = Own(Arrived("gaid_get"));
        Assert.Equal(new[] { "gaid_get_time", "gaid_get_status", "redirect_type" }, gaid.Select(p => p.Name));
        // The time differs from run to run, so only its range is checked.
        Assert.InRange(long.Parse(gaid[0].Value!, System.Globalization.CultureInfo.InvariantCulture), 0, 1000);
        // Status 1 stands for an id that was had; the tests without a usable id expect -1.
        Assert.Equal(("1", "0"), (gaid[1].Value, gaid[2].Value));
        Assert.Equal(PublisherRoutes.AdReport, Arrived("ip_config").Route);
        Assert.Empty(Own(Arrived("b_launch_app")));
        // One page entry makes two reports: act_page on the app route, and page_id with
        // redirect_type 1 on the core route.
        Assert.Equal(Page("act_page", "False"), Own(Arrived("b_entry_page", PublisherRoutes.AppReport)));
        Assert.Equal(Page("page_id", "False", redirect: "1"), Own(Arrived("b_entry_page", PublisherRoutes.CoreReport)));
        // The full advertising id must not be written to the log.
        Assert.DoesNotContain(StoredId, Log.AllText);
    }

    [Theory]
    [InlineData(AnswerMode.Never)]
    [InlineData(AnswerMode.Throw)]
    public void A_silent_or_refusing_host_is_waited_for_ten_seconds_of_game_time_and_pauses_meanwhile_report_nothing(AnswerMode mode)
    {
        var manager = Fresh(new HostScript().Set(HostServices.RequestGoogleAdId, new ServiceScript { Mode = mode }));

        Start(manager);
        Assert.Single(Host.Calls.Of("TornValeGoogleUtils.requestGoogleAdId"));
        EngineLoop.Step(5f);
        EngineLoop.SetPaused(true);
        EngineLoop.SetPaused(false);
        EngineLoop.Step(4.5f);
        Assert.Equal(0, Continued);

        EngineLoop.Step(0.5f);
        Assert.Equal(1, Continued);
        Assert.True(manager.isFetchGoogleIdTimeout);
        Assert.True(Log.Contains("GetGoogleAd ID request timed out. Proceeding without it."));
        // The refusal ends the request's routine only, with an error line; the wait goes on.
        Assert.Equal(mode == AnswerMode.Throw, Log.Contains(HostServices.RequestGoogleAdId + " failed", LogLevel.Error));

        Assert.True(Pump(() => _finished == 1));
        Assert.Equal("-1", Own(Arrived("gaid_get"))[1].Value);
        Arrived("b_entry_page", PublisherRoutes.CoreReport);
        Assert.Equal(Page("act_page", "True"), Own(Arrived("b_entry_page", PublisherRoutes.AppReport)));
        Assert.Empty(Server.Store.Reports("b_leave_page"));
        Assert.Equal(2, Server.Store.Reports("b_entry_page").Count);
    }

    [Theory]
    [InlineData(AnswerMode.Empty)]
    [InlineData(AnswerMode.Null)]
    public void An_empty_or_null_id_from_the_host_is_stored_empty_and_ends_the_wait_but_counts_as_missing_in_the_report(AnswerMode mode)
    {
        var manager = Fresh(new HostScript().Set(HostServices.RequestGoogleAdId, new ServiceScript { Mode = mode }));

        Start(manager);
        Assert.True(Pump(() => Continued == 1));

        Assert.False(manager.isFetchGoogleIdTimeout);
        Assert.Equal("", MXPAPlayerPrefs.GetString("GoogleAdId", "absent"));
        Assert.True(Pump(() => _finished == 1));
        Assert.Equal("-1", Own(Arrived("gaid_get"))[1].Value);
        Assert.Equal(Page("act_page", "False"), Own(Arrived("b_entry_page", PublisherRoutes.AppReport)));
    }

    [Fact]
    public void An_id_that_comes_after_the_wait_is_stored_and_used_from_the_next_start_without_asking()
    {
        // The answer comes 5 seconds after the ten-second wait is over, so the steps of 10 and 5
        // below first pass the limit and then reach the answer.
        var manager = Fresh(new HostScript().Set(HostServices.RequestGoogleAdId, ServiceScript.After(15)));
        Start(manager);
        EngineLoop.Step(10f);
        Assert.Equal(1, Continued);
        Assert.True(manager.isFetchGoogleIdTimeout);
        EngineLoop.Step(5f);
        Assert.True(Pump(() => MXPAPlayerPrefs.HasKey("GoogleAdId") && _finished == 1));
        Assert.True(string.IsNullOrEmpty(manager.GetClientInfo().oaid), "this run's client information was built before the id came");

        var restarted = Fresh();
        Start(restarted);

        // The count begins again with the reset, so this is the second start's own continuation,
        // and it has run inside the call because the id is now stored.
        Assert.Equal(1, Continued);
        Assert.Empty(Host.Calls.Of("TornValeGoogleUtils.requestGoogleAdId"));
        Assert.Equal(Host.AdvertisingId, restarted.GetClientInfo().oaid);
        Assert.False(restarted.isFetchGoogleIdTimeout);
    }

    [Fact]
    public void A_stored_id_that_no_longer_decrypts_counts_as_none_and_the_host_is_asked_again()
    {
        var manager = Fresh();
        // Writes beneath MXPAPlayerPrefs, under the encrypted form of the key. The entry is
        // therefore found, but its value cannot be decrypted; saving it through MXPAPlayerPrefs
        // would give a readable value.
        EngineStore.SetString(AES.AESTools.Encrypt("GoogleAdId"), "not cipher text");

        Start(manager);
        Assert.True(Pump(() => Continued == 1));

        Assert.Single(Host.Calls.Of("TornValeGoogleUtils.requestGoogleAdId"));
        // The host's answer has replaced the unreadable entry.
        Assert.Equal(Host.AdvertisingId, MXPAPlayerPrefs.GetString("GoogleAdId"));
        Assert.False(manager.isFetchGoogleIdTimeout);
    }

    [Fact]
    public void Pause_and_resume_report_leaving_and_entering_the_page_with_the_time_spent()
    {
        var manager = Fresh();
        MXPAPlayerPrefs.SetString("GoogleAdId", StoredId);
        // Ties the device clock to the engine's, so that the time on the page is exactly what Step
        // adds. With the real clock the 12345 milliseconds below could not be matched.
        DeviceClock.FollowEngineClock(DateTimeOffset.FromUnixTimeMilliseconds(1_750_000_000_000));
        Start(manager);
        Assert.True(Pump(() => _finished == 1));

        EngineLoop.SetPaused(true);
        EngineLoop.SetPaused(false);
        // Only this stay, between the first resume and the second pause, has a known length:
        // 12.345 seconds, reported as 12345.
        EngineLoop.Step(12.345f);
        EngineLoop.SetPaused(true);
        EngineLoop.SetPaused(false);

        // Two pauses on two routes make four leave reports. Start-up's entry and two resumes,
        // again on two routes, make six entry reports.
        Assert.True(Pump(() => Server.Store.Reports("b_leave_page").Count == 4 && Server.Store.Reports("b_entry_page").Count == 6));
        var leaves = Server.Store.Reports("b_leave_page").Select(r => Own(r).ToArray()).ToList();
        // Looks for the known stay among the leave reports, because the length of the first stay
        // depends on how long the pumping took.
        Assert.Contains(Page("act_page", "False", "12345"), leaves);
        Assert.Contains(Page("page_id", "False", "12345", "1"), leaves);
        Assert.True(Log.Contains("Application is paused."));
        Assert.True(Log.Contains("Application is resumed."));
    }

    [Fact]
    public void Five_failures_of_the_middle_platform_restart_it_four_times_and_then_let_start_up_finish()
    {
        var manager = Fresh();
        MXPAPlayerPrefs.SetString("GoogleAdId", StoredId);
        // The fault is never lifted here, so each request for the configuration fails.
        Server.Faults.Set(PublisherRoutes.RemoteConfig, PublisherFault.Status500);

        Start(manager);
        Assert.True(Pump(() => _finished == 1), "start-up never finished");
        // Gives a sixth request or a second finished callback time to appear before the counts are
        // checked.
        Pump(() => false, wallSeconds: 0.3);

        Assert.Equal(1, _finished);
        Assert.Equal(4, manager.MCGetConfigCount);
        // The first attempt and four restarts; the fifth failure ends the attempts, and start-up
        // still finishes and fetches the referrer.
        Assert.Equal(5, Server.Store.Requests(PublisherRoutes.RemoteConfig).Count);
        Assert.True(Log.Contains("MXPASdk init fail!"));
        Assert.Single(Host.Calls.Of("TornValeReferrerManager.fetchReferrerData"));
    }

    /// <summary>
    /// Each row names the host service that raises and the beginning of the error that must be
    /// logged for it.
    /// </summary>
    [Theory]
    [InlineData(HostServices.ActivityNew, "the host activity handle cannot be made: ")]
    [InlineData("tornvaleInfo", "device status cannot be had from the host: ")]
    public void A_host_that_raises_on_the_activity_handle_or_the_device_status_still_lets_start_up_finish(string service, string error)
    {
        var manager = Fresh(new HostScript().Set(service, ServiceScript.Throwing()));
        MXPAPlayerPrefs.SetString("GoogleAdId", StoredId);

        Start(manager);

        Assert.True(Pump(() => _finished == 1), "start-up never finished");
        Assert.True(Log.Contains("MXPASdk init Success!"));
        Assert.True(Log.Contains(error, LogLevel.Error));
        // Exactly one request, and accepted: the lack of a handle or device status must neither
        // spoil the configuration request nor cause a restart.
        Assert.Equal(new[] { "accepted" }, Server.Store.Requests(PublisherRoutes.RemoteConfig).Select(r => r.Outcome));
        Arrived("b_entry_page", PublisherRoutes.CoreReport);

        // Once the host gives the handle, the string commands make it.
        Host.Script.Set(service, ServiceScript.Now());
        manager.ShowToast("hello");
        Assert.NotNull(manager.mAndroidJavaObject);
    }

    [Fact]
    public void A_failure_that_arrives_inside_the_restart_is_counted_before_the_next_restart()
    {
        var manager = Fresh();
        MXPAPlayerPrefs.SetString("GoogleAdId", StoredId);
        // No time at all for an answer: each request fails in its first step, inside the middle platform's start.
        PublisherPost.TimeoutSeconds = 0;

        Start(manager);

        // No pumping comes before this, so all five failures and the finished callback happened
        // inside Start, each restart nested in the failure before it.
        Assert.Equal(1, _finished);
        // The count has to rise before the restart is made. A nested failure would otherwise read
        // the old count and restart without end.
        Assert.Equal(4, manager.MCGetConfigCount);
        Assert.Equal(5, Log.Entries.Count(e => e.Message.StartsWith("!!!!Connect Error:", StringComparison.Ordinal)));
        // The final failure is announced once, not again by each outer call as the nested restarts
        // return.
        Assert.Single(Log.Entries, e => e.Message == "MXPASdk init fail!");
    }

    /// <summary>
    /// The first value is the configuration's recog_ire switch, the second the number of referrer
    /// fetches it must lead to.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void The_referrer_is_fetched_at_the_end_of_start_up_unless_the_configuration_switches_it_off(bool recogIre, int fetches)
    {
        var manager = Fresh();
        MXPAPlayerPrefs.SetString("GoogleAdId", StoredId);
        // Set before Start, since the server's answer during start-up carries the switch to the
        // manager.
        Server.Options.RemoteConfig = new NewConfig.NewConfigReceive { region = "BR", recog_ire = recogIre };

        Start(manager);
        Assert.True(Pump(() => _finished == 1));

        Assert.Equal(recogIre, manager.recog_ire);
        Assert.Equal(fetches, Host.Calls.Count("TornValeReferrerManager.fetchReferrerData"));
        // With the switch on there is no fetch, so waiting for get_referrer would only run into
        // the time limit.
        if (fetches > 0)
        {
            Assert.Equal("utm_source=google-play&utm_medium=organic", Own(Arrived("get_referrer")).Single(p => p.Name == "referrerUrl").Value);
        }
    }

    [Fact]
    public void A_referrer_request_the_host_refuses_does_not_hold_start_up_back()
    {
        // The host raises on the call itself, so the manager has to catch and log it for the
        // finished callback to come.
        var manager = Fresh(new HostScript().Set(HostServices.FetchReferrerData, ServiceScript.Throwing()));
        MXPAPlayerPrefs.SetString("GoogleAdId", StoredId);

        Start(manager);

        Assert.True(Pump(() => _finished == 1));
        Assert.True(Log.Contains("GetGoogleRefer failed: ", LogLevel.Error));
    }

    [Fact]
    public void After_start_up_the_game_reports_carry_the_device_id_and_InitAdjust_asks_for_the_behaviour_configuration()
    {
        var manager = Fresh();
        MXPAPlayerPrefs.SetString("GoogleAdId", StoredId);
        Start(manager);
        Assert.True(Pump(() => _finished == 1));

        manager.DoAppReport("wd_app", new Dictionary<string, object?> { ["device_id"] = "given", ["amount"] = 5 });
        manager.DoCoreReport("wd_core", null);
        manager.InitAdjust();

        // A device_id given by the caller stays as it is and appears once.
        Assert.Equal(new (string, string?)[] { ("device_id", "given"), ("amount", "5") }, Own(Arrived("wd_app")));
        // With null parameters the report is still sent, and the manager supplies its own
        // device_id.
        Assert.Equal(new (string, string?)[] { ("device_id", manager.GetDeviceId()), ("redirect_type", "1") }, Own(Arrived("wd_core")));
        Assert.True(Pump(() => Server.Store.Requests(PublisherRoutes.BehaviourConfig).Count == 1));
    }

    [Fact]
    public void End_to_end_start_up_then_a_rewarded_video_reaches_the_game_through_the_dispatcher()
    {
        var manager = Fresh(new HostScript { VideoSeconds = 1, AutoClose = true });
        var threads = new List<int>();
        var received = new List<string>();
        // Notes the thread along with the name, to prove that the host's callbacks reach the game
        // on the engine's main thread.
        void Game(string name, string text)
        {
            received.Add(name);
            threads.Add(Environment.CurrentManagedThreadId);
        }

        Start(manager);
        Assert.True(Pump(() => _finished == 1), "start-up never finished");
        // No id was stored, so it came from the host, within the wait and early enough for the
        // client information and for status 1.
        Assert.False(manager.isFetchGoogleIdTimeout);
        Assert.Equal(Host.AdvertisingId, manager.GetClientInfo().oaid);
        Assert.Equal("1", Own(Arrived("gaid_get"))[1].Value);
        foreach (var name in new[] { "ip_config", "b_launch_app", "b_entry_page" })
        {
            Arrived(name);
        }

        manager.ShowVideoAd(false, t => Game("finish", t), t => Game("error", t), t => Game("close", t), t => Game("open", t));
        Assert.True(Pump(() => received.Count == 3));

        Assert.Equal(new[] { "open", "finish", "close" }, received);
        Assert.All(threads, t => Assert.Equal(EngineLoop.MainThreadId, t));
        Arrived("b_show_reward_ad");
        Arrived("b_look_video_onadshow");
        // The video raises two ad events, the impression and the reward; each must be acknowledged
        // and arrive as an ad report.
        Assert.True(Pump(() => Host.AdEvents.Count == 2 && Host.AdEvents.All(e => e.Acknowledged)));
        Arrived("ad_impression", PublisherRoutes.AdReport);
        Arrived("ad_reward", PublisherRoutes.AdReport);
        Assert.DoesNotContain(Host.AdvertisingId, Log.AllText);
    }
}
