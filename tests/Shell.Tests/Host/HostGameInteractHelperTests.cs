/*
 * Checks the host's game helper class, whose static methods return a value directly or answer
 * later with a message to a named scene object. Start installs the host and creates that object
 * with a Receiver, which notes each message's name and argument. Tests call the helper through
 * JavaBridge, use Settle to let messages arrive, and compare the list. HostScript sets the answers
 * per method, so null, the text "null" and numbers can be told apart.
 */
using Host;
using MXPASdk;
using Platform.Engine;
using Platform.Java;

namespace ShellTests.Host;

[Collection("Engine")]
public sealed class HostGameInteractHelperTests : HostTestBase
{
    private const string Helper = HostBridgeNames.GameInteractHelperClass;

    private Receiver _receiver = null!;

    private void Start(HostScript? script = null)
    {
        Install(script);
        // The object must carry GameReceiverName and exist before the helper is made, because
        // making the helper already sends a message.
        _receiver = new SceneObject(HostApplication.GameReceiverName).AddComponent<Receiver>();
    }

    [Fact]
    public void Making_the_helper_sends_the_consent_message_from_a_host_thread()
    {
        Start();

        JavaBridge.NewObject(Helper);
        // Nothing has arrived when the constructor call returns; the message is delivered only
        // while settling.
        Assert.Empty(_receiver.Messages);
        Settle();

        Assert.Equal(new[] { "onAgreeAlready" }, _receiver.Messages.Select(m => m.Method));
    }

    /// <summary>
    /// The scripted value is itself the name of the message to send, and an empty value means that
    /// none is sent.
    /// </summary>
    [Theory]
    [InlineData("onRefuseAndExist", "onRefuseAndExist")]
    [InlineData("", null)]
    public void The_consent_message_is_scripted(string value, string? expected)
    {
        Start(new HostScript().Set(HostServices.HelperConsent, ServiceScript.Now(value)));

        JavaBridge.NewObject(Helper);
        Settle();

        Assert.Equal(expected is null ? Array.Empty<string>() : new[] { expected }, _receiver.Messages.Select(m => m.Method));
    }

    [Fact]
    public void Rewarded_video_of_the_helper_answers_with_native_messages()
    {
        Start(new HostScript { VideoSeconds = 1 });

        JavaBridge.CallStatic(Helper, "showRewardVideoAd", """{"is_force":true}""");
        Settle();
        // One second plays the whole scripted video, so closing it afterwards counts as a reward.
        Settle(1f);
        Host.Screen.Find<RewardedVideoOverlay>()!.Close();
        Settle();
        Settle();

        Assert.Equal(new[] { "onVideoOpenSuccess", "onVideoFinish", "onVideoClose" }, _receiver.Messages.Select(m => m.Method));
        // The helper wraps the result in a "data" object, unlike the ad listener's close text,
        // which holds isReward at the top level.
        Assert.Equal("""{"data":{"isReward":true}}""", _receiver.Messages[2].Argument);
        Assert.Equal("""{"is_force":true}""", Host.Calls.Of("showRewardVideoAd").Single()[0]);
    }

    [Fact]
    public void Value_methods_return_their_texts_and_numbers_with_the_scripted_forms()
    {
        Start(new HostScript()
            .Set(HostServices.Helper("getHSToken"), ServiceScript.Now("null"))
            .Set(HostServices.Helper("requestTDId"), ServiceScript.Null())
            .Set(HostServices.Helper("getActivityNumByDate"), ServiceScript.Now("4")));

        // The four letters "null" and a real null are different answers, and the bridge keeps them
        // apart.
        Assert.Equal("null", JavaBridge.CallStatic<string>(Helper, "getHSToken"));
        Assert.Null(JavaBridge.CallStatic<string>(Helper, "requestTDId"));
        // The scripted text "4" is turned into the number the method returns.
        Assert.Equal(4, JavaBridge.CallStatic<int>(Helper, "getActivityNumByDate", "2024-06-01"));
        // These two methods have no scripted answer, so the host's own texts come back.
        Assert.Contains("\"up_h\":true", JavaBridge.CallStatic<string>(Helper, "getConfig"));
        Assert.Contains("\"device_id\"", JavaBridge.CallStatic<string>(Helper, "getClientInfo"));
    }

    [Fact]
    public void Helper_methods_check_their_java_types()
    {
        Start();

        // Numbers sent as text are refused: "300" for the duration here, and "1" for the third
        // argument of the web dialog below.
        Assert.Throws<JavaBridgeException>(() => JavaBridge.CallStatic(Helper, "setVibrator", "300"));
        Assert.Throws<JavaBridgeException>(() => JavaBridge.CallStatic(Helper, "openWebViewDialog", "t", "u", "1", "k"));
        Assert.Throws<JavaBridgeException>(() => JavaBridge.CallStatic(Helper, "closeSplash"));

        // The same two methods accept the calls once the numbers are sent as int, which shows that
        // the type alone was at fault.
        JavaBridge.CallStatic(Helper, "setVibrator", 300);
        JavaBridge.CallStatic(Helper, "openWebViewDialog", "Help", "https://help.example", 1, "kefu");
        Assert.Equal(300, Host.Screen.LastVibration!.Milliseconds);
        Assert.Equal(("Help", "https://help.example"), (Host.Screen.Find<WebPageOverlay>()!.Title, Host.Screen.Find<WebPageOverlay>()!.Url));
    }

    [Fact]
    public void Login_and_id_requests_answer_later_by_message_and_the_splash_closes_on_request()
    {
        Start();

        JavaBridge.CallStatic(Helper, "wxLogin");
        JavaBridge.CallStatic(Helper, "requestSMId");
        JavaBridge.CallStatic(Helper, "ysdkLogin");
        JavaBridge.CallStatic(Helper, "loadSplashAd", 120);
        // The splash is on the screen as soon as the call returns, before any settling.
        Assert.NotNull(Host.Screen.Find<SplashAdOverlay>());
        JavaBridge.CallStatic(Helper, "FinishCustomSplash");
        Settle();

        // The answers keep the order of the requests. Showing and closing the splash sends no
        // message, so only three are listed.
        Assert.Equal(new[] { "onGetWechatCode", "getSMId", "onYSDKLoginSuccess" }, _receiver.Messages.Select(m => m.Method));
        Assert.Null(Host.Screen.Current);
    }

    /// <summary>
    /// The host picks a method by the message name, so the names here must match it exactly, odd
    /// casing included. Methods without a parameter note a null argument.
    /// </summary>
    private sealed class Receiver : Component
    {
        public List<(string Method, string? Argument)> Messages { get; } = new();

        public void onAgreeAlready() => Messages.Add(("onAgreeAlready", null));

        public void onRefuseAndExist() => Messages.Add(("onRefuseAndExist", null));

        public void onVideoOpenSuccess() => Messages.Add(("onVideoOpenSuccess", null));

        public void onVideoFinish(string json) => Messages.Add(("onVideoFinish", json));

        public void onVideoClose(string json) => Messages.Add(("onVideoClose", json));

        public void onVideoFailed() => Messages.Add(("onVideoFailed", null));

        public void onGetWechatCode(string code) => Messages.Add(("onGetWechatCode", code));

        public void getSMId(string id) => Messages.Add(("getSMId", id));

        public void onYSDKLoginSuccess() => Messages.Add(("onYSDKLoginSuccess", null));
    }
}
