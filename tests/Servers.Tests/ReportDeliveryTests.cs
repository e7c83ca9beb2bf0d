using AES;
using Host;
using MXPASdk;
using Newtonsoft.Json.Linq;
using Platform.Engine;
using Platform.Java;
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

    /// <summary>The event of each report body the journal's file holds, in the file's order; with <paramref name="liveOnly"/> only those not marked done.</summary>
    private List<string> EventsOnDisk(bool liveOnly = false)
    {
        var lines = File.ReadAllLines(JournalFile).Select(line => line.Split(' ')).ToList();
        var done = lines.Where(fields => liveOnly && fields[0] == "D").Select(fields => fields[1]).ToHashSet();
        return lines.Where(fields => fields[0] is "M" or "U" && fields.Length >= 4 && !done.Contains(fields[1])).Select(fields => EventOf(fields[3][1..])).ToList();
    }

    private string JournalFile => Path.Combine(DataFolder, Path.GetFileNameWithoutExtension(StoreFile) + ".FailReportDatas.log");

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

    /// <summary>Lines as a power cut or a full disk leaves them: the start of a change, without its end.</summary>
    public static TheoryData<string> CutLines => new() { "before its body", "inside its body", "at a cipher block inside its body", "inside a signed body" };

    [Theory]
    [MemberData(nameof(CutLines))]
    public void A_journal_line_cut_short_is_skipped_with_one_error_line_and_a_queue_an_earlier_version_stored_is_kept(string cut)
    {
        var old = ReportBody("stored_by_earlier_version");
        MXPAPlayerPrefs.SetString("FailReportDatas", Platform.Json.EngineJson.ToJson(new FailReportDataList { failReportDataList = { new FailReportData(MXPASdkMgr.APP_REPORT_URL, old) } }));
        Queue.Enqueue(MXPASdkMgr.APP_REPORT_URL, ReportBody("queued"));
        EngineStore.Save();
        var other = ReportBody("cut_report");
        var url = "b" + Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(MXPASdkMgr.APP_REPORT_URL));
        File.AppendAllText(JournalFile, cut switch
        {
            "before its body" => "M 999 " + url,
            "inside its body" => "M 999 " + url + " r" + other[..(other.Length / 2)],
            // Whole cipher blocks of valid Base64: only reading the body shows it is cut.
            "at a cipher block inside its body" => "M 999 " + url + " r" + other[..64],
            _ => "S " + Items[0].id + " r" + other[..(other.Length / 2)],
        });

        ResetRuntime();
        StartSdk();
        Assert.Equal(new[] { "queued", "stored_by_earlier_version" }, Items.Select(i => EventOf(i._jsonData!)));
        Assert.Equal("{\"failReportDataList\":[]}", MXPAPlayerPrefs.GetString("FailReportDatas"));
        Assert.Equal(new[] { "FailReportDatas journal: 1 line(s) could not be read and were skipped" }, Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));

        // The start-up rewrote the journal without the cut line: a later start reads every line.
        Queue.Enqueue(MXPASdkMgr.APP_REPORT_URL, ReportBody("after_cut"));
        EngineStore.Save();
        ResetRuntime();
        StartSdk();
        Assert.Equal(new[] { "queued", "stored_by_earlier_version", "after_cut" }, Items.Select(i => EventOf(i._jsonData!)));
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);

        // The server takes them all, in order, once.
        MidCenterMgr.instance.ReportAppLog(new ReportData { eventName = "next" });
        Assert.True(Pump(() => Items.Count == 0 && !Queue.isDoingReport && Server.Store.Reports().Count == 4));
        Assert.Equal(new[] { "next", "queued", "stored_by_earlier_version", "after_cut" }, Server.Store.Reports().Select(r => r.EventName));
        Assert.DoesNotContain(Server.Store.Requests(), r => r.Outcome != "accepted");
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
        // The spent lines outweigh the live ones by more than this once "d" is delivered, not before.
        FailReportJournal.SpentSlack = 5;
        foreach (var name in new[] { "a", "b", "c", "d" })
        {
            Queue.Enqueue(MXPASdkMgr.APP_REPORT_URL, ReportBody(name));
        }

        Queue.Enqueue(MXPASdkMgr.CORE_REPORT_URL, ReportBody("stays"));
        Server.Faults.Set(PublisherRoutes.CoreReport, PublisherFault.Status500);
        Queue.CheckFailReport();
        Assert.True(Pump(() => !Queue.isDoingReport));

        // The pass's last delivery starts the rewrite; what is queued right after it must survive it. The run
        // goes on with a journal of the two live reports only.
        Queue.Enqueue(MXPASdkMgr.APP_REPORT_URL, ReportBody("during_rewrite"));
        Assert.True(Pump(() => File.ReadAllLines(JournalFile).Length == 4));
        Assert.Equal(new[] { "stays", "during_rewrite" }, EventsOnDisk());
        ResetRuntime();
        StartSdk();

        Assert.Equal(new[] { "stays", "during_rewrite" }, Items.Select(i => EventOf(i._jsonData!)));
    }

    [Fact]
    public void A_delivered_report_leaves_the_disk_at_once_when_nothing_else_is_live_and_at_the_next_start_otherwise()
    {
        MidCenterMgr.instance.ReportAppLog(new ReportData { eventName = "taken" });
        Assert.True(Pump(() => Arrived("taken") == 1 && !Queue.isDoingReport && new FileInfo(JournalFile).Length == 0));

        // While another report stays queued, the delivered one's body waits for the journal's next rewrite.
        Server.Faults.Set(PublisherRoutes.CoreReport, PublisherFault.Status500);
        Queue.Enqueue(MXPASdkMgr.CORE_REPORT_URL, ReportBody("stays"));
        MidCenterMgr.instance.ReportAppLog(new ReportData { eventName = "taken_meanwhile" });
        Assert.True(Pump(() => Arrived("taken_meanwhile") == 1 && !Queue.isDoingReport && Server.Store.Requests(PublisherRoutes.CoreReport).Count == 1));

        ResetRuntime();
        StartSdk();
        Assert.True(Pump(() => EventsOnDisk().SequenceEqual(new[] { "stays" }) && File.ReadAllLines(JournalFile).Length == 2));
        Assert.Equal(new[] { "stays" }, Items.Select(i => EventOf(i._jsonData!)));
    }

    /// <summary>What can stand in the journal's place, put there before the start or during the run.</summary>
    public static TheoryData<string, bool> Damages => new()
    {
        { "a folder", true },
        { "a folder", false },
        { "a file this process may not write", true },
        { "a file this process may not write", false },
        { "a file on a full disk", true },
        { "a file on a full disk", false },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_journal_that_cannot_be_written_is_replaced_and_loses_nothing_it_holds(string damage, bool beforeStart)
    {
        // Root may write any file; this stands in for the check the operating system makes for a user.
        static void CheckRights() => FailReportJournal.OpenForWriting = (path, mode) => File.Exists(path) && (File.GetUnixFileMode(path) & UnixFileMode.UserWrite) == 0
            ? throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.")
            : FailReportJournal.DefaultOpenForWriting(path, mode);
        CheckRights();
        Server.Faults.Set(PublisherRoutes.AppReport, PublisherFault.Status500);
        Queue.Enqueue(MXPASdkMgr.APP_REPORT_URL, ReportBody("kept"));
        switch (damage)
        {
            case "a folder":
                File.Delete(JournalFile);
                Directory.CreateDirectory(Path.Combine(JournalFile, "inner"));
                break;
            case "a file this process may not write":
                File.SetUnixFileMode(JournalFile, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
                break;
            default:
                File.Delete(JournalFile);
                File.CreateSymbolicLink(JournalFile, "/dev/full");
                break;
        }

        if (beforeStart)
        {
            ResetRuntime();
            CheckRights();
            StartSdk();
        }

        // A report made meanwhile, and one delivered, whose done mark must reach the disk too.
        MidCenterMgr.instance.ReportAppLog(new ReportData { eventName = "made_meanwhile" });
        Queue.Enqueue(MXPASdkMgr.CORE_REPORT_URL, ReportBody("delivered"));
        Queue.CheckFailReport();
        var kept = beforeStart && damage != "a file this process may not write" ? new string[0] : new[] { "kept" };
        var live = kept.Append("made_meanwhile").ToArray();
        Assert.True(Pump(() => Arrived("delivered") == 1 && Items.Count == live.Length && !Queue.isDoingReport));
        Assert.True(Pump(() => File.Exists(JournalFile) && File.ResolveLinkTarget(JournalFile, false) is null && EventsOnDisk(liveOnly: true).SequenceEqual(live)));

        var errors = Log.Entries.Where(e => e.Level == LogLevel.Error && e.Message.Contains("FailReportDatas", StringComparison.Ordinal)).ToList();
        Assert.Equal(beforeStart && damage == "a folder" ? 0 : 1, errors.Count);
        Assert.Equal(damage == "a folder", Log.Contains("FailReportDatas journal: a folder stood where", LogLevel.Warning));

        // The next start finds what was live, and nothing that was delivered.
        ResetRuntime();
        StartSdk();
        Assert.Equal(live, Items.Select(i => EventOf(i._jsonData!)));
        Server.Faults.ClearAll();
        MidCenterMgr.instance.ReportAppLog(new ReportData { eventName = "next" });
        Assert.True(Pump(() => Items.Count == 0 && !Queue.isDoingReport && Arrived("made_meanwhile") == 1));
        Assert.Equal(1, Arrived("delivered"));
        Assert.Empty(Server.Store.DuplicateEventIds());
    }

    [Fact]
    public void A_journal_that_cannot_be_written_for_a_while_is_tried_again_with_growing_pauses_and_logged_once()
    {
        var diskFull = 1;
        var rewrites = 0;
        FailReportJournal.OpenForWriting = (path, mode) =>
        {
            if (Volatile.Read(ref diskFull) == 0)
            {
                return FailReportJournal.DefaultOpenForWriting(path, mode);
            }

            if (mode == FileMode.CreateNew)
            {
                Interlocked.Increment(ref rewrites);
            }

            throw new IOException("No space left on device");
        };
        Server.Faults.Set(PublisherRoutes.AppReport, PublisherFault.Status500);
        foreach (var name in new[] { "first", "second", "third" })
        {
            MidCenterMgr.instance.ReportAppLog(new ReportData { eventName = name });
        }

        Assert.True(Pump(() => Items.Count == 3));
        var queued = Items.Select(i => EventOf(i._jsonData!)).ToList();

        // Some 15 minutes on the real-time clock: each attempt waits twice as long as the one before, up to 5 minutes.
        Pump(() => GameClock.RealTime > 900, frameSeconds: 1f);
        Assert.InRange(Volatile.Read(ref rewrites), 4, 12);
        Volatile.Write(ref diskFull, 0);
        Assert.True(Pump(() => Log.Contains("FailReportDatas journal is written again", LogLevel.Info), frameSeconds: 1f));

        Assert.Equal(queued, EventsOnDisk());
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("FailReportDatas", StringComparison.Ordinal));
        ResetRuntime();
        StartSdk();
        Assert.Equal(queued, Items.Select(i => EventOf(i._jsonData!)));
    }

    [Fact]
    public void A_journal_larger_than_2_GB_is_read_piece_by_piece_and_rewritten_at_the_start()
    {
        Queue.Enqueue(MXPASdkMgr.APP_REPORT_URL, ReportBody("before_gap"));
        Queue.Enqueue(MXPASdkMgr.APP_REPORT_URL, ReportBody("after_gap"));
        var lines = File.ReadAllLines(JournalFile);
        Assert.Equal(4, lines.Length);
        ResetRuntime();

        // A gap of zero bytes past 2 GB between the two reports: a sparse file, so it takes no room on the disk.
        using (var file = new FileStream(JournalFile, FileMode.Create))
        {
            file.Write(System.Text.Encoding.ASCII.GetBytes(lines[0] + "\n" + lines[1] + "\n"));
            file.Position += (2L << 30) + 1;
            file.Write(System.Text.Encoding.ASCII.GetBytes("\n" + lines[2] + "\n" + lines[3] + "\n"));
        }

        Assert.True(new FileInfo(JournalFile).Length > int.MaxValue);
        StartSdk();
        Assert.True(Pump(() => !Queue.IsLoading, wallSeconds: 120));
        Assert.Equal(new[] { "before_gap", "after_gap" }, Items.Select(i => EventOf(i._jsonData!)));
        Assert.Equal(new[] { "FailReportDatas journal: 1 line(s) could not be read and were skipped" }, Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
        Assert.True(Pump(() => new FileInfo(JournalFile).Length < 64 << 10, wallSeconds: 60));
        Assert.Equal(new[] { "before_gap", "after_gap" }, EventsOnDisk());
    }

    private static void UseHost(HostScript script)
    {
        HostApplication.Install(script);
        MXPASdkMgr.Instance.mAndroidJavaObject = JavaBridge.NewObject(HostBridgeNames.HostActivityClass);
        MXPASdkMgr.Instance.device_status = null;
    }
}
