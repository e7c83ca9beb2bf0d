/*
 * Sends the client's real bodies to the loopback server and checks both ends: what the server
 * accepts, rejects and records, and what the client's callbacks receive. Exchange goes through the
 * client's own transport and waits for its callback, while PostOnce makes a single post and
 * returns the raw result, for tests that need a status code or a body of their own making. Moving
 * Server.Options.Clock plays a clock difference or a long wait in the queue. Configuration routes
 * and report routes follow different rules on expiry and repeats, and several tests exist to hold
 * that difference.
 */
using AES;
using MXPASdk;
using Newtonsoft.Json.Linq;
using Servers.Publisher;

namespace ServersTests;

[Collection("Engine")]
public class RoundTripTests : LoopbackTestBase
{
    private (string? Answer, string? Error) Exchange(string url, object body)
    {
        string? answer = null;
        string? error = null;
        // A flag of its own marks the end, because the text handed to a callback may be empty and
        // so says nothing about whether one ran.
        var done = false;
        new NetMidCenter().SendToMid(url, body, a => { answer = a; done = true; }, e => { error = e; done = true; });
        Assert.True(Pump(() => done), "no answer");
        return (answer, error);
    }

    private static JObject Open(string? answer) => JObject.Parse(AESTools.Decrypt(answer!));

    /// <summary>
    /// The second value is the route the query is signed for, which differs from the path posted
    /// to; the cash-out route signs an empty one. The last value chooses NewPostBody over PostBody.
    /// </summary>
    public static TheoryData<string, string, bool> Routes() => new()
    {
        { PublisherRoutes.RemoteConfig, "/m_config", true },
        { PublisherRoutes.ReferrerMatch, "/m_config", true },
        { PublisherRoutes.BehaviourConfig, "/sdk/event", false },
        { PublisherRoutes.CashOutChannels + "?pkg=" + MXPASdkMgr.PACKAGE_NAME, "", true },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Configuration_requests_of_the_client_are_accepted_and_answered_with_the_encrypted_envelope(string route, string signedRoute, bool newBody)
    {
        var body = newBody ? (object)new NewPostBody(signedRoute, new DS(MXPASdkMgr.Instance.netUrl!._NetUrlData!.GetLocalData(signedRoute))) : new PostBody(signedRoute);

        var (answer, error) = Exchange(Url(route), body);

        Assert.Null(error);
        var envelope = Open(answer);
        Assert.Equal(1, (int)envelope["code"]!);
        Assert.NotEqual(JTokenType.Null, envelope["data"]!.Type);
        // The store files requests by path alone, so the query part of the cash-out URL is cut off
        // before the lookup.
        var path = route.Split('?')[0];
        Assert.Equal("accepted", Server.Store.Requests(path).Single().Outcome);
    }

    [Theory]
    [InlineData(PublisherRoutes.AppReport)]
    [InlineData(PublisherRoutes.AdReport)]
    [InlineData(PublisherRoutes.CoreReport)]
    public void Reports_are_accepted_and_kept_once_per_event_id_and_a_resent_body_counts_as_a_repeat(string route)
    {
        // The event id is fixed, so that a body built later can carry the same one.
        var body = ReportBody("b_launch_app", "0b0e7c1a-1111-4222-8333-444455556666");

        Assert.True(PostOnce(Url(route), body).Success);
        Assert.True(PostOnce(Url(route), body).Success);
        // The same event id in a body built afresh (new nonce, so other bytes) is the same report too.
        Assert.True(PostOnce(Url(route), ReportBody("b_launch_app", "0b0e7c1a-1111-4222-8333-444455556666")).Success);
        Assert.True(PostOnce(Url(route), ReportBody("b_launch_app")).Success);

        var reports = Server.Store.Reports("b_launch_app");
        // Four posts make two reports: three share the fixed id and the fourth has its own.
        Assert.Equal(2, reports.Count);
        Assert.All(reports, r => Assert.Equal(route, r.Route));
        // The first arrival is the one kept, hence the hash of the first body. The two later ones
        // only raise Repeats to 2.
        Assert.Equal(("0b0e7c1a-1111-4222-8333-444455556666", 2, PublisherServer.BodyHash(body)), (reports[0].EventId, reports[0].Repeats, reports[0].BodyHash));
        Assert.Equal(0, reports[1].Repeats);
        // This counts arrivals and not repeats, so the same event shows 3 here.
        Assert.Equal(3, Server.Store.DuplicateEventIds()["0b0e7c1a-1111-4222-8333-444455556666"]);
        // Repeats are accepted like the first post. A client that got an error for them would keep
        // the report and send it again.
        Assert.Equal(4, Server.Store.Requests(route).Count(r => r.Outcome == "accepted"));
        Assert.Contains("\"device_id\"", reports[0].ParametersJson, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row changes a finished query and names the reason the server must record. The reasons
    /// differ, so a row also shows which check caught the change.
    /// </summary>
    public static TheoryData<string, Func<string, string>, string> Tamperings() => new()
    {
        { "device id changed after signing", q => ReplaceValue(q, "device_id", "someone-else"), "bad sign" },
        { "ngister of another request", q => ReplaceValue(q, "ngister", "AAAAAAAAAAAAAAAAAAAAAA"), "bad ngister" },
        { "nonce changed", q => ReplaceValue(q, "nonce_str", "00000000-0000-4000-8000-000000000000"), "bad sign" },
        { "keys out of order", q => q.Replace("np=0&", string.Empty, StringComparison.Ordinal), "query does not have the known key order" },
    };

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void A_tampered_request_gets_403_and_is_recorded(string what, Func<string, string> tamper, string reason)
    {
        var body = new NewPostBody("/m_config", new DS(MXPASdkMgr.Instance.netUrl!._NetUrlData!.GetLocalData("/m_config")));
        // Changed after the constructor has signed the query and before SendToMid encrypts the
        // body, so the cipher text is valid and only the content is wrong.
        body.query = tamper(body.query!);

        var (answer, error) = Exchange(MXPASdkMgr.SDK_CONFIG_URL, body);

        // The row's description goes in as the message, so a failing case can be told apart.
        Assert.True(answer is null, what);
        Assert.Equal("HTTP/1.1 403 Forbidden", error);
        var record = Server.Store.Requests(PublisherRoutes.RemoteConfig).Single();
        Assert.Equal(("rejected", reason), (record.Outcome, record.Detail));
        Assert.True(Log.Contains("!!!!Connect Error:HTTP/1.1 403 Forbidden " + MXPASdkMgr.SDK_CONFIG_URL));
    }

    [Fact]
    public void A_body_signed_for_another_route_is_rejected()
    {
        // Nothing in the body is damaged; it only goes to another route than the one it was signed
        // for, which the signature must show.
        var (_, error) = Exchange(MXPASdkMgr.SDK_EVENT_URL, new PostBody("/m_config"));

        Assert.Equal("HTTP/1.1 403 Forbidden", error);
        Assert.Equal("bad sign", Server.Store.Requests(PublisherRoutes.BehaviourConfig).Single().Detail);
    }

    [Fact]
    public void Configuration_routes_refuse_a_replayed_nonce_and_an_expired_body()
    {
        // Encrypted once and posted twice, so both posts carry the same nonce.
        var encrypted = AESTools.Encrypt(Platform.Json.JsonMapper.ToJson(new PostBody("/sdk/event")));
        Assert.True(PostOnce(MXPASdkMgr.SDK_EVENT_URL, encrypted).Success);
        Assert.Equal(403, PostOnce(MXPASdkMgr.SDK_EVENT_URL, encrypted).StatusCode);

        // The client lets a body live for 300 seconds. With the server 301 ahead it expired one
        // second ago, although it was only just built and its nonce is new.
        Server.Options.Clock = () => DateTimeOffset.UtcNow.AddSeconds(301);
        var late = PostOnce(MXPASdkMgr.SDK_EVENT_URL, AESTools.Encrypt(Platform.Json.JsonMapper.ToJson(new PostBody("/sdk/event"))));

        Assert.Equal(403, late.StatusCode);
        Assert.Equal(new[] { "accepted", "repeated nonce", "expired" }, Server.Store.Requests().Select(r => r.Outcome == "accepted" ? r.Outcome : r.Detail));
    }

    /// <summary>
    /// Report routes let an expired body pass, so the bound on the far side has to be checked there
    /// separately, which is why both kinds of route are listed.
    /// </summary>
    [Theory]
    [InlineData(PublisherRoutes.BehaviourConfig)]
    [InlineData(PublisherRoutes.AppReport)]
    public void A_body_that_expires_far_beyond_the_clients_five_minutes_is_refused_on_every_route(string route)
    {
        // The server's clock ten years behind the client's: a correctly signed body that expires ten years ahead.
        Server.Options.Clock = () => DateTimeOffset.UtcNow.AddYears(-10);
        var body = route == PublisherRoutes.BehaviourConfig
            ? AESTools.Encrypt(Platform.Json.JsonMapper.ToJson(new PostBody("/sdk/event")))
            : ReportBody("b_entry_page");

        Assert.Equal(403, PostOnce(Url(route), body).StatusCode);
        Assert.Equal("expiry too far ahead", Server.Store.Requests(route).Single().Detail);
        Assert.Empty(Server.Store.Reports());
    }

    [Fact]
    public async Task Channel_icons_are_addressed_from_the_servers_own_origin_whatever_the_host_header_says()
    {
        var body = new NewPostBody("", new DS(MXPASdkMgr.Instance.netUrl!._NetUrlData!.GetLocalData("")));
        using var client = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, Url(PublisherRoutes.CashOutChannels + "?pkg=" + MXPASdkMgr.PACKAGE_NAME))
        {
            Content = new StringContent(AESTools.Encrypt(Platform.Json.JsonMapper.ToJson(body))),
        };
        // The post is made with HttpClient directly because the Host header has to differ from the
        // address connected to.
        request.Headers.Host = "evil.example";

        using var response = await client.SendAsync(request);
        var envelope = Open(await response.Content.ReadAsStringAsync());

        var pictures = envelope["data"]!["channel_list"]!.Select(c => (string?)c["channel_pic"]).ToArray();
        // Assert.All passes on an empty list, so this makes sure that there are icons to check.
        Assert.NotEmpty(pictures);
        Assert.All(pictures, p => Assert.StartsWith(Server.BaseUrl + "/icons/", p, StringComparison.Ordinal));
    }

    [Fact]
    public void A_client_clock_a_little_ahead_is_accepted()
    {
        // The client's 300 seconds look like 330 to this server, still within the 360 it allows.
        Server.Options.Clock = () => DateTimeOffset.UtcNow.AddSeconds(-30);

        Assert.True(PostOnce(MXPASdkMgr.SDK_EVENT_URL, AESTools.Encrypt(Platform.Json.JsonMapper.ToJson(new PostBody("/sdk/event")))).Success);
    }

    [Fact]
    public void Report_routes_accept_an_expired_body_from_the_queue()
    {
        var body = ReportBody("b_entry_page");
        // A queued report is re-sent with the body it was first built with, so after three days
        // its expiry is long past. Refusing it would lose reports from devices that were offline.
        Server.Options.Clock = () => DateTimeOffset.UtcNow.AddDays(3);

        Assert.True(PostOnce(MXPASdkMgr.APP_REPORT_URL, body).Success);
        Assert.Single(Server.Store.Reports("b_entry_page"));
    }

    [Theory]
    [InlineData("not base64 at all")]
    [InlineData("")]
    public void A_body_that_is_not_cipher_text_gets_400(string body)
    {
        var result = PostOnce(MXPASdkMgr.APP_REPORT_URL, body);

        // The answer is 400 and not 403: the body cannot be decrypted, so there is no signature to
        // judge.
        Assert.Equal(400, result.StatusCode);
        Assert.Empty(Server.Store.Reports());
    }

    [Fact]
    public void An_unsigned_report_is_rejected()
    {
        // The body decrypts and holds a proper payload, so the missing query is the only ground
        // left for refusing it.
        var body = AESTools.Encrypt("{\"payload\":[{\"event_name\":\"x\"}],\"query\":null}");

        Assert.Equal(403, PostOnce(MXPASdkMgr.CORE_REPORT_URL, body).StatusCode);
        Assert.Equal("no signed query", Server.Store.Requests().Single().Detail);
    }

    /// <summary>
    /// Wrong shapes of the payload come first, then entries whose event_name is a number, an object
    /// or missing. An event_name of null is not among them, as such a report is kept.
    /// </summary>
    public static TheoryData<string, string> NotReports() => new()
    {
        { "[]", "payload is not an array of one object" },
        { "[{\"event_name\":\"a\"},{\"event_name\":\"b\"}]", "payload is not an array of one object" },
        { "[\"b_launch_app\"]", "payload is not an array of one object" },
        { "{\"event_name\":\"a\"}", "payload is not an array of one object" },
        { "null", "payload is not an array of one object" },
        { "[{\"event_name\":7}]", "event_name is not text" },
        { "[{\"event_name\":{\"a\":1}}]", "event_name is not text" },
        { "[{\"device_id\":\"x\"}]", "event_name is not text" },
    };

    /// <summary>A signed body whose payload is not one report entry carries no report: 400, recorded, nothing kept.</summary>
    [Theory]
    [MemberData(nameof(NotReports))]
    public void Report_routes_refuse_a_signed_body_that_carries_no_report(string payload, string reason)
    {
        // The query is properly signed, so the refusal comes from the payload and the status is
        // 400, not 403.
        var body = SignedBodyWithPayload(payload);

        Assert.Equal(400, PostOnce(MXPASdkMgr.AD_REPORT_URL, body).StatusCode);
        Assert.Equal(("rejected", reason), Server.Store.Requests(PublisherRoutes.AdReport).Select(r => (r.Outcome, r.Detail)).Single());
        Assert.Empty(Server.Store.Reports());
    }

    [Fact]
    public void A_report_without_a_name_is_kept()
    {
        // The name is present with the value null, which the server takes. Leaving the key out
        // altogether is refused as "event_name is not text".
        var body = SignedBodyWithPayload("[{\"event_name\":null,\"a\":\"1\"}]");

        Assert.True(PostOnce(MXPASdkMgr.APP_REPORT_URL, body).Success);
        Assert.Null(Server.Store.Reports().Single().EventName);
    }

    /// <summary>An encrypted body with the given payload JSON as it is and the signed query of route "".</summary>
    private static string SignedBodyWithPayload(string payloadJson)
    {
        // The query is made the way the client makes it, so the signature holds whatever the
        // payload is.
        var query = MidCenterMgr.ConvertLocalDataToMid(MXPASdkMgr.Instance.netUrl!._NetUrlData!.GetLocalData(string.Empty));
        // The payload goes in as raw JSON, so that shapes the client's own classes would not
        // produce can be sent. The query is a string value and needs JsonConvert to quote and
        // escape it.
        return AESTools.Encrypt("{\"payload\":" + payloadJson + ",\"query\":" + Newtonsoft.Json.JsonConvert.ToString(query) + "}");
    }

    [Fact]
    public void Referrer_match_reaches_the_caller_and_signs_for_m_config()
    {
        ReferMatchReceive? received = null;
        NewConfig.reportRefer(data => received = data);

        Assert.True(Pump(() => received is not null));
        // The device id comes back through the server's answer, so the whole way out and back is
        // covered, decryption included.
        Assert.Equal(MXPASdkMgr.Instance.GetDeviceId(), received!.device_id);
        Assert.Equal("accepted", Server.Store.Requests(PublisherRoutes.ReferrerMatch).Single().Outcome);
    }

    [Fact]
    public void Referrer_match_without_data_passes_nothing_on()
    {
        Server.Faults.Set(PublisherRoutes.ReferrerMatch, PublisherFault.DataNull);
        var calls = 0;
        NewConfig.reportRefer(_ => calls++);

        // The request is counted before its answer is handled, so the log line is awaited too; it
        // shows that the client has dealt with the result.
        Assert.True(Pump(() => Server.Store.Requests(PublisherRoutes.ReferrerMatch).Count == 1 && Log.Contains("reportRefer ipResult :")));
        // A few more frames give a late callback the chance to show before the count is checked.
        EngineLoopSteps(5);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Transport_hands_any_200_body_on_unchanged_and_takes_500_as_failure()
    {
        // The faults are used up in the order added, one for each of the three exchanges below.
        Server.Faults.Add(PublisherRoutes.BehaviourConfig, PublisherFault.EmptyBody)
            .Add(PublisherRoutes.BehaviourConfig, PublisherFault.GarbageBody)
            .Add(PublisherRoutes.BehaviourConfig, PublisherFault.Status500);

        // An empty answer is still a success and arrives as an empty string, with no error beside
        // it.
        Assert.Equal((string.Empty, (string?)null), Exchange(MXPASdkMgr.SDK_EVENT_URL, new PostBody("/sdk/event")));
        Assert.Equal(("<html>not an answer</html>", (string?)null), Exchange(MXPASdkMgr.SDK_EVENT_URL, new PostBody("/sdk/event")));
        Assert.Equal(((string?)null, "HTTP/1.1 500 Internal Server Error"), Exchange(MXPASdkMgr.SDK_EVENT_URL, new PostBody("/sdk/event")));
        Assert.True(Log.Contains("!!!!Connect Error:HTTP/1.1 500 Internal Server Error " + MXPASdkMgr.SDK_EVENT_URL));
    }

    [Fact]
    public void A_hanging_server_takes_the_failure_path_after_30_seconds_of_engine_time()
    {
        Server.Faults.Set(PublisherRoutes.BehaviourConfig, PublisherFault.Hang);
        string? error = null;
        var answered = false;
        // The timeout is measured in engine time, which moves with the stepped frames, so the test
        // need not wait 30 real seconds.
        var sentAt = Platform.Engine.GameClock.RealTime;
        new NetMidCenter().SendToMid(MXPASdkMgr.SDK_EVENT_URL, new PostBody("/sdk/event"), _ => answered = true, e => error = e);
        // The post must have reached the server before time jumps ahead, so that the server's
        // silence is what runs into the timeout.
        Assert.True(Pump(() => Server.Store.Requests(PublisherRoutes.BehaviourConfig).Count == 1));

        // One step of 28 seconds stays short of the limit. The half-second frames that follow then
        // pass 30 by at most one frame, which explains the upper bound of 30.6.
        Platform.Engine.EngineLoop.Step(28f);
        Assert.Null(error);
        Assert.True(Pump(() => error is not null, frameSeconds: 0.5f));
        Assert.InRange(Platform.Engine.GameClock.RealTime - sentAt, 30.0, 30.6);
        Assert.Equal(PublisherPost.TimeoutError, error);
        // The failure replaces the answer: the success callback must not have run as well.
        Assert.False(answered);
    }

    [Fact]
    public async Task A_refused_connection_and_a_stopped_server_are_connection_failures()
    {
        Server.Faults.Set(PublisherRoutes.AppReport, PublisherFault.Refuse, 1);
        var refused = PostOnce(MXPASdkMgr.APP_REPORT_URL, ReportBody("x"));

        Assert.False(refused.Success);
        // A status of 0 means that no HTTP answer came at all, which sets this apart from a 500.
        Assert.Equal(0, refused.StatusCode);

        var url = MXPASdkMgr.APP_REPORT_URL;
        var body = ReportBody("y");
        await Server.StopAsync();
        var stopped = PostOnce(url, body);

        Assert.False(stopped.Success);
        Assert.Equal(0, stopped.StatusCode);
        Assert.NotEqual(string.Empty, stopped.Error);
    }

    [Fact]
    public void Two_requests_in_one_frame_each_post_once_and_call_back_independently()
    {
        var answers = new List<string>();
        var netMid = new NetMidCenter();
        // Both calls are made on one NetMidCenter before any frame runs, so state shared between
        // them would mix up the callbacks.
        netMid.SendToMid(MXPASdkMgr.SDK_EVENT_URL, new PostBody("/sdk/event"), _ => answers.Add("event"), _ => answers.Add("event failed"));
        netMid.SendToMid(MXPASdkMgr.SDK_CONFIG_URL, new NewPostBody("/m_config", new DS()), _ => answers.Add("config"), _ => answers.Add("config failed"));

        Assert.True(Pump(() => answers.Count == 2));
        // Sorted before comparing, because either answer may arrive first.
        Assert.Equal(new[] { "config", "event" }, answers.OrderBy(a => a));
        Assert.Equal(2, Server.Store.Requests().Count(r => r.Outcome == "accepted"));
    }

    private static void EngineLoopSteps(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Platform.Engine.EngineLoop.Step(1f / 60f);
        }
    }

    /// <summary>
    /// Swaps the value of one key and leaves the rest of the query as it is. The key has to be
    /// present and stand neither first nor last, since its value is found between "&amp;key=" and
    /// the next "&amp;". In "a=1&amp;nonce_str=x&amp;z=2" the match is at 3, the value starts at 3
    /// + 9 + 2 = 14 and ends before 15.
    /// </summary>
    private static string ReplaceValue(string query, string key, string value)
    {
        var start = query.IndexOf("&" + key + "=", StringComparison.Ordinal) + key.Length + 2;
        var end = query.IndexOf('&', start);
        return query[..start] + value + query[end..];
    }
}
