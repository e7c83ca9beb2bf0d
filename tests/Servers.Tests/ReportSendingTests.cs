/*
 * Sends reports through the manager's entry points and through the sender itself, and checks what
 * reaches the server, how often a report is posted and what ends up in the queue. Server.Faults
 * decides how the route answers, the store shows each post it saw, and the two callbacks tell how
 * the sender judged the outcome. A report that fails for good goes to the queue with the body it
 * was posted with, and the next delivery sends it from there.
 */
using AES;
using MXPASdk;
using Newtonsoft.Json.Linq;
using Servers.Publisher;

namespace ServersTests;

/// <summary>
/// xUnit runs the classes of one collection one after another. These tests need that, as they share
/// the static SDK instances and their queue.
/// </summary>
[Collection("Engine")]
public class ReportSendingTests : LoopbackTestBase
{
    /// <summary>
    /// Looked up at each use, so the list is the current one after a restart too.
    /// </summary>
    private static List<FailReportData> Queue => FailReportManager.Instance!.failReportDatas!.failReportDataList;

    private static string EventOf(string body) => (string)JObject.Parse(AESTools.Decrypt(body))["payload"]![0]!["event_name"]!;

    private static JObject Parameters(ReceivedReport report) => JObject.Parse(report.ParametersJson);

    /// <summary>Sends one report through the sender and waits until it was delivered or queued.</summary>
    private (List<string> Ends, List<string> Fails) Send(string url, ReportData data)
    {
        // Both lists are returned whole, so a test can also see a callback that ran twice or both
        // callbacks running for one report.
        var ends = new List<string>();
        var fails = new List<string>();
        new LogReport().SendToReport(url, LogReport.RouteAppLog, data, ends.Add, fails.Add);
        Assert.True(Pump(() => ends.Count + fails.Count > 0), "the report never ended");
        return (ends, fails);
    }

    /// <summary>
    /// The last value is the redirect_type expected in the parameters; null means that the family
    /// sends none.
    /// </summary>
    public static TheoryData<string, string, string?> Families() => new()
    {
        { "app", PublisherRoutes.AppReport, null },
        { "ad", PublisherRoutes.AdReport, "0" },
        { "core", PublisherRoutes.CoreReport, "1" },
    };

    [Theory]
    [MemberData(nameof(Families))]
    public void A_report_of_each_family_reaches_the_server_store_with_its_redirect_type(string family, string route, string? redirect)
    {
        var parameters = new Dictionary<string, string> { ["page"] = "home" };
        var manager = MidCenterMgr.instance;
        switch (family)
        {
            case "app":
                manager.ReportAppLog("b_entry_page", parameters);
                break;
            case "ad":
                manager.ReportAdLog("b_entry_page", parameters);
                break;
            default:
                manager.ReportCoreLog("b_entry_page", parameters);
                break;
        }

        Assert.True(Pump(() => Server.Store.Reports().Count == 1));
        var report = Server.Store.Reports().Single();
        Assert.Equal((route, "b_entry_page"), (report.Route, report.EventName));
        var received = Parameters(report);
        var names = received.Properties().Select(p => p.Name).ToList();
        // The order counts as well: the caller's own parameters come first, then redirect_type
        // where the family has one, then adjust_id.
        Assert.Equal(redirect is null ? new[] { "page", "adjust_id" } : new[] { "page", "redirect_type", "adjust_id" }, names.Take(redirect is null ? 2 : 3));
        // A JObject gives null for a missing name, so this one line also proves that an app report
        // has no redirect_type.
        Assert.Equal(redirect, (string?)received["redirect_type"]);
        Assert.Equal(MXPASdkMgr.Instance.GetDeviceId(), (string?)received["device_id"]);
        Assert.Empty(Queue);
    }

    [Fact]
    public void Report_forms_an_absent_dictionary_a_record_without_list_and_a_dictionary_naming_its_event()
    {
        var manager = MidCenterMgr.instance;
        // The cast picks the dictionary overload, which a bare null would leave open.
        manager.ReportAdLog("ad_absent", (IDictionary<string, string>?)null);
        manager.ReportCoreLog(new ReportData { eventName = "core_no_list" });
        manager.ReportAppLog(new Dictionary<string, string> { ["a"] = "1", ["event_name"] = "app_named" });
        manager.ReportCoreLog("core_objects", new Dictionary<string, object?> { ["amount"] = 3, ["ok"] = true });

        Assert.True(Pump(() => Server.Store.Reports().Count == 4));
        // ToDictionary throws on a repeated key, so a report that arrived twice in place of
        // another fails here.
        var byName = Server.Store.Reports().ToDictionary(r => r.EventName!, Parameters);
        Assert.Equal(("redirect_type", "0"), (byName["ad_absent"].Properties().First().Name, (string?)byName["ad_absent"]["redirect_type"]));
        // A record passed without a parameter list gets no redirect_type, even on the core route;
        // a dictionary, absent or not, does get one.
        Assert.Null(byName["core_no_list"]["redirect_type"]);
        // The event_name entry gives the report its name, and "a" stays the first parameter.
        Assert.Equal("a", byName["app_named"].Properties().First().Name);
        Assert.Equal((3, true, "1"), ((int)byName["core_objects"]["amount"]!, (bool)byName["core_objects"]["ok"]!, (string?)byName["core_objects"]["redirect_type"]));
    }

    /// <summary>
    /// Each row holds the faults, the posts expected and whether the report is delivered. One 500
    /// costs one post, so the second delivers; three refused connections leave the fourth, which is
    /// the last one allowed; a garbage body still counts as an answer, so one post is enough.
    /// </summary>
    public static TheoryData<PublisherFault?[], int, bool> Scripts() => new()
    {
        { new PublisherFault?[] { PublisherFault.Status500 }, 2, true },
        { new PublisherFault?[] { PublisherFault.Refuse, PublisherFault.Refuse, PublisherFault.Refuse }, 4, true },
        { new PublisherFault?[] { PublisherFault.GarbageBody }, 1, true },
        { new PublisherFault?[] { null }, 4, false },
    };

    /// <summary>
    /// Faults of the report route in order; a null fault stands for "HTTP 500 on every post". A report makes at
    /// most four posts back to back, and any answer without an HTTP error status counts as delivered.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void Posts_until_one_gets_through_at_most_four_times(PublisherFault?[] faults, int posts, bool delivered)
    {
        foreach (var fault in faults)
        {
            if (fault is null)
            {
                // Set keeps the fault in place for all posts, while Add in the other branch queues
                // it for a single one.
                Server.Faults.Set(PublisherRoutes.AppReport, PublisherFault.Status500);
            }
            else
            {
                Server.Faults.Add(PublisherRoutes.AppReport, fault.Value);
            }
        }

        var (ends, fails) = Send(MXPASdkMgr.APP_REPORT_URL, new ReportData { eventName = "b_launch_app" });

        Assert.Equal(posts, Server.Store.Requests(PublisherRoutes.AppReport).Count);
        // Send returns at the first callback, so these counts make sure that exactly one of the
        // two was called, and once.
        Assert.Equal(delivered ? 1 : 0, ends.Count);
        Assert.Equal(delivered ? 0 : 1, fails.Count);
        if (faults[0] == PublisherFault.GarbageBody)
        {
            Assert.Equal("<html>not an answer</html>", ends.Single());
        }

        // The queue is the other side of the result: a report is either delivered or held there,
        // never both.
        Assert.Equal(delivered ? 0 : 1, Queue.Count);
    }

    [Fact]
    public void Four_failed_posts_queue_the_identical_body_once_and_the_next_success_drains_it_without_duplicates()
    {
        Server.Faults.Set(PublisherRoutes.AppReport, PublisherFault.Status500);

        var (_, fails) = Send(MXPASdkMgr.APP_REPORT_URL, new ReportData { eventName = "b_launch_app" });

        Assert.Equal("HTTP/1.1 500 Internal Server Error", fails.Single());
        var posts = Server.Store.Requests(PublisherRoutes.AppReport);
        Assert.Equal(4, posts.Count);
        var queued = Assert.Single(Queue);
        Assert.Equal((MXPASdkMgr.APP_REPORT_URL, "b_launch_app"), (queued._url, EventOf(queued._jsonData!)));
        // Four equal hashes, equal to that of the queued body, show that the body is built once
        // and then reused. A body built anew for each post would carry a new nonce and so another
        // hash.
        Assert.All(posts, p => Assert.Equal("500 " + PublisherServer.BodyHash(queued._jsonData!), p.Detail));

        // The queued body is on the device: a restart finds it, unchanged.
        ResetRuntime();
        StartSdk();
        Assert.Equal(queued._jsonData, Assert.Single(Queue)._jsonData);

        Server.Faults.ClearAll();
        var (ends, _) = Send(MXPASdkMgr.APP_REPORT_URL, new ReportData { eventName = "b_entry_page" });
        Assert.Single(ends);
        Assert.True(Pump(() => !FailReportManager.Instance!.isDoingReport && Queue.Count == 0));

        // The fresh report comes first because its delivery is what starts the pass over the
        // queue.
        Assert.Equal(new[] { "b_entry_page", "b_launch_app" }, Server.Store.Reports().Select(r => r.EventName));
        Assert.Equal(PublisherServer.BodyHash(queued._jsonData!), Server.Store.Reports("b_launch_app").Single().BodyHash);
        Assert.Empty(Server.Store.DuplicateEventIds());
        Assert.Equal("{\"failReportDataList\":[]}", MXPAPlayerPrefs.GetString("FailReportDatas"));

        // A further delivery finds nothing to re-send.
        Send(MXPASdkMgr.APP_REPORT_URL, new ReportData { eventName = "b_leave_page" });
        // Three events were sent in all, so a third report and no more means that the drained one
        // was not posted again.
        Assert.Equal(3, Server.Store.Reports().Count);
        Assert.Empty(Server.Store.DuplicateEventIds());
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_url_or_a_missing_record_fails_at_once_without_post_or_queue(string? url)
    {
        var fails = new List<string>();
        var report = new LogReport();

        report.SendToReport(url, string.Empty, new ReportData { eventName = "e" }, null, fails.Add);
        // The casts choose between the overloads for the two record types, so both null checks are
        // covered.
        report.SendToReport(MXPASdkMgr.APP_REPORT_URL, string.Empty, (ReportData?)null, null, fails.Add);
        report.SendToReport(MXPASdkMgr.APP_REPORT_URL, string.Empty, (ReportDataNew?)null, null, fails.Add);

        // Checked before any frame has run: the failures must be reported within the calls
        // themselves.
        Assert.Equal(new[] { LogReport.InvalidInput, LogReport.InvalidInput, LogReport.InvalidInput }, fails);
        // Runs the loop for 0.2 seconds, since a post started by mistake would reach the server
        // only later.
        Pump(() => false, wallSeconds: 0.2);
        Assert.Empty(Server.Store.Requests());
        Assert.Empty(Queue);
    }
}
