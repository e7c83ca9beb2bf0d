/*
 * Checks the publisher SDK's binding from both sides: the events and callbacks it raises towards
 * the game, and the commands it sends to the scripted host. Configuration tests drive the
 * manager's start-up by hand, setting its switches and invoking InitFinish at a chosen moment to
 * see when answers arrive. Video tests go through the whole facade instead, from the receiver and
 * SdkManager to ADManager, and read the outcome from the two callbacks. The manager, event bus and
 * facade are reached through static members, so set-up order matters: install a host, prepare the
 * manager, then use the binding.
 */
using Host;
using MXPASdk;
using Platform.Engine;
using Platform.Framework;
using Platform.Java;
using SDK;

namespace ShellTests.Sdk;

[Collection("Engine")]
public sealed class USAndroidSdkTests : FacadeTestBase
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so start-up state kept in the
    /// binding itself does not carry over.
    /// </summary>
    private readonly USAndroidSdk _binding = new();

    /// <summary>The publisher SDK's manager with its host handle, as its start-up leaves it.</summary>
    private MXPASdkMgr Manager()
    {
        // The host has to be installed first, because creating the activity object below goes
        // through the bridge to it.
        Install();
        var manager = MXPASdkMgr.Instance;
        manager.mAndroidJavaObject = JavaBridge.NewObject(HostBridgeNames.HostActivityClass);
        return manager;
    }

    /// <summary>The facade and the video gate started on this binding, and one video asked for past the pacing time.</summary>
    private List<string> AskForVideo()
    {
        // The list is returned live: callbacks that run after this method has returned still add
        // to it, so a test may settle the host first and then read the outcomes. The text in
        // brackets is the early-close flag.
        AddReceiver();
        SdkManager.Init(_binding);
        ADManager.Init();
        EngineLoop.Step(2f);
        var outcomes = new List<string>();
        ADManager.ShowAd(() => outcomes.Add("success"), early => outcomes.Add($"fail({early})"));
        return outcomes;
    }

    [Fact]
    public void The_configuration_answer_is_one_synchronous_event_built_from_the_sdk_switches()
    {
        var manager = Manager();
        manager.IsReview = false;
        manager.IsHidePai = true;
        manager.up_h = true;
        manager.is_ump = true;
        var answers = new List<string>();
        EventBus.AddListener<string>(SdkCallGame.OnGetConfigSuccessEvent, answers.Add);
        EventBus.AddListener(SdkCallGame.OnGetConfigFailEvent, () => answers.Add("failed"));
        _binding.initOtherSDK();
        // InitFinish is only invoked here, after initOtherSDK. With no request waiting, finishing
        // the start-up must not publish a configuration by itself.
        manager.InitFinish!.Invoke();
        Assert.Empty(answers);

        // No frame is stepped between this request and the check, so the answer must be raised
        // inside the call.
        _binding.getMiddleConfig();

        var config = Newtonsoft.Json.Linq.JObject.Parse(Assert.Single(answers));
        Assert.Equal(
            new[] { "region", "forbid_red_envelope", "forbid_used", "forbid_pai", "is_forbid", "up_h", "ysdk_flag", "is_ump", "ck_flag", "tly_flag", "ok_spin_flag", "dir_flag", "recog_ire", "recog_tf", "is_tf" },
            config.Properties().Select(p => p.Name));
        Assert.Equal(
            (manager.GetIpCountry(), false, true, true, true),
            ((string?)config["region"], (bool)config["forbid_red_envelope"]!, (bool)config["forbid_pai"]!, (bool)config["up_h"]!, (bool)config["is_ump"]!));
        // Three true values are forbid_pai, up_h and is_ump, already checked above. The count
        // therefore proves that no other switch in the answer is on.
        Assert.Equal(3, config.Properties().Count(p => p.Value.Type == Newtonsoft.Json.Linq.JTokenType.Boolean && (bool)p.Value));
    }

    [Fact]
    public void A_request_before_the_sdk_has_started_is_answered_with_its_switches_once_it_has()
    {
        var manager = Manager();
        var events = new List<string>();
        EventBus.AddListener<string>(SdkCallGame.OnGetConfigSuccessEvent, json => events.Add(json));
        EventBus.AddListener(SdkCallGame.OnAgreeAlreadyEvent, () => events.Add("consent"));
        _binding.initOtherSDK();

        _binding.getMiddleConfig();
        // The early request is held without a success or a failure event. Because up_h changes
        // only after it, the later answer shows that switches are read when answering, not when
        // asking.
        Assert.Empty(events);
        // What the server's configuration sets while the start-up runs.
        manager.up_h = true;
        manager.IsReview = false;
        manager.InitFinish!.Invoke();
        _binding.getMiddleConfig();

        Assert.Equal("consent", events[0]);
        // Three events are the consent, the answer to the held request and the answer to the
        // second request. Consent must come first.
        Assert.Equal(3, events.Count);
        Assert.All(events.Skip(1), json => Assert.Equal(
            (true, false),
            ((bool)Newtonsoft.Json.Linq.JObject.Parse(json)["up_h"]!, (bool)Newtonsoft.Json.Linq.JObject.Parse(json)["forbid_red_envelope"]!)));
    }

    [Theory]
    [InlineData("""{"user_id":"abc","yid":"y","gender":"f","create_time":"2026-01-05"}""", "abc")]
    [InlineData("""{"yid":"y"}""", null)]
    [InlineData("null", null)]
    public void The_user_record_stores_its_user_id_for_the_requests_and_nothing_else(string json, string? stored)
    {
        Manager();

        _binding.setUserInfo(json);

        Assert.Equal(stored is not null, MXPAPlayerPrefs.HasKey("PlayerInfo.user_id"));
        // With no stored id, as for a record lacking user_id or a JSON null, the request id falls
        // back to 11111.
        Assert.Equal(stored ?? "11111", MidCenterMgr.GetUserID());
    }

    [Fact]
    public void A_user_record_that_is_not_JSON_raises_to_the_caller_and_stores_nothing()
    {
        Manager();

        // ThrowsAny accepts types derived from JsonException, so the test does not depend on which
        // one the parser picks for the truncated text.
        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => _binding.setUserInfo("{\"user_id\":"));

        Assert.False(MXPAPlayerPrefs.HasKey("PlayerInfo.user_id"));
    }

    [Theory]
    [InlineData(true, """{"isReward":true,"cpm":12.5}""", true)]
    [InlineData(true, """{"isReward":false}""", false)]
    [InlineData(true, "{}", false)]
    [InlineData(true, """{"data":{"isReward":true}}""", false)]
    [InlineData(false, """{"isReward":1}""", true)]
    [InlineData(false, """{"isReward":2}""", false)]
    [InlineData(false, """{"isReward":0}""", false)]
    public void The_sdk_close_result_carries_the_reward_at_the_top_level(bool android, string json, bool expected)
    {
        AppInfo.Platform = android ? RuntimePlatformKind.Android : RuntimePlatformKind.Editor;

        // With nesting off, a flag inside data is ignored on Android and reads as false. Off
        // Android the flag is a number and only 1 grants the reward; 2 and 0 do not.
        Assert.Equal(expected, SdkCallGame.ReadRewardFlag(json, nestedOnAndroid: false));
    }

    [Fact]
    public void Off_Android_the_sdk_answers_a_video_with_no_reward_so_the_caller_hears_an_early_close()
    {
        Manager();

        var outcomes = AskForVideo();

        // Nothing is stepped after ShowAd, so the close has already travelled back through the
        // receiver when the helper returns.
        Assert.Equal(new[] { "fail(True)" }, outcomes);
        Assert.True(Log.Contains("SdkCallGame onVideoClose {\"data\":{\"isReward\":false", LogLevel.Warning));
    }

    [Fact]
    public void With_a_host_that_cannot_make_its_activity_a_video_that_fails_still_reaches_the_game_once()
    {
        // Both toasts go through the activity handle, which the host refuses; the video goes through the ad layer.
        Install(new HostScript()
            .Set(HostServices.ActivityNew, ServiceScript.Throwing("java.lang.InstantiationException: no activity"))
            .Set(HostServices.ShowRewardAd, ServiceScript.Failing("no fill")));
        AppInfo.Platform = RuntimePlatformKind.Android;

        var outcomes = AskForVideo();
        Settle();
        Settle();

        // False marks a failed video, as opposed to an early close. A single entry after two
        // settles shows that neither the throwing toasts nor the later frames cause a second
        // callback.
        Assert.Equal(new[] { "fail(False)" }, outcomes);
        Assert.Single(Host.Calls.Of(HostBridgeNames.AdUtils.ShowRewardAd));
        Assert.Empty(Host.Calls.Of(HostBridgeNames.CommandEntry));
        Assert.True(Log.Contains("ADManager: the toast ad_1 cannot be shown: java.lang.InstantiationException: no activity", LogLevel.Error));
        Assert.True(Log.Contains("ADManager: the toast ad_2 cannot be shown: java.lang.InstantiationException: no activity", LogLevel.Error));
    }

    [Fact]
    public void Toasts_vibration_pages_and_widgets_become_the_hosts_string_commands()
    {
        Manager();
        // Drops what the set-up recorded, so that the comparison below sees only the commands of
        // these five calls.
        Host.Calls.Clear();

        _binding.showToast("plain");
        _binding.showForceToastNew("title", "content", "bottom");
        _binding.setVibrator(300);
        _binding.openWebViewDialog("title", "https://help.fernhollowapp.example/page", 1, "kefu");
        _binding.showShortcutInfo("widget");

        // Each command carries one string, so arguments are reduced: the forced toast keeps its
        // content but not its title or bottom text, the web page keeps its URL, and the duration
        // 300 becomes text. The order is that of the calls.
        Assert.Equal(
            new[]
            {
                new object?[] { "tornvaleAlert", "plain" },
                new object?[] { "tornvaleHtmlDisplay", "content" },
                new object?[] { "tornvaleVibration", "300" },
                new object?[] { "tornvaleHelp", "https://help.fernhollowapp.example/page" },
                new object?[] { "tornvaleUninstallWidget", "widget" },
            },
            Host.Calls.Of(HostBridgeNames.CommandEntry).Select(c => c.Arguments.ToArray()));
        Assert.True(Log.Contains("展示桌面小组件 widget", LogLevel.Debug));
        Assert.Equal(("", "", "", 0), (_binding.getHSToken(), _binding.requestTDId(), _binding.getDeviceStatus(), _binding.getActivityNumByDate("2026-1-5")));
    }
}
