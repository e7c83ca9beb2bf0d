/*
 * Tests the queue that keeps failed reports and sends them again, including its stored form across
 * restarts. Reports are enqueued as encrypted bodies, CheckFailReport starts an asynchronous pass,
 * and the tests pump until isDoingReport falls back to false. What stayed in the queue is then
 * compared with what the server stored. Restarts save the store, reset the runtime and start the
 * SDK again, in that order.
 */
using MXPASdk;
using Platform.Engine;
using Servers.Publisher;

namespace ServersTests;

[Collection("Engine")]
public class FailReportQueueTests : LoopbackTestBase
{
    /// <summary>
    /// Looked up on each use, because a restart within a test may put another instance in its
    /// place.
    /// </summary>
    private static FailReportManager Queue => FailReportManager.Instance!;

    private static List<FailReportData> Items => Queue.failReportDatas!.failReportDataList;

    /// <summary>
    /// Also true before a pass has begun, so it is meaningful only after CheckFailReport was
    /// called.
    /// </summary>
    private static bool PassOver() => !Queue.isDoingReport;

    [Fact]
    public void The_queue_survives_a_restart_and_drains_once_the_server_recovers_without_duplicates()
    {
        Server.Faults.Set(PublisherRoutes.AppReport, PublisherFault.Status500);
        var bodies = new[] { ReportBody("b_launch_app"), ReportBody("b_entry_page"), ReportBody("b_leave_page") };
        foreach (var body in bodies)
        {
            Queue.Enqueue(MXPASdkMgr.APP_REPORT_URL, body);
        }

        // The same address and body again is not added: the count stays at three instead of rising
        // to four.
        Queue.Enqueue(MXPASdkMgr.APP_REPORT_URL, bodies[0]);
        Assert.Equal(3, Items.Count);

        // A pass while the server is down: every item stays, in order.
        Queue.CheckFailReport();
        Assert.True(Pump(PassOver));
        Assert.Equal(bodies, Items.Select(i => i._jsonData));
        Assert.Empty(Server.Store.Reports());

        // Saved before the reset, so that the restarted queue has the three items to read back.
        EngineStore.Save();
        ResetRuntime();
        StartSdk();
        Assert.Equal(bodies, Items.Select(i => i._jsonData));

        Server.Faults.ClearAll();
        Queue.CheckFailReport();
        // The second call arrives while the first pass may still be running; it must not send
        // items twice, as the duplicate check below confirms.
        Queue.CheckFailReport();
        Assert.True(Pump(PassOver));

        Assert.Empty(Items);
        Assert.Equal(new[] { "b_launch_app", "b_entry_page", "b_leave_page" }, Server.Store.Reports().Select(r => r.EventName));
        Assert.Empty(Server.Store.DuplicateEventIds());
        Assert.True(Log.Contains("!!!!！ 重新上报成功，url = " + MXPASdkMgr.APP_REPORT_URL + " ,event = b_entry_page"));

        // The emptied queue was saved: a further restart finds nothing to send.
        EngineStore.Save();
        ResetRuntime();
        StartSdk();
        Assert.Empty(Items);
    }

    [Fact]
    public void Only_the_failing_item_stays_and_an_item_appended_during_the_pass_is_sent_by_it()
    {
        QueueThreeWithTheSecondFailing();

        Queue.CheckFailReport();
        // The pass is still running when the call returns, so the next report is appended in the
        // middle of it.
        Assert.True(Queue.isDoingReport);
        var late = ReportBody("late");
        // Uses another address than the app reports, so the pass must send an item to the address
        // it was queued with.
        Queue.Enqueue(MXPASdkMgr.AD_REPORT_URL, late);
        Assert.True(Pump(PassOver));

        // A failing item does not stop the pass: "second" stays while those behind it, the late
        // one included, are sent.
        Assert.Equal(new[] { "second" }, Items.Select(i => EventOf(i._jsonData!)));
        Assert.Equal(new[] { "first", "third", "late" }, Server.Store.Reports().Select(r => r.EventName));
    }

    [Fact]
    public void A_stored_queue_that_cannot_be_read_gives_an_empty_queue_and_is_replaced()
    {
        // Plants text that is not valid JSON and restarts, as the queue is read at start-up.
        MXPAPlayerPrefs.SetString("FailReportDatas", "[[not a queue");
        EngineStore.Save();
        ResetRuntime();
        StartSdk();

        Assert.Empty(Items);
        Assert.True(Log.Contains("FailReportDatas cannot be read", LogLevel.Error));
        // The unreadable text has already been overwritten at start, so the next start would read
        // a valid empty queue.
        Assert.Equal("{\"failReportDataList\":[]}", MXPAPlayerPrefs.GetString("FailReportDatas"));
    }

    [Fact]
    public void First_start_stores_an_empty_queue_at_once()
    {
        // Nothing is enqueued here: the start before the test body must itself have written the
        // empty queue.
        Assert.Equal("{\"failReportDataList\":[]}", MXPAPlayerPrefs.GetString("FailReportDatas"));
    }

    /// <summary>
    /// Decrypts the body and reads the name of the first event in its payload; a body without one
    /// makes the test fail with an exception.
    /// </summary>
    private static string EventOf(string body) =>
        (string)Newtonsoft.Json.Linq.JObject.Parse(AES.AESTools.Decrypt(body))["payload"]![0]!["event_name"]!;
}
