/*
 * Exercises the SdkManager and ADManager facade end to end, from start-up to rewarded video,
 * referrer match and ad start. Launch builds a fresh runtime and stores a continuation that
 * records its progress in a shared list of steps. The tests pump frames until three steps are
 * present, which means the gate has opened, and then call the facade. Results are read from that
 * list, the log, the host and the server's stored reports.
 */
using Host;
using Main;
using MXPASdk;
using Newtonsoft.Json.Linq;
using Platform.Engine;
using Platform.Framework;
using SDK;
using Servers.Publisher;

namespace ServersTests;

/// <summary>
/// The game-facing facade over the publisher-backed binding, against the stand-in host and the publisher
/// server: the consent gate opening on the SDK's start-up, the configuration copied into the switches, the
/// launcher's report, and a rewarded video through the ad gate.
/// </summary>
[Collection("Engine")]
public sealed class FacadeRoundTripTests : LoopbackTestBase
{
    /// <summary>
    /// Filled by callbacks in the order they run, so both its length and its order are checked.
    /// </summary>
    private readonly List<string> _steps = new();

    /// <summary>A fresh program on Android with a stored advertising id, the receiver in the scene and the continuation stored.</summary>
    private void Launch(HostScript? script = null)
    {
        // Comes first because the host script, platform and receiver set up below belong to the
        // new runtime.
        ResetRuntime();
        if (script is not null)
        {
            HostApplication.Install(script);
        }

        AppInfo.Platform = RuntimePlatformKind.Android;
        MXPAPlayerPrefs.SetString("GoogleAdId", "5d1c6b0e-0f3a-4b7e-8a21-6c9d2e4f1a37");
        new SceneObject("SdkRoot").AddComponent<SdkCallGame>();
        // The continuation is stored before Init so that it is in place when start-up opens the
        // gate.
        SdkManager.SetInitSDKEvent(() =>
        {
            _steps.Add("consent");
            SdkManager.ReportData("InitSDK");
            SdkManager.GetClientInfo();
            SdkManager.GetMiddleConfig(() => _steps.Add("config"), () => _steps.Add("config failed"));
            // Recorded after GetMiddleConfig returns. If "config" stands before it, the callback
            // ran inside the call because the configuration had already arrived.
            _steps.Add("asked");
        });
        SdkManager.Init();
    }

    /// <summary>
    /// Follows one configuration from the server's options to the static switches, and the
    /// continuation's report to the server.
    /// </summary>
    [Fact]
    public void The_gate_opens_once_the_remote_configuration_is_in_place_and_its_switches_reach_Constant()
    {
        Server.Options.RemoteConfig = new NewConfig.NewConfigReceive { region = "JP", up_h = false, forbid_pai = true, is_ump = true };

        Launch();
        // Init must not run the continuation itself; it waits for start-up work that needs frames.
        Assert.Empty(_steps);
        Assert.True(Pump(() => _steps.Count == 3), "the gate never opened");

        Assert.Equal(new[] { "consent", "config", "asked" }, _steps);
        // forbid_red_envelope was not set in the options and is expected false, next to the four
        // values that were.
        Assert.Equal(("JP", false, true, false, true), (Constant.region, Constant.up_h, Constant.forbid_pai, Constant.forbid_red_envelope, Constant.is_ump));
        Assert.False(Constant.isVivo || Constant.isOppo);
        Assert.True(Pump(() => Server.Store.Reports("InitSDK").Count == 1), "InitSDK never arrived");
        var report = Server.Store.Reports("InitSDK").Single();
        Assert.Equal(PublisherRoutes.AppReport, report.Route);
        var parameters = JObject.Parse(report.ParametersJson);
        Assert.Equal(MXPASdkMgr.Instance.GetDeviceId(), (string?)parameters["device_id"]);
        Assert.Equal(GlobalSettings.GameVersion, (string?)parameters["game_version"]);

        // Sends the consent message again after the gate has opened; the continuation must not run
        // a second time.
        EngineLoop.SendMessage(SdkCallGame.ListenName, "onAgreeAndEnter", null);
        EngineLoop.Step(1f / 60f);
        Assert.Equal(1, _steps.Count(s => s == "consent"));
    }

    [Fact]
    public void A_rewarded_video_watched_to_the_end_rewards_the_caller_through_the_publisher_sdk()
    {
        // A one-second video that closes by itself lets the test reach the reward without
        // simulated input.
        Launch(new HostScript { VideoSeconds = 1, AutoClose = true });
        Assert.True(Pump(() => _steps.Count == 3), "the gate never opened");
        ADManager.Init();
        EngineLoop.Step(2f);

        // Both outcomes add a step, so the wait below also ends when the reward is refused, and
        // the next check then shows which one came.
        ADManager.ShowAd(() => _steps.Add("reward"), early => _steps.Add($"no reward ({early})"));
        Assert.True(Pump(() => _steps.Count == 4), "the video never ended");

        Assert.Equal("reward", _steps[3]);
        Assert.Equal(PublisherRoutes.AppReport, Server.Store.Reports("b_show_reward_ad").Single().Route);
        Assert.True(Pump(() => Server.Store.Reports("b_look_video_onadshow").Count == 1));
        Assert.True(Log.Contains("SdkCallGame onVideoClose {\"isReward\":true", LogLevel.Warning));
    }

    /// <summary>
    /// A match is logged as 不封禁状态, "not blocked", and no match as 封禁状态, "blocked".
    /// </summary>
    [Theory]
    [InlineData(true, "不封禁状态")]
    [InlineData(false, "封禁状态")]
    public void The_referrer_match_answer_is_logged_as_the_state_it_gives(bool selfMatch, string state)
    {
        Server.Options.SelfMatch = selfMatch;
        Launch();
        Assert.True(Pump(() => _steps.Count == 3), "the gate never opened");

        SdkManager.ReportRefer();

        Assert.True(Pump(() => Log.Entries.Any(e => e.Message is "不封禁状态" or "封禁状态")), "the answer never came");
        // Compares whole messages, as the second text is contained in the first. Single also rules
        // out that both states, or one state twice, were logged.
        var logged = Assert.Single(Log.Entries, e => e.Message is "不封禁状态" or "封禁状态");
        Assert.Equal((LogLevel.Info, state), (logged.Level, logged.Message));
        Assert.Equal("accepted", Server.Store.Requests(PublisherRoutes.ReferrerMatch).Single().Outcome);
    }

    [Fact]
    public void The_ad_start_arms_the_click_listener_and_asks_for_the_behaviour_configuration_before_it_starts_the_ad_layer()
    {
        Launch();
        Assert.True(Pump(() => _steps.Count == 3), "the gate never opened");
        var manager = MXPASdkMgr.Instance;
        var host = HostApplication.Current!;
        // The existing handler is kept and called from the new one, so watching the reports does
        // not stop them from being sent.
        var adLog = manager.OnReportSDKEvent!;
        var made = new List<(string? Report, bool Armed, bool AdLayerStarted)>();
        manager.OnReportSDKEvent = data =>
        {
            // The two flags are read at the moment of the report, which is how the order of steps
            // inside InitMaxSdk becomes visible.
            made.Add((data.eventName, GlobalClickListener.isStart, host.AdLayerStarted));
            adLog(data);
        };
        Assert.False(GlobalClickListener.isStart);

        SdkManager.InitMaxSdk();

        // One report was made during the call, with the click listener already armed and the ad
        // layer not yet started.
        Assert.Equal(new (string?, bool, bool)[] { ("behavior_config", true, false) }, made);
        Assert.True(host.AdLayerStarted);
        Assert.Single(host.Calls.Of("AdUtils.initAdSdk"));
        // These requests end later than the call, so they are awaited by pumping.
        Assert.True(Pump(() => Server.Store.Reports("b_init_ad_sdk").Count == 1 && Server.Store.Requests(PublisherRoutes.BehaviourConfig).Count == 1));
    }
}
