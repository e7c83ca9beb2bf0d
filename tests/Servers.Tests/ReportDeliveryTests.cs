using AES;
using Host;
using MXPASdk;
using Newtonsoft.Json.Linq;
using Platform.Engine;
using Platform.Java;
using SDK;
using Servers.Publisher;

namespace ServersTests;

/// <summary>Reports arrive exactly once: kept on the device until taken, whatever ends the process, and counted once by the server.</summary>
[Collection("Engine")]
public class ReportDeliveryTests : LoopbackTestBase
{
    private static FailReportManager Queue => FailReportManager.Instance!;

    private static List<FailReportData> Items => Queue.failReportDatas!.failReportDataList;

    private static string EventOf(string body) => (string)JObject.Parse(AESTools.Decrypt(body))["payload"]![0]!["event_name"]!;

    private int Arrived(string eventName) => Server.Store.Reports(eventName).Count;

    [Fact]
    public void A_kill_during_a_re_send_pass_repeats_nothing_that_was_delivered_and_loses_nothing()
    {
        foreach (var name in new[] { "first", "second", "third" })
        {
            Queue.Enqueue(MXPASdkMgr.APP_REPORT_URL, ReportBody(name));
        }

        // The first re-send is taken, the second hangs: the process ends in the middle of the pass.
        Server.Faults.Add(PublisherRoutes.AppReport, PublisherFault.Slow, 1, TimeSpan.Zero).Add(PublisherRoutes.AppReport, PublisherFault.Hang, null);
        Queue.CheckFailReport();
        Assert.True(Pump(() => Items.Count == 2 && Server.Store.Requests(PublisherRoutes.AppReport).Count == 2));
        EngineLoop.Step(1f / 60f);

        // No save, no clean-up: what the device holds is what a kill leaves.
        ResetRuntime();
        StartSdk();
        Assert.Equal(new[] { "second", "third" }, Items.Select(i => EventOf(i._jsonData!)));

        Server.Faults.ClearAll();
        MidCenterMgr.instance.ReportAppLog(new ReportData { eventName = "after_restart" });
        Assert.True(Pump(() => Arrived("after_restart") == 1 && Items.Count == 0 && !Queue.isDoingReport));

        Assert.Equal(new[] { "first", "after_restart", "second", "third" }, Server.Store.Reports().Select(r => r.EventName));
        Assert.Empty(Server.Store.DuplicateEventIds());
        ResetRuntime();
        StartSdk();
        Assert.Empty(Items);
    }

    [Fact]
    public void A_report_whose_posts_are_under_way_at_a_kill_is_sent_once_after_the_restart()
    {
        Server.Faults.Set(PublisherRoutes.AppReport, PublisherFault.Hang);
        MidCenterMgr.instance.ReportAppLog(new ReportData { eventName = "in_flight" });
        Assert.True(Pump(() => Server.Store.Requests(PublisherRoutes.AppReport).Count == 1));
        // While its own posts are under way the report is not in the queue, so no pass can post it meanwhile.
        Assert.Empty(Items);

        ResetRuntime();
        StartSdk();
        Assert.Equal(new[] { "in_flight" }, Items.Select(i => EventOf(i._jsonData!)));
        var hung = Server.Store.Requests(PublisherRoutes.AppReport).Single();
        Assert.Equal("hang " + PublisherServer.BodyHash(Items[0]._jsonData!), hung.Detail);

        Server.Faults.ClearAll();
        MidCenterMgr.instance.ReportAppLog(new ReportData { eventName = "next" });
        Assert.True(Pump(() => Arrived("in_flight") == 1 && Items.Count == 0 && !Queue.isDoingReport));
        Assert.Equal(1, Arrived("next"));
        Assert.Empty(Server.Store.DuplicateEventIds());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_report_made_before_start_up_gets_its_signed_query_later_and_arrives_once(bool restartBeforeStartUp)
    {
        MXPASdkMgr.Instance.netUrl = null;
        MidCenterMgr.instance.ReportAppLog(new ReportData { eventName = "early", params1 = new() { new("k", "v") } });
        Pump(() => false, wallSeconds: 0.3);
        Assert.Empty(Server.Store.Requests());

        if (restartBeforeStartUp)
        {
            ResetRuntime();
            _ = MXPASdkMgr.Instance;
            Assert.Equal(new[] { "early" }, Items.Select(i => EventOf(i._jsonData!)));
        }

        StartSdk();
        if (restartBeforeStartUp)
        {
            // The queue sends it after the next delivered report.
            MidCenterMgr.instance.ReportAppLog(new ReportData { eventName = "later" });
        }

        Assert.True(Pump(() => Arrived("early") == 1 && Items.Count == 0 && !Queue.isDoingReport));
        Pump(() => false, wallSeconds: 0.3);
        Assert.Equal(1, Arrived("early"));
        Assert.Equal("v", (string?)JObject.Parse(Server.Store.Reports("early").Single().ParametersJson)["k"]);
        Assert.DoesNotContain(Server.Store.Requests(), r => r.Outcome != "accepted");
    }

    [Fact]
    public void A_report_built_while_the_device_status_cannot_be_had_is_still_made_and_arrives_once()
    {
        UseHost(new HostScript().Set("tornvaleInfo", ServiceScript.Throwing("java.lang.IllegalStateException: no status")));
        var fails = new List<string>();
        new LogReport().SendToReport(MXPASdkMgr.APP_REPORT_URL, LogReport.RouteAppLog, new ReportData { eventName = "no_status" }, null, fails.Add);
        Assert.True(Pump(() => Arrived("no_status") == 1 || Items.Count == 1));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("java.lang.IllegalStateException: no status", StringComparison.Ordinal));

        // Once the host answers again, the next delivered report brings it along if it could not go at once.
        UseHost(new HostScript());
        MidCenterMgr.instance.ReportAppLog(new ReportData { eventName = "status_back" });
        Assert.True(Pump(() => Arrived("no_status") == 1 && Arrived("status_back") == 1 && Items.Count == 0 && !Queue.isDoingReport));
        Assert.Empty(fails);
        Assert.Empty(Server.Store.DuplicateEventIds());
    }

    [Fact]
    public void Callbacks_that_throw_change_nothing_in_the_sending()
    {
        Server.Faults.Set(PublisherRoutes.AppReport, PublisherFault.Status500);
        new LogReport().SendToReport(MXPASdkMgr.APP_REPORT_URL, string.Empty, new ReportData { eventName = "failed_throws" }, null, _ => throw new InvalidOperationException("failed callback"));
        Assert.True(Pump(() => Items.Count == 1));

        Server.Faults.ClearAll();
        new LogReport().SendToReport(MXPASdkMgr.APP_REPORT_URL, string.Empty, new ReportData { eventName = "send_end_throws" }, _ => throw new InvalidOperationException("sendEnd callback"));
        Assert.True(Pump(() => Arrived("failed_throws") == 1 && Items.Count == 0 && !Queue.isDoingReport));

        Assert.Equal(1, Arrived("send_end_throws"));
        Assert.True(Log.Contains("LogReport failed callback threw", LogLevel.Error));
        Assert.True(Log.Contains("LogReport sendEnd callback threw", LogLevel.Error));
    }

    [Fact]
    public void The_journal_survives_a_cut_off_last_line_and_a_queue_an_earlier_version_stored()
    {
        var old = ReportBody("stored_by_earlier_version");
        MXPAPlayerPrefs.SetString("FailReportDatas", Platform.Json.EngineJson.ToJson(new FailReportDataList { failReportDataList = { new FailReportData(MXPASdkMgr.APP_REPORT_URL, old) } }));
        Queue.Enqueue(MXPASdkMgr.APP_REPORT_URL, ReportBody("queued"));
        EngineStore.Save();
        var journal = Directory.GetFiles(DataFolder, "*.FailReportDatas.log").Single();
        File.AppendAllText(journal, "M 999 rhttp");

        ResetRuntime();
        StartSdk();
        Assert.Equal(new[] { "queued", "stored_by_earlier_version" }, Items.Select(i => EventOf(i._jsonData!)));
        Assert.Equal("{\"failReportDataList\":[]}", MXPAPlayerPrefs.GetString("FailReportDatas"));
        Assert.True(Log.Contains("line(s) could not be read", LogLevel.Error));

        Queue.Enqueue(MXPASdkMgr.APP_REPORT_URL, ReportBody("after_cut"));
        EngineStore.Save();
        ResetRuntime();
        StartSdk();
        Assert.Equal(new[] { "queued", "stored_by_earlier_version", "after_cut" }, Items.Select(i => EventOf(i._jsonData!)));
    }

    [Fact]
    public void A_stored_queue_read_in_the_background_goes_in_front_of_what_is_queued_meanwhile()
    {
        foreach (var name in new[] { "stored_1", "stored_2" })
        {
            Queue.Enqueue(MXPASdkMgr.APP_REPORT_URL, ReportBody(name));
        }

        var repeated = ReportBody("meanwhile_repeat");
        Queue.Enqueue(MXPASdkMgr.APP_REPORT_URL, repeated);
        ResetRuntime();
        FailReportManager.BackgroundReadBytes = 0;
        StartSdk();
        Assert.True(Queue.IsLoading || Items.Count == 3);

        // Queued while the stored queue is read: it goes behind it; a body already stored is not queued twice,
        // and a pass asked for meanwhile starts once the stored queue is in.
        Queue.Enqueue(MXPASdkMgr.APP_REPORT_URL, ReportBody("meanwhile"));
        Queue.Enqueue(MXPASdkMgr.APP_REPORT_URL, repeated);
        Queue.CheckFailReport();
        Assert.True(Pump(() => Server.Store.Reports().Count == 4 && Items.Count == 0 && !Queue.isDoingReport));

        Assert.Equal(new[] { "stored_1", "stored_2", "meanwhile_repeat", "meanwhile" }, Server.Store.Reports().Select(r => r.EventName));
        ResetRuntime();
        StartSdk();
        Assert.Empty(Items);
    }

    [Fact]
    public void The_journal_is_rewritten_without_spent_lines_and_keeps_what_changes_during_the_rewrite()
    {
        FailReportJournal.SpentSlack = 2;
        foreach (var name in new[] { "a", "b", "c", "d" })
        {
            Queue.Enqueue(MXPASdkMgr.APP_REPORT_URL, ReportBody(name));
        }

        Queue.Enqueue(MXPASdkMgr.CORE_REPORT_URL, ReportBody("stays"));
        Server.Faults.Set(PublisherRoutes.CoreReport, PublisherFault.Status500);
        Queue.CheckFailReport();
        Assert.True(Pump(() => !Queue.isDoingReport));

        // The pass's end starts the rewrite; what is queued right after it must survive it.
        Queue.Enqueue(MXPASdkMgr.APP_REPORT_URL, ReportBody("during_rewrite"));
        EngineLoop.Step(1f / 60f);
        ResetRuntime();
        StartSdk();

        Assert.Equal(new[] { "stays", "during_rewrite" }, Items.Select(i => EventOf(i._jsonData!)));
        var journal = Directory.GetFiles(DataFolder, "*.FailReportDatas.log").Single();
        Assert.InRange(File.ReadAllLines(journal).Length, 4, 6);
    }

    private static readonly string[] Early = { "early_1", "early_2", "early_3" };

    /// <summary>The reports the journal file holds, read by a reader of its own while the queue goes on (queued first).</summary>
    private static List<string> InJournal()
    {
        var journal = FailReportJournal.ForEngineStore();
        var contents = journal.Read(journal.PrepareRead());
        return contents.Queued.Concat(contents.Sending).Select(i => EventOf(i._jsonData!)).ToList();
    }

    /// <summary>
    /// Reports of the publisher-backed binding made before the SDK can sign them are on the device at once, in the
    /// order made, whether the process then goes on or is killed; they go out in that order once they can be
    /// signed, before the reports made after them, and arrive once each.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reports_the_binding_makes_before_start_up_are_kept_at_once_and_go_out_in_the_order_made(bool killed)
    {
        var manager = MXPASdkMgr.Instance;
        manager.netUrl = null;
        manager._clientInfo = null;
        var binding = new USAndroidSdk();
        binding.reportData(new ReportData { eventName = Early[0] });
        binding.reportCoreData(new ReportData { eventName = Early[1], params1 = new() { new("k", "v") } });
        binding.reportData(new ReportData { eventName = Early[2] });

        Assert.Equal(Early, InJournal());
        Pump(() => false, wallSeconds: 0.3);
        Assert.Empty(Server.Store.Requests());
        // The start-up builds the client information of the process, after the advertising id: an early report does not.
        Assert.Null(manager._clientInfo);

        if (killed)
        {
            ResetRuntime();
            _ = MXPASdkMgr.Instance;
            Assert.Equal(Early, Items.Select(i => EventOf(i._jsonData!)));
        }
        else
        {
            // Posts that hang time out together and join the queue in the order they went out.
            Server.Faults.Set(PublisherRoutes.AppReport, PublisherFault.Hang).Set(PublisherRoutes.CoreReport, PublisherFault.Hang);
            PublisherPost.TimeoutSeconds = 1;
        }

        StartSdk();
        MidCenterMgr.instance.ReportAppLog(new ReportData { eventName = "after_start" });
        var expected = Early.Prepend("after_start");
        if (!killed)
        {
            Assert.True(Pump(() => Items.Count == 4));
            Assert.Equal(Early.Append("after_start"), Items.Select(i => EventOf(i._jsonData!)));
            Server.Faults.ClearAll();
            MidCenterMgr.instance.ReportAppLog(new ReportData { eventName = "trigger" });
            expected = Early.Append("after_start").Prepend("trigger");
        }

        Assert.True(Pump(() => Items.Count == 0 && !Queue.isDoingReport && Server.Store.Reports().Count == expected.Count()));
        Pump(() => false, wallSeconds: 0.3);
        Assert.Equal(expected, Server.Store.Reports().Select(r => r.EventName));
        Assert.Equal(PublisherRoutes.CoreReport, Server.Store.Reports(Early[1]).Single().Route);
        Assert.Equal("v", (string?)JObject.Parse(Server.Store.Reports(Early[1]).Single().ParametersJson)["k"]);
        Assert.Empty(Server.Store.DuplicateEventIds());
        Assert.DoesNotContain(Server.Store.Requests(), r => r.Outcome == "rejected");
        Assert.Empty(InJournal());
    }

    /// <summary>
    /// Reports queued by a run whose publisher server was A; the next run uses server B, while A's address is
    /// held by a listener that takes anything: every report reaches B on its own route, and nothing goes to A.
    /// </summary>
    [Fact]
    public async Task Queued_reports_go_to_the_publisher_server_of_the_current_run_and_never_to_the_old_address()
    {
        await using var other = new PublisherServer();
        await other.StartAsync(new PublisherServerOptions { DataFolder = Path.Combine(DataFolder, "server-b") });
        Server.Faults.Set(PublisherRoutes.AppReport, PublisherFault.Status500).Set(PublisherRoutes.CoreReport, PublisherFault.Status500);
        MidCenterMgr.instance.ReportAppLog(new ReportData { eventName = "queued_app" });
        MidCenterMgr.instance.ReportCoreLog(new ReportData { eventName = "queued_core" });
        Assert.True(Pump(() => Items.Count == 2));
        Server.Faults.Set(PublisherRoutes.AdReport, PublisherFault.Hang);
        MidCenterMgr.instance.ReportAdLog(new ReportData { eventName = "in_flight_ad" });
        Assert.True(Pump(() => Server.Store.Requests(PublisherRoutes.AdReport).Count == 1));
        MXPASdkMgr.Instance.netUrl = null;
        MidCenterMgr.instance.ReportAppLog(new ReportData { eventName = "unsigned_app" });
        EngineLoop.Step(1f / 60f);

        // A now answers every report with 200, as a stray program on its port would.
        Server.Faults.ClearAll();
        var seenByA = Server.Store.Requests().Count;
        Assert.NotEqual(Server.BaseUrl, other.BaseUrl);
        FreshRuntime(() =>
        {
            Shell.ShellSettings.SdkServerOrigin = other.BaseUrl;
            MXPASdkMgr.ApplyBuildSettings();
            HostApplication.Install();
        });
        StartSdk();
        MidCenterMgr.instance.ReportAppLog(new ReportData { eventName = "next_run" });

        Assert.True(Pump(() => Items.Count == 0 && !Queue.isDoingReport && other.Store.Reports().Count == 5));
        Pump(() => false, wallSeconds: 0.3);
        Assert.Equal(seenByA, Server.Store.Requests().Count);
        var routes = other.Store.Reports().ToDictionary(r => r.EventName!, r => r.Route);
        Assert.Equal(PublisherRoutes.AppReport, routes["queued_app"]);
        Assert.Equal(PublisherRoutes.CoreReport, routes["queued_core"]);
        Assert.Equal(PublisherRoutes.AdReport, routes["in_flight_ad"]);
        Assert.Equal(PublisherRoutes.AppReport, routes["unsigned_app"]);
        Assert.Empty(other.Store.DuplicateEventIds());
        Assert.DoesNotContain(other.Store.Requests(), r => r.Outcome == "rejected");
    }

    public static TheoryData<string> LoadMoments() => new()
    {
        "while a report's own posts are under way",
        "as the pass starts",
        "once the first item is delivered",
        "once the failing item is answered",
        "in every frame",
    };

    /// <summary>
    /// The queue loaded again while a re-send pass runs (and while a report's own posts are under way): each
    /// delivered report was posted once, the failing one stays, and the journal agrees.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoadMoments))]
    public void Loading_the_queue_during_a_re_send_pass_repeats_no_delivered_report(string moment)
    {
        QueueThreeWithTheSecondFailing();
        Server.Faults.Add(PublisherRoutes.AdReport, PublisherFault.Hang);
        PublisherPost.TimeoutSeconds = 2;
        MidCenterMgr.instance.ReportAdLog(new ReportData { eventName = "own" });
        Assert.True(Pump(() => Server.Store.Requests(PublisherRoutes.AdReport).Count == 1));
        var loads = 0;
        void LoadAt(string now)
        {
            if (moment == now || (moment == "in every frame" && now == "frame"))
            {
                loads++;
                Queue.LoadData();
            }
        }

        LoadAt("while a report's own posts are under way");
        Queue.CheckFailReport();
        LoadAt("as the pass starts");
        Assert.True(Pump(() =>
        {
            if (loads == 0 && Arrived("first") == 1)
            {
                LoadAt("once the first item is delivered");
            }

            if (loads == 0 && Server.Store.Requests(PublisherRoutes.CoreReport).Count == 1)
            {
                LoadAt("once the failing item is answered");
            }

            LoadAt("frame");
            // The own report's delivery starts a second pass, in which the failing item fails again.
            return !Queue.isDoingReport && Arrived("own") == 1 && Server.Store.Requests(PublisherRoutes.CoreReport).Count == 2;
        }));
        Pump(() => false, wallSeconds: 0.3);

        Assert.True(loads > 0);
        Assert.Equal(2, Server.Store.Requests(PublisherRoutes.AppReport).Count);
        Assert.Equal(2, Server.Store.Requests(PublisherRoutes.AdReport).Count);
        Assert.Equal(2, Server.Store.Requests(PublisherRoutes.CoreReport).Count);
        Assert.Equal(new[] { "first", "own", "third" }, Server.Store.Reports().Select(r => r.EventName).Order());
        Assert.Empty(Server.Store.DuplicateEventIds());
        Assert.Equal(new[] { "second" }, Items.Select(i => EventOf(i._jsonData!)));
        Assert.Equal(new[] { "second" }, InJournal());
    }

    /// <summary>
    /// The engine store moved to another file while a pass runs: loading reads that file's journal in, adds what
    /// it holds behind nothing the process already holds twice, and posts no delivered report again.
    /// </summary>
    [Fact]
    public void A_journal_of_another_store_file_read_in_during_a_pass_adds_its_reports_and_repeats_none()
    {
        QueueThreeWithTheSecondFailing();
        Queue.CheckFailReport();
        Assert.True(Pump(() => Arrived("first") == 1));

        EngineStore.Open(Path.Combine(DataFolder, "other-prefs.json"));
        var other = FailReportJournal.ForEngineStore();
        var elsewhere = new FailReportData(MXPASdkMgr.APP_REPORT_URL, ReportBody("elsewhere")) { id = 7 };
        other.WriteMade(elsewhere);
        other.WriteQueued(elsewhere);
        Queue.LoadData();

        Assert.True(Pump(() => !Queue.isDoingReport && Arrived("third") == 1));
        MidCenterMgr.instance.ReportAppLog(new ReportData { eventName = "next" });
        Assert.True(Pump(() => !Queue.isDoingReport && Arrived("elsewhere") == 1 && Server.Store.Requests(PublisherRoutes.CoreReport).Count == 2));
        Pump(() => false, wallSeconds: 0.3);

        Assert.Equal(4, Server.Store.Requests(PublisherRoutes.AppReport).Count);
        Assert.Equal(new[] { "elsewhere", "first", "next", "third" }, Server.Store.Reports().Select(r => r.EventName).Order());
        Assert.Empty(Server.Store.DuplicateEventIds());
        Assert.Equal(new[] { "second" }, Items.Select(i => EventOf(i._jsonData!)));
    }

    private static void UseHost(HostScript script)
    {
        HostApplication.Install(script);
        MXPASdkMgr.Instance.mAndroidJavaObject = JavaBridge.NewObject(HostBridgeNames.HostActivityClass);
        MXPASdkMgr.Instance.device_status = null;
    }
}
