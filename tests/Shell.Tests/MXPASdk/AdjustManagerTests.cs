/*
 * Checks AdjustManager against a scripted host: the start configuration, the attribution reports,
 * the stored result and the revenue records. Restart stands for a new process: it saves the
 * preferences, resets the runtime, reopens the same store file, installs a host and hooks the
 * manager's two callbacks to lists. A test then calls InitializeAdjust and runs Frames, because
 * the attribution arrives only while frames pass. Core events, results, preferences and the log
 * are compared afterwards.
 */
using Host;
using MXPASdk;
using Platform.Engine;
using Platform.Services;
using Shell;

namespace ShellTests.MXPASdk;

[Collection("Engine")]
public sealed class AdjustManagerTests : IDisposable
{
    /// <summary>
    /// A fixed start time, advanced by the engine clock alone, makes measured durations exact.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2025, 3, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The random part keeps test instances apart, while the path stays the same within one test so
    /// that Restart finds what was stored before.
    /// </summary>
    private readonly string _store = Path.Combine(Path.GetTempPath(), "adjust-tests-" + Guid.NewGuid().ToString("N") + ".json");
    private readonly List<(string Name, Dictionary<string, string> Params)> _core = new();
    private readonly List<string> _results = new();
    private MemoryLogSink _log = null!;
    private HostApplication _host = null!;

    public AdjustManagerTests() => Restart(new HostScript());

    /// <summary>
    /// File.Delete accepts a missing file, so a test that wrote no store does not fail here.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        ShellRuntime.ResetForTests();
        File.Delete(_store);
    }

    /// <summary>A new process over the same store file, with the attribution reports captured.</summary>
    private void Restart(HostScript script)
    {
        // On the call from the constructor there is no sink yet, hence the null check in spite of
        // the field's non-null type.
        _log?.Dispose();
        // Saving has to come before the reset, or preferences set by the previous run might not be
        // in the file that is opened next.
        EngineStore.Save();
        ShellRuntime.ResetForTests();
        EngineStore.Open(_store);
        DeviceClock.FollowEngineClock(Start);
        _host = HostApplication.Install(script);
        _log = new MemoryLogSink();
        _core.Clear();
        _results.Clear();
        var manager = AdjustManager.Instance;
        // The parameters are copied, so a later change to the manager's dictionary cannot alter
        // what was recorded.
        manager.OnReportCoreEvent = (name, parameters) => _core.Add((name, new Dictionary<string, string>(parameters)));
        manager.OnAdjustResult = _results.Add;
    }

    /// <summary>
    /// Four frames at the default length make one second of engine time. The host thread is awaited
    /// after each frame so that its answer is ready for the next.
    /// </summary>
    private void Frames(int count, float seconds = 0.25f)
    {
        for (var i = 0; i < count; i++)
        {
            EngineLoop.Step(seconds);
            Assert.True(_host.WaitForHostThread());
        }
    }

    /// <summary>
    /// Single throws when the event is missing or was sent twice, so each use also asserts that the
    /// attribution was reported exactly once.
    /// </summary>
    private Dictionary<string, string> Attribution() => _core.Single(e => e.Name == "adjust_attribution").Params;

    [Fact]
    public void First_start_reports_the_start_then_the_attribution_once_and_stores_it()
    {
        // This preference comes back unchanged as adjust_is_tf in the attribution event below.
        MXPAPlayerPrefs.SetString("recog_tf", "True");

        AdjustManager.Instance.InitializeAdjust("url_strategy_eu", "fb-1");

        // Checked before a frame has run: the start event is sent during InitializeAdjust itself.
        var start = Assert.Single(_core);
        Assert.Equal("initAdjust", start.Name);
        Assert.Equal(new Dictionary<string, string> { ["adjust_token"] = MXPASdkMgr.ADJUST_KEY }, start.Params);
        var config = Assert.Single(_host.Attribution.Starts);
        Assert.Equal(
            (MXPASdkMgr.ADJUST_KEY, AttributionEnvironment.Production, false, AttributionLogLevel.Suppress, "fb-1"),
            (config.AppToken, config.Environment, config.AllowSuppressLogLevel, config.LogLevel, config.FbAppId));
        Assert.Equal(new[] { AttributionDomains.EuResidency }, config.UrlStrategy!.Domains);
        Assert.Equal(new KeyValuePair<string, string>("device_id", MXPASdkClientInfoMgr.GetDeviceId()), Assert.Single(_host.Attribution.GlobalCallbackParameters));

        Frames(4);

        var attribution = Attribution();
        // Keys and values are compared as sequences, so the order in which the manager adds its
        // parameters matters too.
        Assert.Equal(
            new[] { "adjust_id", "adjust_by_sdk", "adjust_first_init", "adjust_network", "adjust_callback_time", "adjust_is_tf", "adjust_token" },
            attribution.Keys);
        // The 250 is one frame of 0.25 seconds in milliseconds.
        Assert.Equal(
            new[] { _host.Attribution.DeviceId, "true", "true", "Organic", "250", "True", MXPASdkMgr.ADJUST_KEY },
            attribution.Values);
        var result = Assert.Single(_results);
        Assert.Equal(result, MXPAPlayerPrefs.GetString("AdjustParams"));
        // The result leaves adjust_id empty even though the core event carries the device id, and
        // network_type repeats the network of that event.
        Assert.Equal(
            "{\"adjust_id\":\"\",\"tracker_token\":\"abc123\",\"tracker_name\":\"Organic\",\"campaign\":\"\",\"adgroup\":\"\",\"creative\":\"\","
            + "\"click_label\":\"\",\"fb_install_referrer\":\"\",\"network_type\":\"Organic\",\"init_duration\":\"250\"}",
            result);
        Assert.Equal("false", MXPAPlayerPrefs.GetString("adjust_init_f"));
        Assert.Equal(_host.Attribution.DeviceId, AdjustManager.Instance.GetAdjustId());
        Assert.DoesNotContain(_host.Attribution.DeviceId, _log.AllText, StringComparison.Ordinal);
        Assert.DoesNotContain(MXPASdkMgr.ADJUST_KEY, _log.AllText, StringComparison.Ordinal);
    }

    [Fact]
    public void Next_start_reports_the_stored_result_once_and_a_later_attribution_change_is_not_reported()
    {
        // The first run serves to fill the store; its events are cleared by Restart, so the
        // assertions see just the second run.
        AdjustManager.Instance.InitializeAdjust(null, null);
        Frames(4);
        var stored = MXPAPlayerPrefs.GetString("AdjustParams");

        Restart(new HostScript());
        AdjustManager.Instance.InitializeAdjust(null, null);
        Frames(4);
        // The change comes after the stored result was reported, and it must add neither a core
        // event nor a result.
        _host.Attribution.ChangeAttribution(new AttributionRecord { TrackerToken = "new", Network = "Paid" });
        Frames(4);

        var attribution = Attribution();
        // A stored result is told apart from a fresh one by adjust_by_sdk false and a callback
        // time of 0.
        Assert.Equal(("false", "false", "0", "Organic"), (attribution["adjust_by_sdk"], attribution["adjust_first_init"], attribution["adjust_callback_time"], attribution["adjust_network"]));
        Assert.Equal(new[] { stored }, _results);
        Assert.True(_log.Contains("InitializeAdjust cache:"));
        Assert.Equal(new[] { "initAdjust", "adjust_attribution" }, _core.Select(e => e.Name));
    }

    [Fact]
    public void An_attribution_without_record_is_reported_with_unknown_network_and_not_stored()
    {
        var script = new HostScript();
        script.Set(HostServices.AttributionResult, ServiceScript.Null());
        Restart(script);

        AdjustManager.Instance.InitializeAdjust(null, null);
        Frames(4);

        Assert.Equal("unknown", Attribution()["adjust_network"]);
        Assert.Contains("\"network_type\":\"unknown\"", Assert.Single(_results), StringComparison.Ordinal);
        // Without a record the fallback is reported but not kept, so the next start finds no
        // stored result.
        Assert.False(MXPAPlayerPrefs.HasKey("AdjustParams"));
    }

    /// <summary>
    /// Each row gives the name, the expected domains in order and whether they are data residency.
    /// Null domains mean that no strategy is set at all. Names that look alike differ: CHINA starts
    /// with the World domain, CN with the China domain, and CN_ONLY has no second domain.
    /// </summary>
    public static TheoryData<string?, string[]?, bool> Strategies() => new()
    {
        { "URL_STRATEGY_INDIA", new[] { AttributionDomains.India, AttributionDomains.Main }, false },
        { "url_strategy_china", new[] { AttributionDomains.World, AttributionDomains.Main }, false },
        { "URL_STRATEGY_CN", new[] { AttributionDomains.China, AttributionDomains.Main }, false },
        { "Url_Strategy_Cn_Only", new[] { AttributionDomains.China }, false },
        { "URL_STRATEGY_EU", new[] { AttributionDomains.EuResidency }, true },
        { "URL_STRATEGY_TR", new[] { AttributionDomains.TurkeyResidency }, true },
        { "url_strategy_us", new[] { AttributionDomains.UsResidency }, true },
        { "URL_STRATEGY_MARS", null, false },
        { "", null, false },
        { null, null, false },
    };

    [Theory]
    [MemberData(nameof(Strategies))]
    public void Url_strategy_names_are_matched_in_upper_case_and_others_keep_the_default(string? name, string[]? domains, bool residency)
    {
        AdjustManager.Instance.InitializeAdjust(name, null);

        var strategy = Assert.Single(_host.Attribution.Starts).UrlStrategy;
        Assert.Equal(domains, strategy?.Domains);
        if (strategy is not null)
        {
            Assert.Equal((true, residency), (strategy.UseSubdomains, strategy.IsDataResidency));
        }
    }

    [Fact]
    public void Callback_events_are_ad_revenue_records_with_the_token_as_source()
    {
        var manager = AdjustManager.Instance;
        manager.TrackEvent("", new Dictionary<string, string> { ["a"] = "1" });
        manager.TrackEvent(null, null);
        manager.TrackEvent("tok1", null);
        // Copying stops at the null value: level is kept, after is lost, an error is logged, and
        // the record is still sent with what was copied.
        manager.TrackEvent("tok2", new Dictionary<string, string> { ["level"] = "3", ["bad"] = null!, ["after"] = "x" });

        var records = _host.Attribution.AdRevenueRecords;
        Assert.Equal(new[] { "tok1", "tok2" }, records.Select(r => r.Source));
        Assert.Empty(records[0].PartnerParameters);
        Assert.Equal(new[] { new KeyValuePair<string, string>("level", "3") }, records[1].PartnerParameters);
        Assert.True(_log.Contains("Adjust TrackEvent Error parsing JSON: ", LogLevel.Error));
        Assert.True(_log.Contains("Adjust TrackEvent eventToken:tok2"));
        Assert.Null(records[0].Revenue);

        manager.TrackAdRevenueEvent("rev", 0.25, "USD");
        // A revenue of zero still makes a record, but its Revenue stays null. The empty token on
        // the next line makes none, which leaves four: tok1, tok2, rev and zero.
        manager.TrackAdRevenueEvent("zero", 0, "USD");
        manager.TrackAdRevenueEvent("", 1, "USD");
        records = _host.Attribution.AdRevenueRecords;
        Assert.Equal((0.25, "USD"), (records[2].Revenue, records[2].Currency));
        Assert.Equal(("zero", (double?)null), (records[3].Source, records[3].Revenue));
        Assert.Equal(4, records.Count);
    }

    [Fact]
    public void Attribution_events_before_the_middle_platform_wired_them_are_dropped()
    {
        // Only the core event callback is removed. The result callback is separate and still
        // receives its one result.
        AdjustManager.Instance.OnReportCoreEvent = null;

        AdjustManager.Instance.InitializeAdjust(null, null);
        Frames(4);

        Assert.Empty(_core);
        Assert.Single(_results);
    }
}
