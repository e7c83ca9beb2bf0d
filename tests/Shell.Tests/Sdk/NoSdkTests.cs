/*
 * Runs the facade on NoSdk, the binding that answers by itself without a host. Its answers arrive
 * inside the calling method, so the tests record steps in a list and compare their order with the
 * moment each call returns. The receiver is added first, then SdkManager.Init runs, and ads also
 * need ADManager.Init.
 */
using Main;
using Platform.Engine;
using Platform.Framework;
using SDK;

namespace ShellTests.Sdk;

[Collection("Engine")]
public sealed class NoSdkTests : FacadeTestBase
{
    public NoSdkTests() => AddReceiver();

    [Fact]
    public void The_whole_handshake_completes_inside_the_calls()
    {
        var steps = new List<string>();
        // Stored before Init, because NoSdk consents during Init and a later continuation would
        // miss the gate.
        SdkManager.SetInitSDKEvent(() => steps.Add("consent"));

        SdkManager.Init(new NoSdk());
        steps.Add("init returned");
        SdkManager.GetMiddleConfig(() => steps.Add("config"), () => steps.Add("config failed"));
        steps.Add("config returned");

        // Each callback stands before the "returned" entry of its call, so callers must be ready
        // for callbacks before the call ends.
        Assert.Equal(new[] { "consent", "init returned", "config", "config returned" }, steps);
        Assert.Equal(("US", true), (Constant.region, Constant.up_h));
        Assert.True(Log.Contains("closeSplash", LogLevel.Debug));
    }

    [Fact]
    public void A_rewarded_video_is_granted_before_ShowAd_returns_after_the_pacing_check()
    {
        SdkManager.Init(new NoSdk());
        ADManager.Init();
        var outcomes = new List<string>();

        ADManager.ShowAd(() => outcomes.Add("success"), _ => outcomes.Add("fail"));
        // The first request comes right after ADManager.Init and is refused by the pacing check;
        // two engine seconds later the same request passes.
        EngineLoop.Step(2f);
        ADManager.ShowAd(() => outcomes.Add("success"), _ => outcomes.Add("fail"));
        outcomes.Add("returned");

        Assert.Equal(new[] { "fail", "success", "returned" }, outcomes);
        Assert.True(Log.Contains("强弹吐司 ad_1", LogLevel.Debug));
    }

    [Fact]
    public void The_client_information_is_the_no_sdk_record_and_the_token_is_fixed()
    {
        SdkManager.Init(new NoSdk());

        var info = SdkManager.GetClientInfo();
        var token = SdkManager.GetHSToken();

        Assert.Equal(("web", "web", ClientInfoManager.GetDeviceId()), (info.channel_name, info.platform, info.device_id));
        Assert.Matches("^[0-9]{10}$", token);
        // A separate instance gives the same token, so it does not depend on the instance or on
        // Init.
        Assert.Equal(token, new NoSdk().getHSToken());
        Assert.False(Constant.isVivo || Constant.isOppo);
    }

    [Fact]
    public void The_agreement_and_privacy_pages_open_in_the_system_browser()
    {
        SdkManager.Init(new NoSdk());
        var deviceId = SdkManager.GetClientInfo().device_id;

        SdkManager.OpenDealDialog();
        SdkManager.OpenPrivacyDialog();

        // The two addresses name the flag differently, rootfd and fd, and the agreement alone ends
        // with debug. The flag is 0 here on the web channel.
        Assert.Equal(
            new[]
            {
                GlobalSettings.UserAgreementURL + "&rootfd=0&channel_name=web&device_id=" + deviceId + "&debug=False",
                GlobalSettings.PrivacyURL + "&fd=0&channel_name=web&device_id=" + deviceId,
            },
            ExternalUrls.Opened);
    }
}
