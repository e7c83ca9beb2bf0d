/*
 * Exercises the two start-up requests, the system configuration on "dlu" and the resource host on
 * "yvl8", against a loopback server that records each request with its outcome. The facade is
 * started on the no-SDK binding after the base class has brought up the server and runtime. Tests
 * script an answer or a fault, start the request through OnMain, and step frames with Await until
 * it ends. They then compare the result, the recorded request, Constant and the log.
 */
using AES;
using GameMain;
using Main;
using Platform.Engine;
using Platform.Framework;
using Platform.Json;
using Platform.Tasks;
using SDK;
using Servers.HotUpdate;
using Servers.Publisher;

namespace ServersTests.HotUpdate;

[Collection("Engine")]
public class HotUpdateHttpTests : HotUpdateTestBase
{
    /// <summary>
    /// The token expected from the no-SDK binding; it must appear in the request and must not
    /// appear in the log.
    /// </summary>
    private const string NoSdkToken = "4817203956";

    public override async Task InitializeAsync()
    {
        // The base call comes first: it starts the server and resets the runtime in which the
        // facade is then set up.
        await base.InitializeAsync();
        StartFacade();
    }

    /// <summary>The facade on the no-SDK binding, as a build without the platform SDK runs it.</summary>
    internal static void StartFacade()
    {
        new SceneObject("receiver").AddComponent<SdkCallGame>();
        SdkManager.Init(new NoSdk());
    }

    /// <summary>
    /// Steps frames until the task ends, since the request makes progress with the engine loop;
    /// frameSeconds sets how much engine time each frame covers. GetResult rethrows a failure as
    /// the original exception, not wrapped in an AggregateException.
    /// </summary>
    private static T Await<T>(Task<T> task, float frameSeconds = 1f / 60f)
    {
        Assert.True(LoopbackTestBase.Pump(() => task.IsCompleted, frameSeconds), "the request never ended");
        return task.GetAwaiter().GetResult();
    }

    private static Task<T> OnMain<T>(Func<Task<T>> request) => MainThreadTasks.RunOnMainThread(request);

    private static HotUpdateReq Request() => new() { box_pkg_name = "com.example", channel_name = "google", device_id = "dev", cy = Constant.region };

    /// <summary>
    /// The rows follow a logical OR: the switch ends up true if it was true before or the answer
    /// says reviewer, so true with a false answer stays true.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, true)]
    public void The_system_configuration_may_raise_the_review_switch_but_never_clears_it(bool before, bool isReviewer, bool after)
    {
        Constant.forbid_red_envelope = before;
        Server.Options.SystemConfig = new SystemConfigAnswer { is_reviewer = isReviewer };

        Assert.True(Await(OnMain(HotUpdateHttp.GetSystemConfig)));

        Assert.Equal(after, Constant.forbid_red_envelope);
    }

    [Fact]
    public void A_system_configuration_request_carries_the_token_and_the_parameters_signed_for_its_route()
    {
        Assert.True(Await(OnMain(HotUpdateHttp.GetSystemConfig)));

        var request = Assert.Single(Server.Requests("/" + HotUpdateHttp.configCmd));
        Assert.Equal("accepted", request.Outcome);
        Assert.Equal(new[] { "dev_token", "l_params" }, request.Business!.Properties().Select(p => p.Name));
        Assert.Equal(NoSdkToken, (string?)request.Business["dev_token"]);
        var info = HotUpdateHttp.ClientData.ClientInfo!;
        // The parameters use the very object the facade hands out, so the device id in the request
        // can be compared with it directly.
        Assert.Same(SdkManager.GetClientInfo(), info);
        Assert.Equal(info.device_id, (string?)request.Business["l_params"]!["device_id"]);
        // Computes the signature again from the client's values. The et and nonce_str values
        // differ between requests, so they are read back from the recorded request; the route name
        // is the first input.
        Assert.Equal(
            SdkManager.Ngister("dlu", info.version_name, info.channel_name, info.device_id, (long)request.Business["l_params"]!["et"]!, (string?)request.Business["l_params"]!["nonce_str"], AESTools.RealKey),
            (string?)request.Business["l_params"]!["ngister"]);
        Assert.True(Log.Contains("post ===> " + Server.BaseUrl + "/dlu", LogLevel.Info));
        Assert.True(Log.Contains("postEnd 解密 ===> " + Server.BaseUrl + "/dlu", LogLevel.Info));
        // The request and its answer are logged, but neither the token nor the device id may show
        // up there.
        Assert.DoesNotContain(NoSdkToken, Log.AllText, StringComparison.Ordinal);
        Assert.DoesNotContain(info.device_id!, Log.AllText, StringComparison.Ordinal);
    }

    [Fact]
    public void An_empty_system_configuration_is_a_result_that_changes_nothing()
    {
        Server.Options.SystemConfig = new SystemConfigAnswer { activate = false };
        Constant.forbid_red_envelope = false;

        // True means that an answer arrived, not that it changed something: an inactive
        // configuration still counts as a result.
        Assert.True(Await(OnMain(HotUpdateHttp.GetSystemConfig)));
        Assert.False(Constant.forbid_red_envelope);
    }

    [Fact]
    public void The_resource_host_request_carries_its_own_fields_and_yields_the_host()
    {
        var result = Await(OnMain(() => HotUpdateHttp.Update(Request())));

        Assert.Equal(Server.ResourceUrl, result!.url);
        var request = Assert.Single(Server.Requests("/" + HotUpdateHttp.updateCmd));
        Assert.Equal("accepted", request.Outcome);
        // The request's own fields sit at the top level beside dev_token and l_params. Names are
        // sorted before the comparison, so their order in the body does not matter here.
        Assert.Equal(
            new[] { "box_pkg_name", "channel_name", "cy", "dev_token", "device_id", "l_params" },
            request.Business!.Properties().Select(p => p.Name).Order());
        Assert.Equal("com.example", (string?)request.Business["box_pkg_name"]);
    }

    [Fact]
    public void The_server_refuses_parameters_signed_for_another_route()
    {
        // Signed for "dlu" but posted to "/yvl8" below. The post goes straight through
        // HttpService, because HotUpdateHttp.Update would sign for its own route.
        var envelope = HotUpdateHttp.ClientData.GetCommonData("dlu", Request());
        var body = AESTools.Encrypt(JsonMapper.ToJson(envelope));
        var answer = Await(OnMain(() => Platform.Http.HttpService.PostAsync(Server.BaseUrl + "/yvl8", body)));

        Assert.Equal(403, answer.StatusCode);
        Assert.Equal("bad signature", Assert.Single(Server.Requests("/yvl8")).Reason);
    }

    /// <summary>
    /// In the expected text {0} becomes the route name, and an empty text means that no error may
    /// be logged. The rows with a fault keep the code at 1; the last has no fault and answers with
    /// code 7, so "{0} error code 7" is expected as "dlu error code 7".
    /// </summary>
    [Theory]
    [InlineData(PublisherFault.Status500, 1, "/{0} failed: ProtocolError")]
    [InlineData(PublisherFault.Refuse, 1, "/{0} failed: ConnectionError")]
    [InlineData(PublisherFault.EmptyBody, 1, "")]
    [InlineData(PublisherFault.DataNull, 1, "{0} msg.data is null 1")]
    [InlineData(null, 7, "{0} error code 7")]
    public void A_request_that_gets_no_result_yields_nothing(PublisherFault? fault, int code, string error)
    {
        if (fault is { } scripted)
        {
            Server.Faults.Set("/dlu", scripted);
            Server.Faults.Set("/yvl8", scripted);
        }

        Server.Options.Code = code;
        Constant.forbid_red_envelope = false;
        // The answer would raise the switch if it were applied, so the switch staying false shows
        // that a failed request leaves it alone.
        Server.Options.SystemConfig = new SystemConfigAnswer { is_reviewer = true };

        Assert.False(Await(OnMain(HotUpdateHttp.GetSystemConfig)));
        Assert.Null(Await(OnMain(() => HotUpdateHttp.Update(Request()))));

        Assert.False(Constant.forbid_red_envelope);
        var errors = Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
        if (error.Length == 0)
        {
            Assert.Empty(errors);
            return;
        }

        Assert.Contains(errors, e => e.Contains(string.Format(error, "dlu"), StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains(string.Format(error, "yvl8"), StringComparison.Ordinal));
    }

    [Fact]
    public void An_answer_that_does_not_decrypt_fails_the_request_with_its_error()
    {
        Server.Faults.Set("/dlu", PublisherFault.GarbageBody);

        // Pumped by hand because Await would rethrow the failure, while this test needs the
        // finished task to look at its exception.
        var task = OnMain(HotUpdateHttp.GetSystemConfig);
        Assert.True(LoopbackTestBase.Pump(() => task.IsCompleted));

        Assert.IsType<FormatException>(task.Exception!.GetBaseException());
    }

    [Fact]
    public void A_server_that_takes_longer_than_five_seconds_gives_no_result_after_five_seconds_of_the_engine_clock()
    {
        Server.Faults.Set("/dlu", PublisherFault.Hang);
        var started = GameClock.RealTime;
        var wall = System.Diagnostics.Stopwatch.StartNew();

        // Half-second frames bring the engine clock to five seconds in about ten steps. The range
        // up to 6.0 leaves room for the frames around the limit, and the stopwatch shows that far
        // less real time went by.
        Assert.False(Await(OnMain(HotUpdateHttp.GetSystemConfig), frameSeconds: 0.5f));

        Assert.InRange(GameClock.RealTime - started, 5.0, 6.0);
        Assert.True(wall.Elapsed < TimeSpan.FromSeconds(5), "the time-out ran on the wall clock");
        Assert.True(Log.Contains("Request timeout", LogLevel.Error));
    }

    [Fact]
    public void Each_request_carries_a_new_nonce()
    {
        Await(OnMain(HotUpdateHttp.GetSystemConfig));
        Await(OnMain(HotUpdateHttp.GetSystemConfig));

        var nonces = Server.Requests("/dlu").Select(r => (string?)r.Business!["l_params"]!["nonce_str"]).ToArray();
        Assert.Equal(2, nonces.Distinct().Count());
        // Both requests must also be accepted, which shows that each signature matches its own
        // nonce.
        Assert.All(Server.Requests("/dlu"), r => Assert.Equal("accepted", r.Outcome));
    }
}
