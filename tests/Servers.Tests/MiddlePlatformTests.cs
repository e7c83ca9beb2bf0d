/*
 * Drives the middle platform through start-up and behaviour requests against the loopback
 * publisher server, with a scripted host in place of the real services. A test first sets the
 * server's options, faults or host script, because the answer depends on them, then sends the
 * request and pumps frames until both the client's state and the server's stored reports show the
 * result. The start-up callbacks write to a shared outcome list, which tells how often and in
 * which order they ran. Waiting with zero-length frames lets the server answer while the engine
 * clock stands still, so tests of the 30 second wait can then step exact amounts.
 */
using Host;
using MXPASdk;
using Newtonsoft.Json.Linq;
using Platform.Engine;
using Servers.Publisher;

namespace ServersTests;

/// <summary>
/// The tests share static state (the SDK manager, the middle platform, the current host), and xUnit
/// does not run classes of one collection in parallel with each other.
/// </summary>
[Collection("Engine")]
public class MiddlePlatformTests : LoopbackTestBase
{
    /// <summary>
    /// Starts empty in each test, since xUnit builds a new instance of the class per test case.
    /// </summary>
    private readonly List<string> _outcomes = new();

    private static MidCenterMgr Mid => MidCenterMgr.instance;

    private static JObject Parameters(ReceivedReport report) => JObject.Parse(report.ParametersJson);

    /// <summary>
    /// Read anew on each use, because a runtime reset installs another host; it is set once the
    /// base class has initialized.
    /// </summary>
    private static HostApplication Host => HostApplication.Current!;

    /// <summary>
    /// The suffix tells which call's callback ran: after a second call with " 2", an outcome of
    /// "error 1" would come from the first.
    /// </summary>
    private void Init(string name = "")
    {
        Mid.Init(() => _outcomes.Add("success" + name), () => _outcomes.Add("error" + name));
    }

    /// <summary>Starts the middle platform and waits for its outcome and the two "ip_config" reports.</summary>
    private void StartMiddlePlatform()
    {
        Init();
        // The callback and the two reports arrive separately, so all are waited for. The exact
        // comparison also means a second outcome seen before both reports arrive makes the wait
        // time out.
        Assert.True(Pump(() => _outcomes.Count == 1 && Server.Store.Reports("ip_config").Count == 2));
    }

    /// <summary>One behaviour request, waited for with the engine clocks standing.</summary>
    private void Behaviour(int expectedStarts)
    {
        Mid.ReqKeyBehaviorReport();
        // expectedStarts is the total for the test, not the increase. Reports come in pairs per
        // request, so an odd count means one is still on its way; zero is even too, so the start
        // count is what proves that the answer was handled.
        Assert.True(Pump(() => Host.Attribution.Starts.Count == expectedStarts && Server.Store.Reports("behavior_config").Count % 2 == 0, frameSeconds: 0f));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Start_up_wires_the_reports_then_the_configuration_sets_the_switches_before_the_success_callback(bool review)
    {
        Server.Options.RemoteConfig = new NewConfig.NewConfigReceive
        {
            region = "BR", forbid_red_envelope = review, forbid_pai = false, up_h = true, is_ump = true, recog_tf = true, recog_ire = true,
        };
        var sdk = MXPASdkMgr.Instance;
        // Filled inside the success callback, so the switches are judged as they stood at that
        // moment and not after later frames.
        var seen = new List<(bool, bool, bool, bool, bool, bool, int, int)>();
        Mid.Init(
            () => seen.Add((sdk.IsReview, sdk.IsHidePai, sdk.up_h, sdk.is_ump, sdk.recog_tf, sdk.recog_ire, MXPAPlayerPrefs.GetInt("forcereview", -1), Server.Store.Requests(PublisherRoutes.RemoteConfig).Count)),
            () => _outcomes.Add("error"));

        // Checked before the first frame is pumped: the report handlers must be attached by the
        // Init call itself, not by the server's answer.
        Assert.Same(Mid, sdk.OnReportAppEvent!.Target);
        Assert.Same(Mid, sdk.OnReportSDKEvent!.Target);
        Assert.True(Pump(() => seen.Count == 1 && Server.Store.Reports("ip_config").Count == 2));

        // With review true the stored "forcereview" is 1, otherwise 0; a -1 would mean it had not
        // been written before the callback. The last 1 is the number of configuration requests.
        Assert.Equal((review, false, true, true, true, true, review ? 1 : 0, 1), seen.Single());
        Assert.Empty(_outcomes);
        var reports = Server.Store.Reports("ip_config").Select(Parameters).ToList();
        // Sorted, so the check does not depend on the order in which the two reports reach the
        // server.
        Assert.Equal(new[] { "0", "1" }, reports.Select(r => (string?)r["ip_config_status"]).Order());
        Assert.All(reports, r => Assert.Equal("0", (string?)r["redirect_type"]));
        Assert.All(Server.Store.Reports("ip_config"), r => Assert.Equal(PublisherRoutes.AdReport, r.Route));
        Assert.Equal("BR", MidCenterMgr.GetIpCountry());

        // The SDK manager's report shortcuts now reach the app and ad logs.
        sdk.DoAppReport("b_click", "button", "ok");
        Assert.True(Pump(() => Server.Store.Reports("b_click").Count == 1));
        Assert.Equal(PublisherRoutes.AppReport, Server.Store.Reports("b_click").Single().Route);
    }

    [Fact]
    public void A_restart_after_a_failure_calls_only_the_latest_callbacks_once()
    {
        // The added fault is used up by the first request, which is why the second start can
        // succeed without clearing it.
        Server.Faults.Add(PublisherRoutes.RemoteConfig, PublisherFault.Status500);
        Init(" 1");
        Assert.True(Pump(() => _outcomes.Count == 1));
        Assert.Equal(new[] { "error 1" }, _outcomes);

        Init(" 2");
        Assert.True(Pump(() => _outcomes.Count == 2));
        // The condition cannot hold, so this simply gives a stray callback 0.3 seconds of real
        // time to appear; the result is ignored on purpose.
        Pump(() => false, frameSeconds: 0f, wallSeconds: 0.3);

        Assert.Equal(new[] { "error 1", "success 2" }, _outcomes);
        Assert.Equal(2, Server.Store.Requests(PublisherRoutes.RemoteConfig).Count);
    }

    [Fact]
    public void An_active_answer_starts_attribution_submits_its_callback_events_and_starts_push()
    {
        var behaviour = Server.Options.Behaviour;
        behaviour.is_active = true;
        behaviour.is_init_firebase = true;
        behaviour.url_strategy = "url_strategy_tr";
        behaviour.fb_app_id = "fb-9";
        behaviour.new_callback_events = new() { "A", "B" };
        // "A" has a token in both entries and the later one, "a2", is expected to win; "B" is
        // found in the second entry alone.
        behaviour.new_callback_events_token = new() { new() { ["A"] = "a1" }, new() { ["A"] = "a2", ["B"] = "b1" } };
        behaviour.new_callback_events_params = new() { new() { ["A"] = new() { ["k"] = "v" } } };
        StartMiddlePlatform();

        Behaviour(1);
        // Four core reports are due: one for each of the two callback events, one for the start
        // and one for the attribution result.
        Assert.True(Pump(() => Mid._AdjustInitData is not null && Server.Store.Reports().Count(r => r.Route == PublisherRoutes.CoreReport) == 4));

        var start = Host.Attribution.Starts.Single();
        Assert.Equal(new[] { Platform.Services.AttributionDomains.TurkeyResidency }, start.UrlStrategy!.Domains);
        Assert.Equal("fb-9", start.FbAppId);
        var records = Host.Attribution.AdRevenueRecords;
        // Records follow the order of the event list and carry the chosen token as their source.
        // Parameters were given for "A" alone, so the record of "B" must have none.
        Assert.Equal(new[] { "a2", "b1" }, records.Select(r => r.Source));
        Assert.Equal(new[] { new KeyValuePair<string, string>("k", "v") }, records[0].PartnerParameters);
        Assert.Empty(records[1].PartnerParameters);

        // ToDictionary throws on a repeated key, so this also proves that no event was reported
        // twice.
        var core = Server.Store.Reports().Where(r => r.Route == PublisherRoutes.CoreReport).ToDictionary(r => r.EventName!, Parameters);
        Assert.Equal(new[] { "A", "B", "adjust_attribution", "initAdjust" }, core.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(("a2", "1"), ((string?)core["A"]["new_callback_events_token"], (string?)core["A"]["redirect_type"]));
        Assert.Equal("b1", (string?)core["B"]["new_callback_events_token"]);
        Assert.Null(core["A"]["adjust_token"]);
        Assert.Equal(MXPASdkMgr.ADJUST_KEY, (string?)core["initAdjust"]["adjust_token"]);
        Assert.Equal(("true", "1"), ((string?)core["adjust_attribution"]["adjust_by_sdk"], (string?)core["adjust_attribution"]["redirect_type"]));

        Assert.True(Host.PushStarted);
        Assert.Equal(60, Mid._EventReportData!.interval_seconds);
        Assert.Equal("abc123", Mid._AdjustInitData!.tracker_token);
        Assert.True(Log.Contains("InitAdjustEnd result={"));
        Assert.DoesNotContain(Host.Attribution.DeviceId, Log.AllText, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_an_attribution_result_the_wait_ends_the_start_after_30_seconds_and_a_late_result_replaces_it()
    {
        // The attribution result is held back, so nothing but the elapsed wait can end the start.
        Host.Script.Set(HostServices.AttributionResult, ServiceScript.Never());
        Server.Options.Behaviour.is_active = true;
        Behaviour(1);

        // The start happened with the clock standing, so this is 29.5 seconds into the wait and
        // the next step reaches 30.5, just past the limit.
        EngineLoop.Step(29.5f);
        Assert.Null(Mid._AdjustInitData);
        EngineLoop.Step(1f);
        Assert.True(Log.Contains("30 seconds passed without InitAdjustEnd callback, triggering manually."));
        // Ending by timeout yields an object whose ten fields are all null, not a missing object.
        Assert.Equal(new string?[10], Fields(Mid._AdjustInitData!));

        // Now at 40 seconds, well after the wait has ended the start; the result arriving here
        // must still replace the empty data.
        EngineLoop.Step(9.5f);
        Host.Attribution.ChangeAttribution(new Platform.Services.AttributionRecord { TrackerToken = "late", Network = "Paid" });
        Assert.True(Pump(() => Mid._AdjustInitData!.tracker_token == "late", frameSeconds: 0f));
        Assert.Equal("Paid", Mid._AdjustInitData!.network_type);
        Assert.True(Log.Contains("InitAdjustEnd result={\"adjust_id\":\"***\",\"tracker_token\":\"late\""));
    }

    [Fact]
    public void Two_active_answers_twenty_seconds_apart_end_the_start_once()
    {
        Host.Script.Set(HostServices.AttributionResult, ServiceScript.Never());
        Server.Options.Behaviour.is_active = true;
        Behaviour(1);
        EngineLoop.Step(20f);
        // The second answer comes 20 seconds into the first wait, so a wait of its own would run
        // out at 50.
        Behaviour(2);

        // Ten steps of 5 seconds bring the clock to 70, past both 30 and 50, so a second ending
        // would show in the log.
        for (var i = 0; i < 10; i++)
        {
            EngineLoop.Step(5f);
        }

        Assert.Equal(1, Log.Entries.Count(e => e.Message.StartsWith("30 seconds passed", StringComparison.Ordinal)));
        Assert.True(Pump(() => Server.Store.Reports("initAdjust").Count == 2, frameSeconds: 0f));
    }

    [Fact]
    public void A_behaviour_request_before_start_up_is_logged_and_does_nothing()
    {
        // Recreates the state before start-up by removing the URL builder that the base class has
        // set.
        MXPASdkMgr.Instance.netUrl = null;

        Mid.ReqKeyBehaviorReport();

        Assert.False(GlobalClickListener.isStart);
        Assert.True(Log.Contains("ReqKeyBehaviorReport before the SDK start-up: nothing is requested", LogLevel.Warning));
        // Allows 0.2 seconds of running frames for an unwanted request to reach the server before
        // its absence is checked.
        Pump(() => false, wallSeconds: 0.2);
        Assert.Empty(Server.Store.Requests());
    }

    [Fact]
    public void A_failed_behaviour_request_leaves_no_data_and_starts_nothing()
    {
        // A good answer first, so that the data is known to be present and its later absence shows
        // that the failed request cleared it.
        Server.Options.Behaviour.is_active = true;
        Behaviour(1);
        Assert.NotNull(Mid._EventReportData);

        Server.Faults.Add(PublisherRoutes.BehaviourConfig, PublisherFault.Status500);
        Mid.ReqKeyBehaviorReport();
        // The request count covers both calls. Attribution must still have the one start from the
        // first answer.
        Assert.True(Pump(() => Server.Store.Requests(PublisherRoutes.BehaviourConfig).Count == 2 && Mid._EventReportData is null, frameSeconds: 0f));
        Assert.Single(Host.Attribution.Starts);
    }

    /// <summary>
    /// Lists the values in a fixed order for comparison with an array of ten nulls; adding a field
    /// here means changing that length too.
    /// </summary>
    private static string?[] Fields(AdjustInitData data) => new[]
    {
        data.adjust_id, data.tracker_token, data.tracker_name, data.campaign, data.adgroup, data.creative, data.click_label,
        data.fb_install_referrer, data.network_type, data.init_duration,
    };
}
