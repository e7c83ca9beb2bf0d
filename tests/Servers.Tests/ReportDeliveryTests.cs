using AES;
using Host;
using MXPASdk;
using Newtonsoft.Json.Linq;
using Platform.Engine;
using Platform.Files;
using Platform.Java;
using Platform.Resources;
using SDK;
using Servers.Publisher;

namespace ServersTests;

/// <summary>Reports arrive exactly once: kept on the device until taken, whatever ends the process, and counted once by the server.</summary>
[Collection("Engine")]
public class ReportDeliveryTests : LoopbackTestBase
{
    /// <summary>
    /// Read through Instance at each use, so that after a restart the tests see the current manager
    /// and not the one from before it.
    /// </summary>
    private static FailReportManager Queue => FailReportManager.Instance!;

    private static List<FailReportData> Items => Queue.failReportDatas!.failReportDataList;

    /// <summary>
    /// Decrypts a body and takes the name from the first payload entry. The query is not looked at,
    /// so this also works on a stored body whose query is not signed yet.
    /// </summary>
    private static string EventOf(string body) => (string)JObject.Parse(AESTools.Decrypt(body))["payload"]![0]!["event_name"]!;

    /// <summary>
    /// The store keeps one report per event id. A second post of the same id raises Repeats on the
    /// kept report and not this count, so DuplicateEventIds is the check for double delivery.
    /// </summary>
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
        // Two items and two requests mark the middle of the pass: "first" was taken and has left
        // the queue, while "second" has reached the server and, being unanswered, keeps its place.
        Assert.True(Pump(() => Items.Count == 2 && Server.Store.Requests(PublisherRoutes.AppReport).Count == 2));
        EngineLoop.Step(1f / 60f);

        // No save, no clean-up: what the device holds is what a kill leaves.
        ResetRuntime();
        StartSdk();
        Assert.Equal(new[] { "second", "third" }, Items.Select(i => EventOf(i._jsonData!)));

        Server.Faults.ClearAll();
        MidCenterMgr.instance.ReportAppLog(new ReportData { eventName = "after_restart" });
        // Delivering the new report starts the pass for the two waiting ones, so the result is
        // final only when isDoingReport is false again.
        Assert.True(Pump(() => Arrived("after_restart") == 1 && Items.Count == 0 && !Queue.isDoingReport));

        Assert.Equal(new[] { "first", "after_restart", "second", "third" }, Server.Store.Reports().Select(r => r.EventName));
        Assert.Empty(Server.Store.DuplicateEventIds());
        // One more restart reads the queue from the device again. An empty list shows that the
        // removals were stored and not only made in memory.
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
        // The report was stored before its posts ended, so the restart turns it into a queued one
        // although no post had failed yet.
        Assert.Equal(new[] { "in_flight" }, Items.Select(i => EventOf(i._jsonData!)));
        var hung = Server.Store.Requests(PublisherRoutes.AppReport).Single();
        // The server recorded the hung request with the hash of its body. An equal hash shows that
        // the stored body is the posted one, event id included, so a second arrival could be
        // recognised as a repeat.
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
        // The query is signed with data taken from netUrl, so without it the report can be built
        // and stored but not posted.
        MXPASdkMgr.Instance.netUrl = null;
        MidCenterMgr.instance.ReportAppLog(new ReportData { eventName = "early", params1 = new() { new("k", "v") } });
        // The condition never holds; the call only runs the loop for 0.3 seconds, so that a post
        // made too early would show.
        Pump(() => false, wallSeconds: 0.3);
        Assert.Empty(Server.Store.Requests());

        if (restartBeforeStartUp)
        {
            ResetRuntime();
            // Only the instance is read here, not StartSdk, and the stored report must already be
            // back in the queue.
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
        // The server rejects a report without a signed query, so a store without rejections shows
        // that the query was added before the first post.
        Assert.DoesNotContain(Server.Store.Requests(), r => r.Outcome != "accepted");
    }

    [Fact]
    public void A_report_built_while_the_device_status_cannot_be_had_is_still_made_and_arrives_once()
    {
        UseHost(new HostScript().Set("tornvaleInfo", ServiceScript.Throwing("java.lang.IllegalStateException: no status")));
        var fails = new List<string>();
        new LogReport().SendToReport(MXPASdkMgr.APP_REPORT_URL, LogReport.RouteAppLog, new ReportData { eventName = "no_status" }, null, fails.Add);
        // Either way is right here: the report went out at once or it waits in the queue. The wait
        // further down covers both.
        Assert.True(Pump(() => Arrived("no_status") == 1 || Items.Count == 1));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("java.lang.IllegalStateException: no status", StringComparison.Ordinal));

        // Once the host answers again, the next delivered report brings it along if it could not go at once.
        UseHost(new HostScript());
        MidCenterMgr.instance.ReportAppLog(new ReportData { eventName = "status_back" });
        Assert.True(Pump(() => Arrived("no_status") == 1 && Arrived("status_back") == 1 && Items.Count == 0 && !Queue.isDoingReport));
        // Being queued for lack of a device status is not a failure to the caller, so the failed
        // callback must not have run on either way.
        Assert.Empty(fails);
        Assert.Empty(Server.Store.DuplicateEventIds());
    }

    [Fact]
    public void Callbacks_that_throw_change_nothing_in_the_sending()
    {
        Server.Faults.Set(PublisherRoutes.AppReport, PublisherFault.Status500);
        new LogReport().SendToReport(MXPASdkMgr.APP_REPORT_URL, string.Empty, new ReportData { eventName = "failed_throws" }, null, _ => throw new InvalidOperationException("failed callback"));
        // The report reaches the queue after its failed posts although the failed callback throws.
        Assert.True(Pump(() => Items.Count == 1));

        Server.Faults.ClearAll();
        new LogReport().SendToReport(MXPASdkMgr.APP_REPORT_URL, string.Empty, new ReportData { eventName = "send_end_throws" }, _ => throw new InvalidOperationException("sendEnd callback"));
        // The sendEnd callback throws after a delivery, yet that delivery must still start the
        // pass that takes "failed_throws" out of the queue.
        Assert.True(Pump(() => Arrived("failed_throws") == 1 && Items.Count == 0 && !Queue.isDoingReport));

        Assert.Equal(1, Arrived("send_end_throws"));
        Assert.True(Log.Contains("LogReport failed callback threw", LogLevel.Error));
        Assert.True(Log.Contains("LogReport sendEnd callback threw", LogLevel.Error));
    }

    /// <summary>Lines as a power cut or a full disk leaves them: the start of a change, without its end.</summary>
    public static TheoryData<string> CutLines => new() { "before its body", "inside its body", "at a cipher block inside its body", "inside a signed body", "inside the id of a done mark" };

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
            // The queued report's done mark, cut inside its id: no mark of any report, and not the queued one's either.
            "inside the id of a done mark" => "D " + Items[0].id.ToString(System.Globalization.CultureInfo.InvariantCulture)[..5],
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

        // Kept in a variable because a second ReportBody call would give other bytes, and the
        // queue compares bodies.
        var repeated = ReportBody("meanwhile_repeat");
        Queue.Enqueue(MXPASdkMgr.APP_REPORT_URL, repeated);
        ResetRuntime();
        // With a limit of 0 bytes a stored queue of this size is read in the background; it has to
        // be set before StartSdk begins the reading.
        FailReportManager.BackgroundReadBytes = 0;
        StartSdk();
        Assert.True(Queue.IsLoading || Items.Count == 3);

        // Queued while the stored queue is read: it goes behind it; a body already stored is not queued twice,
        // and a pass asked for meanwhile starts once the stored queue is in.
        Queue.Enqueue(MXPASdkMgr.APP_REPORT_URL, ReportBody("meanwhile"));
        Queue.Enqueue(MXPASdkMgr.APP_REPORT_URL, repeated);
        Queue.CheckFailReport();
        // Five Enqueue calls make four reports, since the repeated body counts once.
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
        { "a FIFO", true },
        { "a FIFO", false },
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
            case "a FIFO":
                File.Delete(JournalFile);
                TestSupport.PlantedFiles.MakeFifo(JournalFile);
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
        Assert.True(Pump(() => File.Exists(JournalFile) && File.ResolveLinkTarget(JournalFile, false) is null && !RegularFile.IsOther(JournalFile) && EventsOnDisk(liveOnly: true).SequenceEqual(live)));

        // What stands in the journal's place at the start is replaced before anything is written; later, the
        // first write that fails is logged, and the repair replaces it.
        var errors = Log.Entries.Where(e => e.Level == LogLevel.Error && e.Message.Contains("FailReportDatas", StringComparison.Ordinal)).ToList();
        Assert.Equal(beforeStart && damage != "a file this process may not write" ? 0 : 1, errors.Count);
        Assert.Equal(damage == "a folder", Log.Contains("FailReportDatas journal: a folder stood where", LogLevel.Warning));
        Assert.Equal(damage is "a FIFO" or "a file on a full disk", Log.Contains("FailReportDatas journal: a FIFO or device stood where", LogLevel.Warning));
        Assert.Equal(PrivateFiles.OwnerFile, File.GetUnixFileMode(JournalFile));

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
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_journal_is_its_users_alone_when_made_and_when_an_earlier_version_left_it_readable_by_others()
    {
        Queue.Enqueue(MXPASdkMgr.APP_REPORT_URL, ReportBody("kept"));
        Assert.Equal(PrivateFiles.OwnerFile, File.GetUnixFileMode(JournalFile));

        File.SetUnixFileMode(JournalFile, PrivateFiles.OwnerFile | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        ResetRuntime();
        StartSdk();
        Assert.Equal(PrivateFiles.OwnerFile, File.GetUnixFileMode(JournalFile));
        Assert.Equal(new[] { "kept" }, Items.Select(i => EventOf(i._jsonData!)));
    }

    /// <summary>
    /// Reports made while the journal cannot be written live in memory only; at the exit the journal is tried
    /// once more, whatever pause its retries are at, and what is then on no disk (and was not delivered) is counted.
    /// </summary>
    [Theory]
    [InlineData("still full")]
    [InlineData("freed before the exit")]
    [InlineData("a folder in its place")]
    public void Reports_held_in_memory_are_written_at_the_exit_when_the_journal_allows_it_and_counted_as_lost_otherwise(string disk)
    {
        Server.Faults.Set(PublisherRoutes.AppReport, PublisherFault.Status500);
        Queue.Enqueue(MXPASdkMgr.APP_REPORT_URL, ReportBody("written_before"));
        var full = 1;
        FailReportJournal.OpenForWriting = (path, mode) => Volatile.Read(ref full) == 1 ? throw new IOException("No space left on device") : FailReportJournal.DefaultOpenForWriting(path, mode);
        if (disk == "a folder in its place")
        {
            // A folder is what stands there; the disk itself takes writes again once the folder is gone.
            full = 0;
            File.Delete(JournalFile);
            Directory.CreateDirectory(JournalFile);
        }

        // One after the other: two reports failing at the same time join the queue in whichever order their last posts end.
        MidCenterMgr.instance.ReportAppLog(new ReportData { eventName = "held_1" });
        Assert.True(Pump(() => Items.Count == 2, frameSeconds: 0.001f));
        MidCenterMgr.instance.ReportAppLog(new ReportData { eventName = "held_2" });
        Queue.Enqueue(MXPASdkMgr.CORE_REPORT_URL, ReportBody("delivered_meanwhile"));
        Queue.CheckFailReport();
        Assert.True(Pump(() => Items.Count == 3 && Arrived("delivered_meanwhile") == 1 && !Queue.isDoingReport, frameSeconds: 0.001f));
        Assert.True(GameClock.RealTime < 1, "the first retry of the journal came before the exit");
        if (disk == "freed before the exit")
        {
            Volatile.Write(ref full, 0);
        }

        var lost = FailReportManager.KeepBeforeExit();

        Assert.Equal(disk == "still full" ? 2 : 0, lost);
        FailReportJournal.OpenForWriting = FailReportJournal.DefaultOpenForWriting;
        ResetRuntime();
        StartSdk();
        var kept = disk == "still full" ? new[] { "written_before" } : new[] { "written_before", "held_1", "held_2" };
        Assert.Equal(kept, Items.Select(i => EventOf(i._jsonData!)));
        Assert.Equal(0, FailReportManager.KeepBeforeExit());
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
    /// held by a listener that takes anything: every report of the publisher's families reaches B on its own
    /// route, and nothing goes to A. A report game code made for an address of its own goes there, as it was made.
    /// </summary>
    [Fact]
    public async Task Queued_reports_go_to_the_publisher_server_of_the_current_run_and_never_to_the_old_address()
    {
        await using var other = new PublisherServer();
        await other.StartAsync(new PublisherServerOptions { DataFolder = Path.Combine(DataFolder, "server-b") });
        using var gameServer = new AnyRouteListener();
        var gameAddress = gameServer.BaseUrl + "/game/telemetry";
        Server.Faults.Set(PublisherRoutes.AppReport, PublisherFault.Status500).Set(PublisherRoutes.CoreReport, PublisherFault.Status500);
        MidCenterMgr.instance.ReportAppLog(new ReportData { eventName = "queued_app" });
        MidCenterMgr.instance.ReportCoreLog(new ReportData { eventName = "queued_core" });
        new LogReport().SendToReport(gameAddress, string.Empty, new ReportData { eventName = "game_own" });
        Assert.True(Pump(() => Items.Count == 3 && gameServer.Posts.Count == 4));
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

        gameServer.Accepting = true;
        Assert.True(Pump(() => Items.Count == 0 && !Queue.isDoingReport && other.Store.Reports().Count == 5));
        Pump(() => false, wallSeconds: 0.3);
        Assert.Equal(seenByA, Server.Store.Requests().Count);
        Assert.Equal(5, gameServer.Posts.Count);
        Assert.All(gameServer.Posts, post => Assert.Equal(("/game/telemetry", gameServer.Posts[0].Body), post));
        Assert.Equal("game_own", EventOf(gameServer.Posts[4].Body));
        var routes = other.Store.Reports().ToDictionary(r => r.EventName!, r => r.Route);
        Assert.Equal(PublisherRoutes.AppReport, routes["queued_app"]);
        Assert.Equal(PublisherRoutes.CoreReport, routes["queued_core"]);
        Assert.Equal(PublisherRoutes.AdReport, routes["in_flight_ad"]);
        Assert.Equal(PublisherRoutes.AppReport, routes["unsigned_app"]);
        Assert.Empty(other.Store.DuplicateEventIds());
        Assert.DoesNotContain(other.Store.Requests(), r => r.Outcome == "rejected");
    }

    /// <summary>An address of the game's own on loopback: answers every post with 500 until it accepts, and keeps what it was sent.</summary>
    private sealed class AnyRouteListener : IDisposable
    {
        private readonly System.Net.HttpListener _listener = new();
        private readonly List<(string Path, string Body)> _posts = new();

        public AnyRouteListener()
        {
            int port;
            using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
            {
                probe.Start();
                port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
            }

            BaseUrl = $"http://127.0.0.1:{port}";
            _listener.Prefixes.Add(BaseUrl + "/");
            _listener.Start();
            _ = Task.Run(Serve);
        }

        public string BaseUrl { get; }

        public volatile bool Accepting;

        public List<(string Path, string Body)> Posts
        {
            get
            {
                lock (_posts)
                {
                    return _posts.ToList();
                }
            }
        }

        public void Dispose() => _listener.Close();

        private async Task Serve()
        {
            while (_listener.IsListening)
            {
                System.Net.HttpListenerContext context;
                try
                {
                    context = await _listener.GetContextAsync();
                }
                catch (Exception e) when (e is System.Net.HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }

                using (var reader = new StreamReader(context.Request.InputStream))
                {
                    var body = await reader.ReadToEndAsync();
                    lock (_posts)
                    {
                        _posts.Add((context.Request.Url!.AbsolutePath, body));
                    }
                }

                context.Response.StatusCode = Accepting ? 200 : 500;
                context.Response.Close();
            }
        }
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

    /// <summary>
    /// Puts another host behind the SDK in mid-test. Clearing device_status matters as much as the
    /// new object: a status read earlier would otherwise hide what the new script answers.
    /// </summary>
    private static void UseHost(HostScript script)
    {
        HostApplication.Install(script);
        MXPASdkMgr.Instance.mAndroidJavaObject = JavaBridge.NewObject(HostBridgeNames.HostActivityClass);
        MXPASdkMgr.Instance.device_status = null;
    }
}
