/*
 * Checks the host's command entry, one static method on the activity that takes a command word and
 * its values as text and answers with text. Start installs the host and makes the activity object,
 * Command sends one command, and the effects are read from Host.Screen, Host.CommandData and the
 * host's flags. The last test goes beyond commands: it sends marked secrets through several
 * services and looks for them in the log and in the printed calls.
 */
using Host;
using MXPASdk;
using Newtonsoft.Json.Linq;
using Platform.Engine;
using Platform.Java;

namespace ShellTests.Host;

[Collection("Engine")]
public sealed class HostCommandsTests : HostTestBase
{
    /// <summary>
    /// Set by Start, so Command can be used only after it.
    /// </summary>
    private JavaObject _activity = null!;

    private string? Command(params string[] command) => _activity.CallStatic<string>(HostBridgeNames.CommandEntry, command);

    /// <summary>
    /// The host must be installed first, since the activity class can be made only under the name
    /// its script gives.
    /// </summary>
    private void Start(HostScript? script = null)
    {
        Install(script);
        _activity = JavaBridge.NewObject(HostBridgeNames.HostActivityClass);
    }

    [Fact]
    public void Device_status_is_a_json_object_with_the_eleven_members()
    {
        Start();

        var status = JObject.Parse(Command("tornvaleInfo")!);

        // The comparison covers the order of the members as well as their names.
        Assert.Equal(new[] { "ir", "ie", "irv", "ix", "ih", "io", "iw", "id", "ids", "ipp", "ica" }, status.Properties().Select(p => p.Name));
        Assert.Equal(JTokenType.Boolean, status["ipp"]!.Type);
        Assert.Equal(JTokenType.String, status["ids"]!.Type);
    }

    [Fact]
    public void Display_commands_show_toasts_notifications_widget_and_help_address_and_answer_empty_text()
    {
        Start(new HostScript { ToastSeconds = 2 });

        Assert.Equal("", Command("tornvaleAlert", "plain"));
        Command("tornvaleHtmlDisplay", "<b>big</b>");
        Command("tornvaleCustomToast", "middle");
        Command("tornvaleNotification", "come back");
        Command("tornvaleUninstallWidget", "widget info");
        Command("tornvaleHelp", "https://help.example/faq?q=1");
        Command("tornvaleVibration", "200");

        // The three toast commands differ only in the style they give; the text is passed on as it
        // came, markup included.
        Assert.Equal(
            new[] { ("plain", ToastStyle.Plain), ("<b>big</b>", ToastStyle.Emphasised), ("middle", ToastStyle.Middle) },
            Host.Screen.Toasts.Select(t => (t.Text, t.Style)));
        Assert.Equal("come back", Assert.Single(Host.Screen.Notifications).Text);
        Assert.Equal("widget info", Host.Screen.Find<AlertOverlay>()!.Message);
        // The help page opened after the widget's alert and is now the current overlay, while the
        // alert can still be found on the screen.
        Assert.Equal("https://help.example/faq?q=1", Assert.IsType<WebPageOverlay>(Host.Screen.Current).Url);
        // The duration is sent as text and read as a whole number of milliseconds.
        Assert.Equal(200, Host.Screen.LastVibration!.Milliseconds);

        // 2.1 seconds outlast the scripted 2, so the toasts go; the notification has no such limit
        // and stays.
        Settle(2.1f);
        Assert.Empty(Host.Screen.Toasts);
        Assert.Single(Host.Screen.Notifications);
    }

    [Fact]
    public void Data_commands_are_kept_and_the_push_start_is_noted()
    {
        Start();

        Command("tornvaleFBControl", "{\"a\":1}");
        Command("tornvaleFBShow", "show");
        Command("tornvaleFirebaseReport", "event");
        Command("tornvaleFirebaseInit", "");

        // The value is stored under the command word exactly as sent, without being parsed.
        Assert.Equal("{\"a\":1}", Host.CommandData["tornvaleFBControl"]);
        Assert.Equal("show", Host.CommandData["tornvaleFBShow"]);
        Assert.Equal("event", Host.CommandData["tornvaleFirebaseReport"]);
        Assert.True(Host.PushStarted);
    }

    [Fact]
    public void Malformed_commands_are_host_exceptions_and_unknown_words_answer_empty()
    {
        Start();

        // A value that is no number and a missing value fail in different ways, and each surfaces
        // as a bridge exception naming the Java error.
        Assert.Contains("NumberFormatException", Assert.Throws<JavaBridgeException>(() => Command("tornvaleVibration", "long")).Message);
        Assert.Contains("ArrayIndexOutOfBounds", Assert.Throws<JavaBridgeException>(() => Command("tornvaleAlert")).Message);
        // The number 200 is refused here although the text "200" is accepted: all values must be
        // text.
        Assert.Throws<JavaBridgeException>(() => _activity.CallStatic<string>(HostBridgeNames.CommandEntry, "tornvaleVibration", 200));
        // An unknown word is no error; it gets the same empty answer as a command that worked.
        Assert.Equal("", Command("tornvaleSomethingElse", "x"));
        Assert.Empty(Host.Screen.Toasts);
    }

    [Fact]
    public void The_activity_class_name_is_a_setting()
    {
        Install(new HostScript { ActivityClass = "com.example.OtherActivity" });

        Assert.Equal("com.example.OtherActivity", JavaBridge.CurrentActivity.ClassName);
        // With another class name in the script, the usual name no longer resolves.
        Assert.Throws<JavaBridgeException>(() => JavaBridge.NewObject(HostBridgeNames.HostActivityClass));
        Assert.Equal("", JavaBridge.NewObject("com.example.OtherActivity").CallStatic<string>(HostBridgeNames.CommandEntry, "tornvaleAlert", "x"));
    }

    [Fact]
    public void The_stand_in_never_logs_keys_tokens_or_ids_and_hides_them_in_call_texts()
    {
        const string sdkKey = "SECRGNGVI_ok23jo59zw67qw28vw29ko45vm21kw52tr87om81tf96xb16iu39gt92ic39cn95cw70vj19ky31np67fo";
        Start(new HostScript { VideoSeconds = 0, AutoClose = true });
        var activity = JavaBridge.CurrentActivity;
        // These are set before the requests below, so the host hands out values the test can
        // search for.
        Host.AdvertisingId = "gaid-0000-secret";
        Host.PushToken = "push-token-secret";

        JavaBridge.CallStatic(HostBridgeNames.AdUtils.Class, HostBridgeNames.AdUtils.InitAdSdk,
            activity, "http://cfg", "http://ctl", sdkKey, "device-id-secret", Host.AdvertisingId, "US", true);
        JavaBridge.CallStatic(HostBridgeNames.GoogleUtils.Class, HostBridgeNames.GoogleUtils.RequestGoogleAdId, activity,
            new RecordingProxy(HostBridgeNames.GoogleUtils.Callback));
        JavaBridge.CallStatic(HostBridgeNames.FcmManager.Class, HostBridgeNames.FcmManager.GetToken, activity,
            new RecordingProxy(HostBridgeNames.FcmManager.TokenCallback));
        Host.Attribution.Start(new Platform.Services.AttributionConfig("apptoken1234", Platform.Services.AttributionEnvironment.Production, false));
        Host.Attribution.AddGlobalCallbackParameter("device_id", "device-id-secret");
        Host.Attribution.GetDeviceId(_ => { });
        Settle();
        Settle();

        // Proves that the start call was accepted; had it been refused, the missing secrets would
        // say little about logging.
        Assert.True(Host.AdLayerStarted);
        var logged = Log.AllText;
        foreach (var secret in new[] { sdkKey, "device-id-secret", "gaid-0000-secret", "push-token-secret", "apptoken1234", Host.Attribution.DeviceId })
        {
            Assert.DoesNotContain(secret, logged);
            Assert.DoesNotContain(secret, string.Join("\n", Host.Calls.All.Select(c => c.ToString())));
        }

        // Only the printed form hides the key. The recorded argument keeps its full value, at
        // index 3 because the activity is argument 0.
        Assert.Equal(sdkKey, Host.Calls.Of("initAdSdk").Single()[3]);
    }
}
