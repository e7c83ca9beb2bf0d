/*
 * Exercises the behaviour configuration request against a loopback server: what it reports, how it
 * ends, and when the click listener repeats it. A request produces two reports, a start with
 * status 0 and an end with status 1 or -1, which the tests collect in _reports; Request also
 * collects the callback's data in _ends. GlobalClickListener paces further requests by the
 * engine's clock, so those tests step the clock by hand and call Settle to let the answer arrive
 * before going on. The listener, the manager and the clock are static, so the class runs in the
 * Engine collection.
 */
using MXPASdk;
using Platform.Engine;
using Platform.Json;
using Servers.Publisher;

namespace ServersTests;

[Collection("Engine")]
public class BehaviourConfigTests : LoopbackTestBase
{
    private readonly List<ReportData> _reports = new();
    /// <summary>
    /// One entry for each request made through Request; null when it ended without data.
    /// </summary>
    private readonly List<EventReportData?> _ends = new();

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        // The device clock starts at a whole second of today and then moves only with the engine's clock; the
        // server judges expiry by the same clock, so minutes stepped here are minutes for it too.
        DeviceClock.FollowEngineClock(DateTimeOffset.FromUnixTimeSeconds(DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
        // Both sides must share the stepped clock, or a jump of several minutes would put them
        // apart.
        Server.Options.Clock = () => DeviceClock.UtcNow;
        MXPASdkMgr.Instance.OnReportSDKEvent = _reports.Add;
    }

    /// <summary>
    /// Also checks the event name and the order of the three parameters, so every test that reads a
    /// report verifies its shape on the way.
    /// </summary>
    private static (string? Value, string? Status, string? First) Fields(ReportData report)
    {
        Assert.Equal("behavior_config", report.eventName);
        Assert.Equal(new[] { "behavior_config_value", "behavior_config_status", "behavior_first_req" }, report.params1!.Select(p => p.paramName));
        return (report.params1![0].paramValue, report.params1[1].paramValue, report.params1[2].paramValue);
    }

    /// <summary>One request through the behaviour configuration, waited for without moving the engine clocks.</summary>
    private void Request()
    {
        // Counted before the call, so that an end arriving during Init is noticed as well.
        var ends = _ends.Count;
        new EventReport().Init(_ends.Add);
        Assert.True(Pump(() => _ends.Count > ends, frameSeconds: 0f), "the behaviour request never ended");
    }

    /// <summary>
    /// In milliseconds: stepping the engine by 60 seconds moves it by 60,000.
    /// </summary>
    private static long Now => MXPASdkTools.GetNowTimeFrom1970();

    /// <summary>
    /// Counts start reports, so a request is included before its answer has come.
    /// </summary>
    private int Requests => _reports.Count(r => Fields(r).Status == "0");

    /// <summary>Waits, with the engine clocks standing, until every request sent so far has ended.</summary>
    private void Settle() => Assert.True(Pump(() => _reports.Count == 2 * Requests, frameSeconds: 0f));

    [Fact]
    public void Each_request_reports_its_start_then_the_whole_answer_and_only_the_first_is_marked_first()
    {
        Server.Options.Behaviour.interval_seconds = 45;
        Server.Options.Behaviour.new_callback_events = new() { "level_up" };
        Server.Options.Behaviour.new_callback_events_token = new() { new() { ["level_up"] = "tok" } };

        Request();
        Request();

        // The report must carry the whole answer as JSON, members with null included, so the
        // expected text is made by serialising the same object.
        var expected = JsonMapper.ToJson(new ReceiveData<EventReportData> { code = 1, data = Server.Options.Behaviour });
        Assert.Equal(
            new (string?, string?, string?)[] { (string.Empty, "0", "True"), (expected, "1", "True"), (string.Empty, "0", "False"), (expected, "1", "False") },
            _reports.Select(Fields));
        Assert.StartsWith("{\"code\":1,\"data\":{\"package_name\":null,", expected, StringComparison.Ordinal);
        // The members in declared order: the two list properties between the callback events and is_self_match_tf.
        Assert.Contains("],\"new_callback_events_token\":[{\"level_up\":\"tok\"}],\"new_callback_events_params\":[],\"is_self_match_tf\":false,", expected, StringComparison.Ordinal);
        Assert.EndsWith("\"fb_app_id\":null}}", expected, StringComparison.Ordinal);
        Assert.Equal(45, _ends[0]!.interval_seconds);
        Assert.Equal("tok", _ends[0]!.new_callback_events_token![0]!["level_up"]);
        // The listener takes its interval, in seconds, from the answer.
        Assert.Equal(45, GlobalClickListener.time);
        // Still 1 after two requests, so it marks that a first request was made and does not count
        // them.
        Assert.Equal(1, MXPAPlayerPrefs.GetInt("EventReportTimes"));
        Assert.All(Server.Store.Requests(PublisherRoutes.BehaviourConfig), r => Assert.Equal("accepted", r.Outcome));
    }

    /// <summary>
    /// Prefixes only, as the text after them may depend on the parser's message.
    /// </summary>
    public static TheoryData<PublisherFault, string> Failures() => new()
    {
        { PublisherFault.Status500, "HTTP/1.1 500 Internal Server Error" },
        { PublisherFault.GarbageBody, "behaviour answer cannot be read: " },
        { PublisherFault.EmptyBody, "behaviour answer is empty" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_or_unreadable_answer_reports_minus_one_ends_with_nothing_and_still_marks_the_first_request_done(PublisherFault fault, string error)
    {
        // A value other than the 60 expected at the end, so that 60 must come from these two
        // requests.
        GlobalClickListener.time = 75;
        // The fault strikes one request; the second one below gets a normal answer.
        Server.Faults.Add(PublisherRoutes.BehaviourConfig, fault);

        Request();
        Request();

        var reports = _reports.Select(Fields).ToList();
        Assert.Equal((string.Empty, "0", "True"), reports[0]);
        Assert.Equal(("-1", "True"), (reports[1].Status, reports[1].First));
        Assert.StartsWith(error, reports[1].Value, StringComparison.Ordinal);
        // The failed request still used up the first mark, so the next one starts with False.
        Assert.Equal(("0", "False"), (reports[2].Status, reports[2].First));
        Assert.Equal(("1", "False"), (reports[3].Status, reports[3].First));
        Assert.Null(_ends[0]);
        Assert.NotNull(_ends[1]);
        Assert.Equal(60, GlobalClickListener.time);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void An_answer_without_data_or_without_a_positive_interval_keeps_the_interval_in_force(int interval)
    {
        GlobalClickListener.time = 75;
        Server.Faults.Add(PublisherRoutes.BehaviourConfig, PublisherFault.DataNull);
        Server.Options.Behaviour.interval_seconds = interval;

        Request();
        Assert.Null(_ends.Single());
        // An answer with null data was readable, so its status is 1 and its text is reported,
        // although the callback gets null.
        Assert.Equal(("{\"code\":1,\"data\":null}", "1"), (Fields(_reports[1]).Value, Fields(_reports[1]).Status));
        Assert.Equal(75, GlobalClickListener.time);

        Request();
        // The callback receives the interval as sent, 0 or -5, but the listener keeps its 75.
        Assert.Equal(interval, _ends[1]!.interval_seconds);
        Assert.Equal(75, GlobalClickListener.time);
    }

    [Fact]
    public void The_listener_never_requests_before_the_first_behaviour_request()
    {
        GlobalClickListener.Init();
        // Twenty taps a minute apart would be ample for either trigger, were the listener started.
        for (var i = 0; i < 20; i++)
        {
            EngineInput.PressMouseButton();
            EngineLoop.Step(60f);
        }

        Assert.Empty(_reports);
        Assert.Empty(Server.Store.Requests(PublisherRoutes.BehaviourConfig));
    }

    [Fact]
    public void A_tap_requests_one_interval_after_the_last_request_and_no_tap_after_four_intervals()
    {
        GlobalClickListener.Init();
        var armedAt = Now;
        MidCenterMgr.instance.ReqKeyBehaviorReport();
        // The first request through the manager starts the listener and sets the time from which
        // the interval is measured.
        Assert.Equal((true, armedAt), (GlobalClickListener.isStart, GlobalClickListener.last_click_time));
        Settle();

        // A second call from the game requests but leaves the listener's pacing alone.
        EngineLoop.Step(10f);
        MidCenterMgr.instance.ReqKeyBehaviorReport();
        Settle();
        Assert.Equal((2, armedAt), (Requests, GlobalClickListener.last_click_time));

        EngineInput.PressMouseButton();
        // This ends 10 + 49.999 = 59.999 seconds after arming. The interval runs from arming and
        // not from the second request, so the tap is one millisecond early.
        EngineLoop.Step(49.999f);
        Assert.Equal(2, Requests);

        // The earlier press was spent in the previous step, so a new one is needed for the frame
        // that reaches exactly 60 seconds, where a tap is enough.
        EngineInput.PressMouseButton();
        EngineLoop.Step(0.001f);
        Assert.Equal(3, Requests);
        Assert.Equal(armedAt + 60_000, GlobalClickListener.last_click_time);
        Assert.True(Log.Contains("requestAdjust  click" + (armedAt + 60_000) + "  " + armedAt + " 60"));
        Settle();

        // Without taps: nothing at exactly four intervals, a request in the first frame after.
        EngineLoop.Step(240f);
        Assert.Equal(3, Requests);
        EngineLoop.Step(0.001f);
        Assert.Equal(4, Requests);
        Assert.True(Log.Contains("requestAdjust  reveal" + (armedAt + 300_001) + "  " + (armedAt + 60_000) + " 60"));
        Settle();
        Assert.Equal(4, Server.Store.Requests(PublisherRoutes.BehaviourConfig).Count(r => r.Outcome == "accepted"));
    }

    [Fact]
    public void The_interval_of_the_answer_paces_the_next_requests()
    {
        Server.Options.Behaviour.interval_seconds = 30;
        GlobalClickListener.Init();
        var armedAt = Now;
        MidCenterMgr.instance.ReqKeyBehaviorReport();
        // The interval of 30 applies once the answer is in, so it must arrive before the clock
        // moves. Four intervals are then 120 seconds instead of 240.
        Settle();
        Assert.Equal(30, GlobalClickListener.time);

        EngineLoop.Step(120f);
        Assert.Equal(1, Requests);
        EngineLoop.Step(0.001f);
        Assert.Equal(2, Requests);
        Assert.Equal(armedAt + 120_001, GlobalClickListener.last_click_time);
    }

    [Fact]
    public void A_touch_in_its_began_phase_is_a_tap_and_a_held_touch_hides_the_mouse()
    {
        GlobalClickListener.Init();
        MidCenterMgr.instance.ReqKeyBehaviorReport();
        Settle();

        // The second finger has just begun and the mouse is pressed, yet neither counts while the
        // first finger rests. At 61 seconds a tap would be enough, and the limit without one is
        // still far off.
        EngineInput.SetTouches(new Touch(0, TouchPhase.Stationary), new Touch(1, TouchPhase.Began));
        EngineInput.PressMouseButton();
        EngineLoop.Step(61f);
        Assert.Equal(1, Requests);

        // The first touch beginning is a tap, and the interval has already passed, so this frame
        // sends the request.
        EngineInput.SetTouches(new Touch(0, TouchPhase.Began));
        EngineLoop.Step(0.5f);
        Assert.Equal(2, Requests);
        Settle();
    }

    [Fact]
    public void A_second_listener_object_removes_itself()
    {
        GlobalClickListener.Init();
        var first = GlobalClickListener.Instance;

        var other = new SceneObject("GlobalClickListener");
        other.AddComponent<GlobalClickListener>();

        // The newcomer destroys its whole scene object and leaves Instance alone, so two listeners
        // never send requests side by side.
        Assert.True(other.IsDestroyed);
        Assert.Same(first, GlobalClickListener.Instance);
        Assert.True(first.Owner.IsPersistent);
    }
}
