/*
 * Checks that the answer modes of a HostScript reach shell code that calls the host through
 * JavaBridge. Callback services answer on a RecordingProxy from a host thread, so those tests call
 * Settle before reading it; value commands return their answer, or throw, inside the call. Delays,
 * repeats, timed messages and resends run on the engine clock, which moves only when a test steps
 * it, so the seconds given to Settle decide what is due. Host.Script can be changed after Install,
 * and later calls follow the new setting.
 */
using Host;
using MXPASdk;
using Newtonsoft.Json.Linq;
using Platform.Engine;
using Platform.Java;

namespace ShellTests.Host;

[Collection("Engine")]
public sealed class HostScriptedModesTests : HostTestBase
{
    /// <summary>
    /// Returns the listener right after the call, usually before an answer has come; the caller
    /// steps the engine and then reads Calls. In a throwing mode the exception leaves this method
    /// and no listener is returned.
    /// </summary>
    private RecordingProxy FetchReferrer()
    {
        var listener = new RecordingProxy(HostBridgeNames.ReferrerManager.Listener);
        JavaBridge.CallStatic(HostBridgeNames.ReferrerManager.Class, HostBridgeNames.ReferrerManager.FetchReferrerData, JavaBridge.CurrentActivity, listener);
        return listener;
    }

    /// <summary>
    /// The text "default" is a marker that the test replaces with
    /// HostApplication.DefaultReferrerJson. In the error case the script gives no text, so
    /// SERVICE_UNAVAILABLE is the host's own default.
    /// </summary>
    public static TheoryData<string, string?, string?> CallbackModes() => new()
    {
        // mode, expected method (null: no answer), expected text
        { "now", "onDataSuccess", "default" },
        { "never", null, null },
        { "error", "onDataError", "SERVICE_UNAVAILABLE" },
        { "empty", "onDataSuccess", "" },
        { "null", "onDataSuccess", null },
    };

    [Theory]
    [MemberData(nameof(CallbackModes))]
    public void Each_mode_of_a_callback_service_reaches_the_caller(string mode, string? method, string? text)
    {
        // With two dollar signs, only double braces insert a value, so the single braces of the
        // JSON can stay as they are. Going through Parse also checks the spelling of each mode
        // name.
        Install(HostScript.Parse($$"""{ "services": { "TornValeReferrerManager.fetchReferrerData": { "mode": "{{mode}}" } } }"""));

        var listener = FetchReferrer();
        Settle();

        if (method is null)
        {
            Assert.Empty(listener.Calls);
            return;
        }

        var call = Assert.Single(listener.Calls);
        Assert.Equal(method, call.Method);
        // The host calls the listener from one of its own threads, so a listener must not assume
        // that it runs on the main thread.
        Assert.NotEqual(EngineLoop.MainThreadId, call.ThreadId);
        Assert.Equal(text == "default" ? HostApplication.DefaultReferrerJson : text, call.Args[0]);
    }

    [Fact]
    public void Delayed_answer_waits_for_real_time_on_the_engine_clock_three_seconds_by_default_or_a_manual_trigger()
    {
        // The steps add up to 1.0 + 0.9 = 1.9 s, just short of the 2 s delay, and then 2.1 s, just
        // past it.
        Install(new HostScript().Set(HostServices.FetchReferrerData, ServiceScript.After(2.0, """{"referrerUrl":"x"}""")));

        var listener = FetchReferrer();
        Settle(1.0f);
        Settle(0.9f);
        Assert.Empty(listener.Calls);
        Settle(0.2f);
        Assert.Equal("""{"referrerUrl":"x"}""", Assert.Single(listener.Calls).Args[0]);

        // This borrows a parsed delay entry that has no delaySeconds, so the default of 3 s
        // applies: nothing at 2.9 s, an answer at 3.1 s.
        Host.Script.Set(HostServices.FetchReferrerData, HostScript.Parse("""{ "services": { "tornvaleInfo": { "mode": "delay" } } }""").For("tornvaleInfo"));
        var unnamed = FetchReferrer();
        Settle(2.9f);
        Assert.Empty(unnamed.Calls);
        Settle(0.2f);
        Assert.Single(unnamed.Calls);

        var second = FetchReferrer();
        // ExpireDelays makes the waiting answer due at once, so a single frame is enough in place
        // of 3 s.
        Host.ExpireDelays();
        Settle();
        Assert.Single(second.Calls);
        Assert.True(Host.IsIdle);
    }

    [Fact]
    public void A_repeated_answer_calls_back_again_right_after_or_after_its_repeat_delay()
    {
        // Without a repeat delay, both answers arrive within the same settled frame.
        Install(new HostScript().Set(HostServices.FetchReferrerData, ServiceScript.Now().Twice()));
        var twice = FetchReferrer();
        Settle();
        Assert.Equal(new[] { "onDataSuccess", "onDataSuccess" }, twice.Methods);

        // Repeat counts the first answer too, so 3 means two more, 2 s apart. The clock reads 1.9,
        // 2.1 and 4.1 s for one, two and three calls, and 5 s more adds none.
        Host.Script.Set(HostServices.FetchReferrerData, new ServiceScript { Repeat = 3, RepeatDelaySeconds = 2 });
        var later = FetchReferrer();
        Settle(1.9f);
        Assert.Single(later.Calls);
        Settle(0.2f);
        Assert.Equal(2, later.Calls.Count);
        Settle(2.0f);
        Assert.Equal(3, later.Calls.Count);
        Settle(5.0f);
        Assert.Equal(3, later.Calls.Count);
        Assert.True(Host.IsIdle);
    }

    /// <summary>Records the messages it receives, as a named scene object's component.</summary>
    private sealed class MessageRecorder : Component
    {
        public List<string> Received { get; } = new();

        /// <summary>
        /// Messages find their receiver method by name, so the method names here must match the
        /// Method texts in the script exactly, including the small first letter.
        /// </summary>
        public void onAgreeAlready() => Received.Add(nameof(onAgreeAlready));

        public void onGetConfig(string json) => Received.Add(nameof(onGetConfig) + " " + json);
    }

    [Fact]
    public void The_scripts_own_messages_go_out_from_a_host_thread_at_their_times_after_the_install()
    {
        // The script's messages name no object, and they arrive at the scene object called
        // QKGameManager.
        var receiver = new SceneObject("QKGameManager").AddComponent<MessageRecorder>();
        // The clock is moved 5 s before the install on purpose. If times counted from the start of
        // the clock, the message set for 10 s would come 5 s after the install and fail the check
        // below.
        EngineLoop.Step(5f);
        var script = new HostScript();
        script.Messages.Add(new TimedMessage { AtSeconds = 0, Method = "onAgreeAlready" });
        // The argument is broken JSON to show that the host passes the text on without parsing it.
        script.Messages.Add(new TimedMessage { AtSeconds = 10, Method = "onGetConfig", Argument = "{not json" });
        Install(script);

        Settle();
        Settle();
        Assert.Equal(new[] { "onAgreeAlready" }, receiver.Received);
        // The clock is now about 9.55 s after the install, frames included, and the next pair of
        // steps takes it to about 10.07 s. The extra frame after each long step gives a message
        // sent from the host thread time to reach the object.
        Settle(9.5f);
        Settle();
        Assert.Single(receiver.Received);
        Settle(0.5f);
        Settle();
        Assert.Equal(new[] { "onAgreeAlready", "onGetConfig {not json" }, receiver.Received);
    }

    [Fact]
    public void An_ad_event_the_sdk_does_not_acknowledge_is_sent_again_after_the_resend_time_three_times_at_most()
    {
        // Acknowledgements fail at first. The second event is acknowledged once under that script
        // and again after the switch to Now, and must end as acknowledged with a single send.
        Install(new HostScript { AdEventResendSeconds = 2 }.Set(HostServices.OnAdEventAck, ServiceScript.Failing()));
        // The scene has no MXPASdkMgr object, so a send leaves a log entry about the missing
        // object; the last check counts those entries.
        var unacknowledged = Host.SendAdEvent("ad_click");
        var acknowledged = Host.SendAdEvent("ad_impression");
        JavaBridge.CallStatic(Core + ".AdUtils", "onAdEventAck", acknowledged.MsgId);
        Host.Script.Set(HostServices.OnAdEventAck, ServiceScript.Now());
        JavaBridge.CallStatic(Core + ".AdUtils", "onAdEventAck", acknowledged.MsgId);

        // Five steps of 2.1 s leave room for five resends at 2 s, so a total of 4 sends, the first
        // plus three more, shows the limit and not a lack of time.
        for (var i = 0; i < 5; i++)
        {
            Settle(2.1f);
        }

        Assert.Equal((4, false), (unacknowledged.Sends, unacknowledged.Acknowledged));
        Assert.Equal((1, true), (acknowledged.Sends, acknowledged.Acknowledged));
        // Four sends of the one, one of the other.
        Assert.Equal(5, Log.Entries.Count(e => e.Message.Contains("no object named MXPASdkMgr for OnAdEventTracked", StringComparison.Ordinal)));
    }

    [Fact]
    public void Throwing_mode_fails_the_call_itself_with_the_scripted_text()
    {
        Install(new HostScript()
            .Set(HostServices.FetchReferrerData, ServiceScript.Throwing("java.lang.SecurityException: no permission"))
            .Set("tornvaleInfo", ServiceScript.Throwing()));

        var e = Assert.Throws<JavaBridgeException>(FetchReferrer);
        Assert.Equal("java.lang.SecurityException: no permission", e.Message);
        Assert.Throws<JavaBridgeException>(() => JavaBridge.NewObject(HostBridgeNames.HostActivityClass).CallStatic<string>(HostBridgeNames.CommandEntry, "tornvaleInfo"));
        Settle();
        // Calls that throw are still recorded. Constructors appear in the log as <init> and are
        // left out of the count.
        Assert.Equal(2, Host.Calls.All.Count(c => c.Method != "<init>"));
    }

    /// <summary>
    /// A null mode means that the service is not scripted and gives its default answer, while
    /// ServiceScript.Null makes the answer itself null.
    /// </summary>
    public static TheoryData<ServiceScript?, string?> ValueModes() => new()
    {
        { null, "default" },
        { ServiceScript.Now("""{"ir":"1"}"""), """{"ir":"1"}""" },
        { ServiceScript.Empty(), "" },
        { ServiceScript.Null(), null },
    };

    [Theory]
    [MemberData(nameof(ValueModes))]
    public void Each_mode_of_a_value_command_reaches_the_caller(ServiceScript? mode, string? expected)
    {
        var script = new HostScript();
        if (mode is not null)
        {
            script.Set("tornvaleInfo", mode);
        }

        Install(script);
        var activity = JavaBridge.NewObject(HostBridgeNames.HostActivityClass);

        var answer = activity.CallStatic<string>(HostBridgeNames.CommandEntry, "tornvaleInfo");

        Assert.Equal(expected == "default" ? HostApplication.DefaultDeviceStatusJson : expected, answer);
    }

    [Fact]
    public void Error_mode_of_a_value_call_is_a_host_exception_and_of_a_silent_service_is_no_answer()
    {
        // The same Failing mode ends differently by kind of service: the value command has no
        // callback to report through, so it throws the scripted text, while the Google ad id
        // request leaves its callback uncalled.
        Install(new HostScript()
            .Set("tornvaleInfo", ServiceScript.Failing("java.lang.IllegalStateException: busy"))
            .Set(HostServices.RequestGoogleAdId, ServiceScript.Failing()));
        var activity = JavaBridge.NewObject(HostBridgeNames.HostActivityClass);
        var callback = new RecordingProxy(HostBridgeNames.GoogleUtils.Callback);

        var e = Assert.Throws<JavaBridgeException>(() => activity.CallStatic<string>(HostBridgeNames.CommandEntry, "tornvaleInfo"));
        JavaBridge.CallStatic(HostBridgeNames.GoogleUtils.Class, HostBridgeNames.GoogleUtils.RequestGoogleAdId, JavaBridge.CurrentActivity, callback);
        Settle();

        Assert.Equal("java.lang.IllegalStateException: busy", e.Message);
        Assert.Empty(callback.Calls);
    }

    [Fact]
    public void Push_and_permission_services_answer_through_their_own_callback_methods()
    {
        Install(new HostScript()
            .Set(HostServices.DeleteToken, ServiceScript.Failing("timeout"))
            .Set(HostServices.NotificationPermission, ServiceScript.Now("false")));
        // Fetching and deleting a token use the same callback interface but different methods on
        // it, so each gets its own proxy. The topic calls share one proxy, which lets the test
        // check their order.
        var token = new RecordingProxy(HostBridgeNames.FcmManager.TokenCallback);
        var deletion = new RecordingProxy(HostBridgeNames.FcmManager.TokenCallback);
        var topic = new RecordingProxy(HostBridgeNames.FcmManager.TopicCallback);
        var permission = new RecordingProxy(HostBridgeNames.NotificationUtils.PermissionCallback);
        var activity = JavaBridge.CurrentActivity;

        JavaBridge.CallStatic(HostBridgeNames.FcmManager.Class, HostBridgeNames.FcmManager.GetToken, activity, token);
        JavaBridge.CallStatic(HostBridgeNames.FcmManager.Class, HostBridgeNames.FcmManager.DeleteToken, activity, deletion);
        JavaBridge.CallStatic(HostBridgeNames.FcmManager.Class, HostBridgeNames.FcmManager.SubscribeToTopic, activity, "news", topic);
        JavaBridge.CallStatic(HostBridgeNames.FcmManager.Class, HostBridgeNames.FcmManager.UnsubscribeFromTopic, activity, "news", topic);
        JavaBridge.CallStatic(HostBridgeNames.NotificationUtils.Class, HostBridgeNames.NotificationUtils.CheckAndRequestNotificationPermission, activity, permission);
        Settle();

        Assert.Equal("onSuccess", Assert.Single(token.Calls).Method);
        // The callback argument is a JSON text that holds the token, not the bare token.
        Assert.Equal(Host.PushToken, (string?)JObject.Parse((string)token.Calls[0].Args[0]!)["token"]);
        Assert.Equal(("onDelFailure", "timeout"), (deletion.Calls[0].Method, deletion.Calls[0].Args[0]));
        Assert.Equal(new[] { "onSuccess", "onDelSuccess" }, topic.Methods);
        // The subscription added "news" and the later unsubscription took it out again.
        Assert.Empty(Host.Topics);
        // The scripted text "false" reaches the callback as a boolean.
        Assert.Equal(false, Assert.Single(permission.Calls).Args[0]);
    }

    [Fact]
    public void Every_call_is_recorded_with_class_method_and_arguments_in_order()
    {
        Install();
        var activity = JavaBridge.NewObject(HostBridgeNames.HostActivityClass);

        activity.CallStatic<string>(HostBridgeNames.CommandEntry, "tornvaleVibration", "200");

        // A command is logged under the entry method, tornValeProperties, with the command name as
        // its first argument, so searching the log for the command name as a method would find
        // nothing.
        var call = Host.Calls.Of("tornValeProperties").Single();
        Assert.Equal(HostBridgeNames.HostActivityClass, call.ClassName);
        Assert.Equal(new object?[] { "tornvaleVibration", "200" }, call.Arguments);
        Assert.Equal(EngineLoop.MainThreadId, call.ThreadId);
        Assert.Equal(1, Host.Calls.Count("MainActivity.<init>"));
    }
}
