using Host;
using MXPASdk;
using Platform.Engine;
using Platform.Java;
using ShellTests.Host;

namespace ShellTests.MXPASdk;

[Collection("Engine")]
public sealed class PushTests : HostTestBase
{
    private readonly List<(bool Ok, string Text, int Thread)> _tokens = new();
    private readonly List<(bool Granted, int Thread)> _permissions = new();

    /// <summary>
    /// The platform is set before the manager is touched, and both callbacks replace whatever was
    /// there. Tests that need the host to fail pass a script; without one the host answers
    /// normally.
    /// </summary>
    private MXPASdkMgr Manager(RuntimePlatformKind platform, HostScript? script = null)
    {
        AppInfo.Platform = platform;
        Install(script);
        var manager = MXPASdkMgr.Instance;
        manager.mAndroidJavaObject = JavaBridge.NewObject(HostBridgeNames.HostActivityClass);
        manager.OnFirebaseTokenReceived = (ok, text) => _tokens.Add((ok, text, Environment.CurrentManagedThreadId));
        manager.OnNotificationPermissionResult = granted => _permissions.Add((granted, Environment.CurrentManagedThreadId));
        return manager;
    }

    [Fact]
    public void The_editor_answers_at_once_inside_the_call_and_an_unset_field_makes_the_answer_go_nowhere()
    {
        var manager = Manager(RuntimePlatformKind.Editor);

        manager.GetFirebaseToken();
        manager.CheckAndRequestNotificationPermission();
        manager.SetFirebaseTopic("news");
        manager.DeleteFirebaseTopic("news");
        manager.DeleteFirebaseToken();

        // No frame is stepped in this test, so the recorded answers prove that the callbacks ran
        // inside the calls themselves.
        Assert.Equal((true, MXPASdkMgr.EditorPushToken), (_tokens.Single().Ok, _tokens.Single().Text));
        Assert.Equal(17, MXPASdkMgr.EditorPushToken.Length);
        Assert.True(_permissions.Single().Granted);
        Assert.True(Log.Contains("编辑器模式下模拟订阅主题成功：news"));
        Assert.True(Log.Contains("编辑器模式下模拟取消订阅主题成功：news"));
        Assert.True(Log.Contains("编辑器模式下模拟删除token成功"));
        Assert.Equal(0, Host.Calls.Count(HostBridgeNames.FcmManager.GetToken));

        // With the field unset the call must still succeed: the log gains its second success line
        // while the token list stays at one.
        manager.OnFirebaseTokenReceived = null;
        manager.GetFirebaseToken();
        Assert.Single(_tokens);
        Assert.Equal(2, Log.Entries.Count(e => e.Message == "编辑器模式下模拟获取token成功"));
    }

    [Fact]
    public void Another_platform_does_nothing_at_all()
    {
        var manager = Manager(RuntimePlatformKind.Other);
        Host.Calls.Clear();
        var before = Log.Entries.Count;

        manager.GetFirebaseToken();
        manager.DeleteFirebaseToken();
        manager.SetFirebaseTopic("t");
        manager.DeleteFirebaseTopic("t");
        manager.CheckAndRequestNotificationPermission();
        Settle();

        Assert.Equal(before, Log.Entries.Count);
        Assert.Empty(Host.Calls.All);
        Assert.Empty(_tokens);
        Assert.Empty(_permissions);
    }

    [Fact]
    public void A_token_from_a_host_thread_reaches_the_game_in_the_next_drain_on_the_main_thread_and_never_the_log()
    {
        var manager = Manager(RuntimePlatformKind.Android);

        manager.GetFirebaseToken();
        // Waits until the host has answered. The list being empty right afterwards shows that the
        // answer is queued and not raised on the host's thread.
        Assert.True(Host.WaitForHostThread());
        Assert.Empty(_tokens);
        Settle();

        var token = _tokens.Single();
        Assert.Equal((true, EngineLoop.MainThreadId), (token.Ok, token.Thread));
        // The test asks only that the text contains the token, as the text passed to the game may
        // carry more than the token alone.
        Assert.Contains(Host.PushToken, token.Text, StringComparison.Ordinal);
        Assert.True(Log.Contains("GetFirebaseToken"));
        Assert.True(Log.Contains("获取token成功onSuccess=========="));
        // A token is an address for messages to this device, so the success is logged without it.
        Assert.DoesNotContain(Host.PushToken, Log.AllText, StringComparison.Ordinal);
    }

    [Fact]
    public void The_field_in_force_when_the_drain_runs_is_the_one_raised()
    {
        var manager = Manager(RuntimePlatformKind.Android);
        manager.GetFirebaseToken();
        Assert.True(Host.WaitForHostThread());

        var later = new List<bool>();
        // The callback is replaced after the answer was queued but before the drain. The new one
        // gets it, so the field is read when the queued action runs, not when the request is made.
        manager.OnFirebaseTokenReceived = (ok, _) => later.Add(ok);
        Settle();

        Assert.Empty(_tokens);
        Assert.Equal(new[] { true }, later);
    }

    [Fact]
    public void Failures_of_the_token_reach_the_game_and_those_of_deletion_and_topics_are_only_logged()
    {
        var script = new HostScript()
            .Set(HostServices.GetToken, ServiceScript.Failing("SERVICE_NOT_AVAILABLE"))
            .Set(HostServices.DeleteToken, ServiceScript.Failing("gone"))
            .Set(HostServices.SubscribeToTopic, ServiceScript.Failing("timeout"));
        var manager = Manager(RuntimePlatformKind.Android, script);

        manager.GetFirebaseToken();
        manager.DeleteFirebaseToken();
        manager.SetFirebaseTopic("news");
        Settle();

        // Single also proves that the failed deletion and subscription did not use the token
        // callback; those two appear as error lines only.
        Assert.Equal((false, "SERVICE_NOT_AVAILABLE"), (_tokens.Single().Ok, _tokens.Single().Text));
        Assert.True(Log.Contains("获取token失败onFailure========== SERVICE_NOT_AVAILABLE"));
        Assert.True(Log.Contains("error:gone", LogLevel.Error));
        Assert.True(Log.Contains("error:timeout", LogLevel.Error));
        Assert.Empty(Host.Topics);
    }

    [Fact]
    public void Topics_are_subscribed_and_left_through_the_host()
    {
        var manager = Manager(RuntimePlatformKind.Android);

        manager.SetFirebaseTopic("news");
        Settle();
        Assert.Equal(new[] { "news" }, Host.Topics);
        Assert.True(Log.Contains("订阅成功onSuccess=========="));

        manager.DeleteFirebaseTopic("news");
        Settle();
        Assert.Empty(Host.Topics);
        Assert.True(Log.Contains("取消订阅成功onDelSuccess=========="));
        // Topic successes are logged and raise no token callback either.
        Assert.Empty(_tokens);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_permission_result_is_logged_and_raised_on_the_main_thread(bool granted)
    {
        // The host answers with the words "true" and "false", which must arrive as a bool; the log
        // then shows the .NET spelling with a capital letter.
        var script = new HostScript().Set(HostServices.NotificationPermission, ServiceScript.Now(granted ? "true" : "false"));
        var manager = Manager(RuntimePlatformKind.Android, script);

        manager.CheckAndRequestNotificationPermission();
        Settle();

        Assert.Equal((granted, EngineLoop.MainThreadId), _permissions.Single());
        Assert.True(Log.Contains("获取到通知权限==========" + (granted ? "True" : "False")));
        Assert.True(Log.Contains("CheckAndRequestNotificationPermission"));
    }

    [Fact]
    public void A_bridge_error_reaches_the_caller_and_the_push_start_is_a_string_command()
    {
        var script = new HostScript().Set(HostServices.GetToken, ServiceScript.Throwing("java.lang.IllegalStateException: no push service"));
        var manager = Manager(RuntimePlatformKind.Android, script);
        manager.InitFireBaseData();
        Assert.True(Host.PushStarted);

        // An exception thrown by the bridge call itself comes out of GetFirebaseToken at once.
        // That differs from a failure the host reports later, which arrives through the callback
        // with false.
        Assert.Contains("no push service", Assert.Throws<JavaBridgeException>(manager.GetFirebaseToken).Message, StringComparison.Ordinal);

        // Without a host application neither the classes nor the activity exist.
        JavaBridge.ResetForTests();
        Assert.Throws<JavaBridgeException>(manager.CheckAndRequestNotificationPermission);
        Assert.Throws<JavaBridgeException>(() => manager.SetFirebaseTopic("t"));
    }
}
