/*
 * Tests the Android binding, which turns SDK operations into static calls on the Java helper
 * class, against a scripted host that records those calls. Some tests use the binding alone and
 * check which calls it makes and with what arguments. Others plug it into SdkManager and ADManager
 * and follow a full round trip, where the host's native messages come back through the receiver.
 * Those messages are delivered only as the engine advances, so such tests call Settle before
 * looking at results.
 */
using Host;
using Main;
using MXPASdk;
using Platform.Engine;
using Platform.Framework;
using SDK;

namespace ShellTests.Sdk;

[Collection("Engine")]
public sealed class AndroidSdkTests : FacadeTestBase
{
    private const string Helper = HostBridgeNames.GameInteractHelperClass;

    /// <summary>
    /// Clearing the record after initOtherSDK leaves only the calls made by the test itself, which
    /// the exact call lists below depend on.
    /// </summary>
    private AndroidSdk StartBinding(HostScript? script = null)
    {
        Install(script);
        var binding = new AndroidSdk();
        binding.initOtherSDK();
        Host.Calls.Clear();
        return binding;
    }

    /// <summary>
    /// The script delivers the helper's messages twice. The repeated close arrives when the first
    /// request is already settled, so it must neither reward again nor use up the second request.
    /// </summary>
    [Fact]
    public void Through_the_helper_a_video_whose_messages_come_twice_still_rewards_once_and_the_next_one_is_taken()
    {
        Install(new HostScript { VideoSeconds = 1, AutoClose = true }.Set(HostServices.Helper("showRewardVideoAd"), ServiceScript.Now().Twice()));
        AppInfo.Platform = RuntimePlatformKind.Android;
        AddReceiver();
        SdkManager.Init(new AndroidSdk());
        ADManager.Init();
        EngineLoop.Step(2f);
        var outcomes = new List<string>();

        ADManager.ShowAd(() => outcomes.Add("first"), early => outcomes.Add($"first fail({early})"));
        // Enough rounds for the one-second video to close itself and for the request window to
        // pass; otherwise the second request would be refused.
        for (var i = 0; i < 90; i++)
        {
            Settle();
        }

        ADManager.ShowAd(() => outcomes.Add("second"), early => outcomes.Add($"second fail({early})"));
        for (var i = 0; i < 90; i++)
        {
            Settle();
        }

        Assert.Equal(new[] { "first", "second" }, outcomes);
        Assert.Equal(2, Host.Calls.Count("showRewardVideoAd"));
        // Two videos with two close messages each reach the receiver, though only two rewards came
        // out.
        Assert.Equal(4, Log.Entries.Count(e => e.Message == "SdkCallGame onVideoClose {\"data\":{\"isReward\":true}}"));
    }

    /// <summary>
    /// Names and arguments do not map one to one: closeSplash calls FinishCustomSplash, and the
    /// flag of showRewardVideoAd is packed into a JSON text while its second argument is dropped.
    /// The whole list is compared, so an extra or reordered call fails too.
    /// </summary>
    [Fact]
    public void Each_operation_is_one_static_call_of_the_helper_with_its_java_arguments()
    {
        var binding = StartBinding();

        binding.showRewardVideoAd(true, "extra is dropped");
        binding.closeSplash();
        binding.setVibrator(300);
        binding.openWebViewDialog("Help", "https://help.fernhollowapp.example/", 1, "kefu");
        binding.showForceToastNew("t", "c", "b");
        binding.loadSplashAd(0);
        binding.setUserInfo("""{"user_id":"u1"}""");
        binding.reportData("info");
        binding.reportCoreData("core");
        binding.showShortcutInfo("widget");

        Assert.Equal(
            new[]
            {
                "GameInteractHelper.showRewardVideoAd(\"{\"is_force\":true}\")",
                "GameInteractHelper.FinishCustomSplash()",
                "GameInteractHelper.setVibrator(300)",
                "GameInteractHelper.openWebViewDialog(\"Help\", \"https://help.fernhollowapp.example/\", 1, \"kefu\")",
                "GameInteractHelper.showForceToastNew(\"t\", \"c\", \"b\")",
                "GameInteractHelper.loadSplashAd(0)",
                "GameInteractHelper.setUserInfo(\"{\"user_id\":\"u1\"}\")",
                "GameInteractHelper.reportData(\"info\")",
                "GameInteractHelper.reportCoreData(\"core\")",
                "GameInteractHelper.showShortcutInfo(\"widget\")",
            },
            Host.Calls.All.Select(c => c.ToString().Replace(Helper, "GameInteractHelper", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The ReportData overloads only log an error, unlike the string overloads, which do call the
    /// helper. The getters answer locally: empty text for the device status and AppInfo.Version for
    /// the version name.
    /// </summary>
    [Fact]
    public void Operations_without_a_java_side_make_no_call()
    {
        var binding = StartBinding();

        binding.initWd();
        binding.showAppScoreView();
        binding.InitMaxSdk();
        binding.reportRefer();
        binding.reportData(new ReportData { eventName = "e" });
        binding.reportCoreData(new ReportData { eventName = "e" });

        Assert.Empty(Host.Calls.All);
        Assert.Equal("", binding.getDeviceStatus());
        Assert.Equal(AppInfo.Version, binding.getVersionName());
        Assert.True(Log.Contains("未实现 reportData", LogLevel.Error));
        Assert.True(Log.Contains("未实现 reportCoreData", LogLevel.Error));
    }

    /// <summary>
    /// Both the text "null" and a real Java null become empty text. The facade does not keep an
    /// empty token, so two reads make two helper calls. The scripted count "4" comes back as a
    /// number.
    /// </summary>
    [Fact]
    public void A_token_of_null_text_is_empty_so_the_facade_asks_again()
    {
        Install(new HostScript()
            .Set(HostServices.Helper("getHSToken"), ServiceScript.Now("null"))
            .Set(HostServices.Helper("requestTDId"), ServiceScript.Null())
            .Set(HostServices.Helper("getActivityNumByDate"), ServiceScript.Now("4")));
        AddReceiver();
        SdkManager.Init(new AndroidSdk());

        Assert.Equal("", SdkManager.GetHSToken());
        Assert.Equal("", SdkManager.GetHSToken());
        Assert.Equal("", SdkManager.RequestTDId());
        Assert.Equal(4, SdkManager.GetActivityNumByDate("2026-12-9"));

        Assert.Equal(2, Host.Calls.Count("getHSToken"));
        Assert.Equal("2026-12-9", Host.Calls.Of("getActivityNumByDate").Single()[0]);
    }

    /// <summary>
    /// The binding lets Java exceptions through, so callers have to deal with them; ADManager does
    /// so for video requests.
    /// </summary>
    [Fact]
    public void A_failing_java_call_reaches_the_caller()
    {
        var binding = StartBinding(new HostScript().Set(HostServices.Helper("showToast"), ServiceScript.Throwing("boom")));

        Assert.Throws<Platform.Java.JavaBridgeException>(() => binding.showToast("hi"));
    }

    [Fact]
    public void With_the_host_the_launch_handshake_and_a_rewarded_video_run_through_native_messages()
    {
        AppInfo.Platform = RuntimePlatformKind.Android;
        Install(new HostScript { VideoSeconds = 1 });
        AddReceiver();
        var steps = new List<string>();
        SdkManager.SetInitSDKEvent(() => steps.Add("consent"));

        SdkManager.Init(new AndroidSdk());
        // Init only starts the handshake; the consent event comes with the host's message in the
        // next round.
        Assert.Empty(steps);
        Settle();
        Assert.Equal(new[] { "consent" }, steps);
        Assert.Equal(1, Host.Calls.Count("FinishCustomSplash"));

        SdkManager.GetMiddleConfig(() => steps.Add("config"), () => steps.Add("config failed"));
        // The configuration callback has already run when GetMiddleConfig returns, with no Settle
        // in between, and the region and up_h are in Constant by then.
        Assert.Equal(new[] { "consent", "config" }, steps);
        Assert.Equal(("US", true), (Constant.region, Constant.up_h));
        Assert.Equal("web", SdkManager.GetClientInfo().channel_name);

        ADManager.Init();
        EngineLoop.Step(2f);
        ADManager.ShowAd(() => steps.Add("reward"), early => steps.Add($"no reward ({early})"));
        Settle();
        // Lets the one-second video play out before the close, so that the reward is earned.
        Settle(1f);
        // This script does not set AutoClose, so the test closes the overlay itself; the reward
        // then needs further rounds to arrive.
        Host.Screen.Find<RewardedVideoOverlay>()!.Close();
        Settle();
        Settle();

        Assert.Equal(new[] { "consent", "config", "reward" }, steps);
        Assert.Equal("{\"is_force\":false}", Host.Calls.Of("showRewardVideoAd").Single()[0]);
    }
}
