/*
 * Drives the SDK manager through its native entries, ad calls, referrer fetch and review prompt,
 * and checks the reports that the loopback server stored. A test calls Android to install a host
 * script and get the manager, triggers a flow, then lets Arrived pump the engine loop until the
 * report is in the server's store. Own and OwnTexts cut a report down to the parameters that stand
 * before the common ones, so names, values and order can be compared exactly. The host and the
 * server's store are shared state, so a script goes in before the manager is fetched.
 */
using Assets.Other.MXPASdk;
using Host;
using MXPASdk;
using Newtonsoft.Json.Linq;
using Platform.Engine;
using Servers.Publisher;

namespace ServersTests;

/// <summary>The reports of the SDK manager's flows (native entries, ads, referrer) and of the review prompt, as the server receives them.</summary>
[Collection("Engine")]
public class SdkFlowReportsTests : LoopbackTestBase
{
    /// <summary>
    /// Evaluated on each access, so no test keeps hold of a host from before an Install.
    /// </summary>
    private HostApplication Host => HostApplication.Current!;

    /// <summary>A host with the given script, on Android, with the dispatcher in place as after start-up.</summary>
    private MXPASdkMgr Android(HostScript? script = null)
    {
        // Without a script the host that is already in place stays in use.
        if (script is not null)
        {
            HostApplication.Install(script);
        }

        AppInfo.Platform = RuntimePlatformKind.Android;
        // Only the effect of the getter is wanted: these tests do not call InitSDK, so reading
        // Instance is what puts the dispatcher in place.
        _ = NativeDispatcher.Instance;
        return MXPASdkMgr.Instance;
    }

    /// <summary>
    /// Single fails the test if a second report of that name is already stored when the wait ends.
    /// A duplicate that comes later is not seen here, so tests that care pump on and count again.
    /// </summary>
    private ReceivedReport Arrived(string eventName)
    {
        Assert.True(Pump(() => Server.Store.Reports(eventName).Count > 0), eventName + " never arrived");
        return Server.Store.Reports(eventName).Single();
    }

    /// <summary>The report's own parameters in order: those before the first common field.</summary>
    private static List<(string Name, JToken Value)> Own(ReceivedReport report) =>
        JObject.Parse(report.ParametersJson).Properties()
            .TakeWhile(p => p.Name != "adjust_id")
            .Select(p => (p.Name, p.Value))
            .ToList();

    /// <summary>
    /// JSON null is caught first because ToString would turn it into an empty string, and the two
    /// could not be told apart. Booleans come out in .NET form, so true is compared as "True".
    /// </summary>
    private static List<(string Name, string? Value)> OwnTexts(ReceivedReport report) =>
        Own(report).Select(p => (p.Name, p.Value.Type == JTokenType.Null ? null : p.Value.ToString())).ToList();

    /// <summary>
    /// Each row gives the entry method, the route its report must take and the expected
    /// redirect_type, where null means that the parameter must not be there.
    /// </summary>
    public static TheoryData<string, string, string?> NativeEntries() => new()
    {
        { nameof(MXPASdkMgr.ReportAppLogFromNative), PublisherRoutes.AppReport, null },
        { nameof(MXPASdkMgr.ReportAdLogFromNative), PublisherRoutes.AdReport, "0" },
        { nameof(MXPASdkMgr.ReportCoreLogFromNative), PublisherRoutes.CoreReport, "1" },
    };

    [Theory]
    [MemberData(nameof(NativeEntries))]
    public async Task A_native_report_from_another_thread_is_sent_by_its_family_with_typed_values(string entry, string route, string? redirect)
    {
        var manager = Android();

        // Leaves the test's thread for the call itself. An exception in the entry method would
        // surface at the await, while the report is only waited for afterwards, in Arrived.
        await Task.Run(() => typeof(MXPASdkMgr).GetMethod(entry)!.Invoke(manager, new object?[] { "native_evt", "{\"level\":3,\"won\":true,\"tag\":\"x\"}" }));

        var report = Arrived("native_evt");
        Assert.Equal(route, report.Route);
        // The given parameters must keep their order, and redirect_type may only follow them.
        var expected = new List<string> { "level", "won", "tag" };
        if (redirect is not null)
        {
            expected.Add("redirect_type");
        }

        var own = Own(report);
        Assert.Equal(expected, own.Select(p => p.Name));
        // The number and the boolean must reach the server as JSON values of their own type, not
        // as text.
        Assert.Equal((JTokenType.Integer, JTokenType.Boolean), (own[0].Value.Type, own[1].Value.Type));
        // Searches the whole report and not just its own part, so the app row also rules out a
        // redirect_type value behind the common fields.
        Assert.Equal(redirect, (string?)JObject.Parse(report.ParametersJson)["redirect_type"]);
    }

    /// <summary>
    /// The flag tells whether an error must be logged: malformed text counts as a parse failure,
    /// while empty text and a JSON null just mean no parameters.
    /// </summary>
    [Theory]
    [InlineData("{not json", true)]
    [InlineData("", false)]
    [InlineData("null", false)]
    public void A_native_report_whose_parameters_cannot_be_read_still_goes_without_them(string jsonparams, bool parseError)
    {
        var manager = Android();

        manager.ReportAppLogFromNative("native_plain", jsonparams);

        // An empty list means that the common fields start at once, with nothing in front of
        // adjust_id.
        Assert.Empty(Own(Arrived("native_plain")));
        Assert.Equal(parseError, Log.Contains("ReportAppLogFromNative: Failed to parse jsonparams - ", LogLevel.Error));
    }

    [Fact]
    public void A_native_report_without_an_event_name_is_logged_and_never_reaches_the_server()
    {
        var manager = Android();

        manager.ReportAppLogFromNative("", "{\"a\":1}");
        manager.ReportCoreLogFromNative(null, null);
        manager.ReportAdLogFromNative("", "{\"b\":2}");
        // Reports go out in order, so once this one has arrived any of the others would have as well.
        manager.ReportAppLogFromNative("native_after", null);

        Arrived("native_after");
        // The condition is never true, so this simply runs the loop for 0.3 seconds and gives a
        // stray report time to show up.
        Pump(() => false, wallSeconds: 0.3);
        Assert.Equal(new[] { "native_after" }, Server.Store.Reports().Select(r => r.EventName));
        // Counts raw requests too, so a post that was not stored as a report would also be
        // noticed. Configuration requests are left out of the count.
        Assert.Single(Server.Store.Requests(), r => r.Route != PublisherRoutes.RemoteConfig);
        Assert.True(Log.Contains("ReportAppLogFromNative: event_name is null or empty", LogLevel.Error));
        Assert.True(Log.Contains("ReportCoreLogFromNative: event_name is null or empty", LogLevel.Error));
        Assert.True(Log.Contains("ReportAdLogFromNative: event_name is null or empty", LogLevel.Error));
        Assert.False(Log.Contains("Failed to parse"));
    }

    [Fact]
    public void The_rewarded_video_road_reports_the_request_and_the_opening()
    {
        var manager = Android(new HostScript { VideoSeconds = 1, AutoClose = true });
        var callbacks = new List<string>();

        manager.ShowVideoAd(
            false,
            _ => callbacks.Add("finish"),
            _ => callbacks.Add("error"),
            _ => callbacks.Add("close"),
            _ => callbacks.Add("open"));
        // Three of the four callbacks are expected. An error callback would count as well, but the
        // comparison of the names below would then fail.
        Assert.True(Pump(() => callbacks.Count == 3));
        Arrived("b_look_video_onadshow");

        Assert.Equal(new[] { "open", "finish", "close" }, callbacks);
        Assert.Equal(PublisherRoutes.AppReport, Arrived("b_show_reward_ad").Route);
        Assert.Empty(Own(Arrived("b_show_reward_ad")));
    }

    [Fact]
    public void Ad_events_of_the_host_become_ad_reports_with_the_whole_event_and_are_acknowledged_once_each()
    {
        var manager = Android();
        var impression = Host.SendAdEvent("ad_impression", new Dictionary<string, object?> { ["revenue"] = 0.25, ["slot_id"] = "30418862" });
        // The first delivery has to be dealt with before the same event is handed over again by
        // hand.
        Assert.True(Pump(() => Host.AdEvents.All(e => e.Acknowledged)));

        // Second delivery of the same JSON: it must be acknowledged again, which makes two
        // acknowledgements, but must not produce a second report.
        manager.OnAdEventTracked(impression.Json);
        var report = Arrived("ad_impression");

        Assert.Equal(PublisherRoutes.AdReport, report.Route);
        // The message id, event id and name come first, then the event's own values in the order
        // given, and redirect_type last.
        Assert.Equal(
            new (string, string?)[] { ("msgId", "msg-1"), ("eventId", "evt-1"), ("eventName", "ad_impression"), ("revenue", "0.25"), ("slot_id", "30418862"), ("redirect_type", "0") },
            OwnTexts(report));
        Assert.Equal(2, Host.Calls.Count("AdUtils.onAdEventAck"));
        Pump(() => false, wallSeconds: 0.3);
        Assert.Single(Server.Store.Reports("ad_impression"));
    }

    [Fact]
    public void An_ad_event_the_host_sends_again_while_it_hears_no_acknowledgement_is_reported_once_and_acknowledged_each_time()
    {
        // With the acknowledgement call failing, the host hears nothing and sends the event again.
        Android(new HostScript { AdEvents = false, AdEventResendSeconds = 1 }.Set(HostServices.OnAdEventAck, ServiceScript.Failing()));

        var revenue = Host.SendAdEvent("ad_revenue_paid", new Dictionary<string, object?> { ["revenue"] = 0.5 });

        // Waits for the first send plus all repeats, with one acknowledgement attempt for each.
        // The count of 4 below is thus one send and three repeats.
        Assert.True(Pump(() => revenue.Sends == 1 + HostScript.AdEventResends && Host.Calls.Count("AdUtils.onAdEventAck") == revenue.Sends), $"{revenue.Sends} sends");
        Arrived("ad_revenue_paid");
        Pump(() => false, wallSeconds: 0.3);
        Assert.Single(Server.Store.Reports("ad_revenue_paid"));
        // Filters on the first argument, the message id, so acknowledgements of other events would
        // not be counted.
        Assert.Equal(4, Host.Calls.Of("AdUtils.onAdEventAck").Count(c => (string?)c[0] == revenue.MsgId));
    }

    [Fact]
    public void Starting_the_ad_layer_and_asking_for_a_splash_are_reported_first()
    {
        var manager = Android();

        manager.InitMaxSdk();
        manager.ShowOpenAd(null, null, null, null);

        Assert.Empty(Own(Arrived("b_init_ad_sdk")));
        Assert.Empty(Own(Arrived("b_show_splash_ad")));
        Assert.True(Host.AdLayerStarted);
        Assert.Single(Host.Calls.Of("AdUtils.showSplashAd"));
    }

    [Fact]
    public void A_referrer_answer_is_reported_to_the_core_log_with_its_seven_values_in_order()
    {
        // Holds six of the seven values: installVersion is left out on purpose, and the report
        // must still carry it as null in its fixed place before instantExperienceLaunched.
        const string referrer = "{\"appInstallServerTime\":1717000000456,\"appInstallTime\":1717000000000,\"referrerClickServerTime\":5,"
            + "\"referrerClickTime\":0,\"referrerUrl\":\"utm_source=ads\",\"instantExperienceLaunched\":true}";
        var manager = Android(new HostScript().Set(HostServices.FetchReferrerData, ServiceScript.Now(referrer)));

        manager.FetchRefer();
        var report = Arrived("get_referrer");

        Assert.Equal(PublisherRoutes.CoreReport, report.Route);
        Assert.Equal(
            new (string, string?)[]
            {
                ("appInstallServerTime", "1717000000456"), ("appInstallTime", "1717000000000"), ("referrerClickServerTime", "5"),
                ("referrerClickTime", "0"), ("referrerUrl", "utm_source=ads"), ("installVersion", null),
                ("instantExperienceLaunched", "True"), ("redirect_type", "1"),
            },
            OwnTexts(report));
        // The referrer address must also be kept in NetUrlData, apart from being reported.
        Assert.Equal("utm_source=ads", NetUrlData.referrerUrl);
    }

    [Fact]
    public void A_referrer_error_sends_exactly_one_error_report()
    {
        var manager = Android(new HostScript().Set(HostServices.FetchReferrerData, ServiceScript.Failing("SERVICE_UNAVAILABLE")));

        manager.FetchRefer();
        var report = Arrived("get_referrer_error");
        // Leaves time for a second error report, which the count below would reveal.
        Pump(() => false, wallSeconds: 0.3);

        Assert.Equal(new (string, string?)[] { ("errorMsg", "SERVICE_UNAVAILABLE"), ("redirect_type", "1") }, OwnTexts(report));
        Assert.Single(Server.Store.Reports("get_referrer_error"));
        Assert.Empty(Server.Store.Reports("get_referrer"));
    }

    /// <summary>
    /// A text ending in a slash has no error. After a good preload the request goes straight to the
    /// launch; after a failed one it fetches again, which gives two failures. A successful fetch
    /// without preload is not reported by itself.
    /// </summary>
    public static TheoryData<bool, ServiceScript?, string[]> ReviewRuns() => new()
    {
        // preload first, fetch script, the reports' step/status/error in order
        { true, null, new[] { "preload/success/", "launch/success/" } },
        { false, null, new[] { "launch/success/" } },
        { false, ServiceScript.Failing("NetworkUnavailable"), new[] { "request/fail/RequestReviewFlow 失败: NetworkUnavailable" } },
        { true, ServiceScript.Failing("ServiceUnavailable"), new[] { "preload/fail/RequestReviewFlow 失败: ServiceUnavailable", "request/fail/RequestReviewFlow 失败: ServiceUnavailable" } },
    };

    [Theory]
    [MemberData(nameof(ReviewRuns))]
    public void Review_steps_are_reported_as_google_play_review(bool preload, ServiceScript? fetch, string[] expected)
    {
        var script = new HostScript { AutoClose = true };
        if (fetch is not null)
        {
            script.Set(HostServices.ReviewRequest, fetch);
        }

        Android(script);
        var ends = 0;
        if (preload)
        {
            // Success and failure raise the same counter, so the rows with a failing preload move
            // on as well.
            GooglePlayReviewManager.Instance.PreloadReviewInfo(() => ends++, _ => ends++);
            Assert.True(Pump(() => ends == 1));
        }

        GooglePlayReviewManager.Instance.RequestReview(() => ends++, _ => ends++);
        Assert.True(Pump(() => ends == (preload ? 2 : 1) && Server.Store.Reports("google_play_review").Count == expected.Length));

        // The error is looked up with a default, since a successful step has no such key.
        var reports = Server.Store.Reports("google_play_review").Select(r => OwnTexts(r).ToDictionary(p => p.Name, p => p.Value));
        // Each report is its own post, so they may arrive in either order.
        Assert.Equal(expected.Order(), reports.Select(p => $"{p["review_step"]}/{p["review_status"]}/{p.GetValueOrDefault("review_error")}").Order());
        // A failed step carries step, status and error, a successful one only step and status, so
        // an extra parameter would fail here.
        Assert.All(reports, p => Assert.Equal(p.ContainsKey("review_error") ? 3 : 2, p.Count));
        Assert.Equal(PublisherRoutes.AppReport, Server.Store.Reports("google_play_review")[0].Route);
    }
}
