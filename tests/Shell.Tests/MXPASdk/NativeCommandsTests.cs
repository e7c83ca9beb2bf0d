/*
 * Checks the string commands that MXPASdkMgr sends to a scripted Android host. Manager() installs
 * the host and gives the manager an activity handle; a test then calls an operation and reads
 * either the recorded bridge calls or the state the host ended up in. One test leaves the handle
 * out on purpose, to follow how the manager makes it on first use. The manager, host and log are
 * process-wide, so the class sits in the "Engine" collection, whose tests do not run in parallel.
 */
using Host;
using MXPASdk;
using Platform.Engine;
using Platform.Java;
using ShellTests.Host;

namespace ShellTests.MXPASdk;

[Collection("Engine")]
public sealed class NativeCommandsTests : HostTestBase
{
    /// <summary>
    /// The host must be installed before NewObject, since the activity class exists only while a
    /// host application does. Setting the handle here keeps its creation out of the command tests.
    /// </summary>
    private MXPASdkMgr Manager()
    {
        Install();
        var manager = MXPASdkMgr.Instance;
        manager.mAndroidJavaObject = JavaBridge.NewObject(HostBridgeNames.HostActivityClass);
        return manager;
    }

    public static TheoryData<string, string> Commands() => new()
    {
        { nameof(MXPASdkMgr.ShowToast), "tornvaleAlert" },
        { nameof(MXPASdkMgr.ShowCustomToast), "tornvaleHtmlDisplay" },
        { nameof(MXPASdkMgr.ShowMidToast), "tornvaleCustomToast" },
        { nameof(MXPASdkMgr.ShowNotification), "tornvaleNotification" },
        { nameof(MXPASdkMgr.FireBaseDataReport), "tornvaleFirebaseReport" },
        { nameof(MXPASdkMgr.ShowWight), "tornvaleUninstallWidget" },
        { nameof(MXPASdkMgr.ShowHelpCenter), "tornvaleHelp" },
        { nameof(MXPASdkMgr.SetVibrator), "tornvaleVibration" },
        { nameof(MXPASdkMgr.SaveFBConfig), "tornvaleFBControl" },
        { nameof(MXPASdkMgr.SaveFBControl), "tornvaleFBShow" },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void Each_operation_sends_its_own_command_word_and_the_value_as_two_strings(string operation, string word)
    {
        var manager = Manager();
        // The vibration value has to be a number because the host reads it as milliseconds; the
        // other operations accept free text, and naming the operation in it shows up a mixed-up
        // value.
        var value = operation == nameof(MXPASdkMgr.SetVibrator) ? "200" : "value of " + operation;

        // Lookup by name requires each listed operation to be public and to have one overload; a
        // second overload would make GetMethod throw for an ambiguous match.
        typeof(MXPASdkMgr).GetMethod(operation)!.Invoke(manager, new object[] { value });

        var call = Assert.Single(Host.Calls.Of(HostBridgeNames.CommandEntry));
        Assert.Equal(new object?[] { word, value }, call.Arguments);
    }

    [Fact]
    public void Host_sees_what_the_commands_ask_for()
    {
        var manager = Manager();

        manager.SetVibrator("200");
        manager.ShowHelpCenter("http://127.0.0.1:5182/help?q=1");
        manager.SaveFBConfig("{\"fb\":1}");

        Assert.Equal(200, Host.Screen.LastVibration!.Milliseconds);
        Assert.Equal("http://127.0.0.1:5182/help?q=1", Host.Screen.Find<WebPageOverlay>()!.Url);
        // The host's web view is the system's handler of web addresses on the desktop.
        Assert.Equal(new[] { "http://127.0.0.1:5182/help?q=1" }, ExternalUrls.Opened);
        Assert.Equal("{\"fb\":1}", Host.CommandData["tornvaleFBControl"]);
        Assert.True(Log.Contains("GetAdConfig  {\"fb\":1}"));
    }

    [Fact]
    public void A_command_before_start_up_makes_the_activity_handle_and_a_refusal_of_the_host_reaches_the_caller()
    {
        // Two refusals are scripted at different depths: the first stops the making of the
        // activity, the second stops the command once an activity exists.
        var script = new HostScript()
            .Set(HostServices.ActivityNew, ServiceScript.Throwing("java.lang.InstantiationException: no activity"))
            .Set("tornvaleAlert", ServiceScript.Failing("java.lang.RuntimeException: no window"));
        Install(script);
        var manager = MXPASdkMgr.Instance;

        var error = Assert.Throws<JavaBridgeException>(() => manager.ShowToast("early"));
        Assert.Contains("no activity", error.Message);
        // A failed creation leaves the handle null, so the next command tries again instead of
        // using a half-made object.
        Assert.Null(manager.mAndroidJavaObject);

        script.Set(HostServices.ActivityNew, ServiceScript.Now());
        error = Assert.Throws<JavaBridgeException>(() => manager.ShowToast("refused"));
        Assert.Contains("no window", error.Message);
        // The handle made on the second attempt is kept even though the command itself was
        // refused.
        Assert.Equal(HostBridgeNames.HostActivityClass, manager.mAndroidJavaObject!.ClassName);
    }

    [Fact]
    public void Operations_without_a_command_ask_nothing_of_the_host()
    {
        var manager = Manager();

        manager.ShowScoreView();
        manager.SetVibratoLight();
        manager.CanInitAdjust();

        Assert.Equal("", manager.GetNetworkOperator());
        Assert.Empty(Host.Calls.Of(HostBridgeNames.CommandEntry));
    }

    [Fact]
    public void Native_report_parameters_in_the_log_have_device_identifiers_masked()
    {
        var manager = Manager();

        manager.ReportAdLogFromNative("ad_click", "{\"device_id\":\"dev-123456\",\"slot\":\"7\"}");

        // Only the value of device_id is replaced; the key, the slot and the order of the JSON
        // stay readable.
        Assert.True(Log.Contains("ReportAdLogFromNative - event_name: ad_click, jsonparams: {\"device_id\":\"***\",\"slot\":\"7\"}"));
        Assert.DoesNotContain("dev-123456", Log.AllText);
    }
}
