/*
 * Drives SdkManager through a recording binding and simulated host messages. StartFacade adds the
 * receiver, stores a continuation and calls Init; Message then plays the host's part, and the
 * tests look at callbacks, the static switches in Constant, the recorded binding calls and the
 * log. The first group covers the consent gate that runs the continuation once, the second the
 * configuration request with its callbacks and repeated answers, and the last client information,
 * reports, pages, signatures, token and logins.
 */
using Main;
using MXPASdk;
using Platform.Engine;
using Platform.Framework;
using SDK;

namespace ShellTests.Sdk;

/// <summary>
/// SdkManager and Constant are static, so these tests share the Engine collection and do not run in
/// parallel with its other classes.
/// </summary>
[Collection("Engine")]
public sealed class SdkManagerTests : FacadeTestBase
{
    /// <summary>
    /// Stands in for the host: it notes calls with their arguments and returns the texts a test
    /// assigns. Its preset client information has version 2.3.4, channel google and device dev-1,
    /// which later expectations rely on.
    /// </summary>
    private readonly RecordingBinding _binding = new();
    private int _continuationRuns;

    /// <summary>
    /// The order counts: the receiver must exist before a message can arrive, and the continuation
    /// must be stored before Init, since the gate can open inside it. Passing false leaves the gate
    /// without a continuation.
    /// </summary>
    private SdkCallGame StartFacade(bool storeContinuation = true)
    {
        var receiver = AddReceiver();
        if (storeContinuation)
        {
            SdkManager.SetInitSDKEvent(() => _continuationRuns++);
        }

        SdkManager.Init(_binding);
        return receiver;
    }

    // The consent gate.

    [Theory]
    [InlineData("onAgreeAlready", "onAgreeAndEnter")]
    [InlineData("onAgreeAndEnter", "onAgreeAlready")]
    [InlineData("onAgreeAlready", "onAgreeAlready")]
    public void The_gate_opens_once_whichever_consent_comes_first(string first, string second)
    {
        StartFacade();
        // Init alone must not open the gate; without consent the continuation waits.
        Assert.Equal(0, _continuationRuns);

        Message(first);
        Message(second);

        // Either consent message opens the gate, and the second finds it open already, so neither
        // the continuation nor closeSplash runs twice.
        Assert.Equal(1, _continuationRuns);
        Assert.Equal(1, _binding.Count("closeSplash"));
        Assert.True(Log.Contains("关闭闪屏", LogLevel.Info));
    }

    [Fact]
    public void Consent_that_came_before_Init_opens_the_gate_right_after_the_binding_started()
    {
        var receiver = AddReceiver();
        // Nothing listens to the event yet, so Init can learn of this consent only from the
        // receiver's IsInit flag.
        Message("onAgreeAlready");
        Assert.True(receiver.IsInit);
        // Starts at -1 so that a continuation that never ran cannot be mistaken for one that ran
        // before any binding call.
        var callsWhenRun = -1;
        SdkManager.SetInitSDKEvent(() => callsWhenRun = _binding.Calls.Count);

        SdkManager.Init(_binding);

        Assert.Equal(new[] { "initOtherSDK", "closeSplash" }, _binding.Names);
        // One call had been recorded when the continuation ran, initOtherSDK, so the order is
        // binding start, continuation, closeSplash.
        Assert.Equal(1, callsWhenRun);
        Assert.True(Log.Contains("可以直接初始化了", LogLevel.Info));
        Message("onAgreeAndEnter");
        Assert.Equal(1, _binding.Count("closeSplash"));
    }

    [Fact]
    public void A_binding_that_consents_inside_its_start_opens_the_gate_before_Init_returns()
    {
        // Consent is sent from within the binding's start, so Init has to register its listeners
        // before it starts the binding, or this event would be lost.
        _binding.OnInitOtherSdk = () => EventBus.Send(SdkCallGame.OnAgreeAlreadyEvent);

        StartFacade();

        Assert.Equal(1, _continuationRuns);
    }

    [Fact]
    public void A_continuation_stored_after_the_gate_opened_never_runs()
    {
        StartFacade(storeContinuation: false);
        Message("onAgreeAlready");
        // The gate opens and closes the splash even with no continuation stored.
        Assert.Equal(1, _binding.Count("closeSplash"));

        SdkManager.SetInitSDKEvent(() => _continuationRuns++);
        Message("onAgreeAndEnter");
        Message("onAgreeAlready");

        // The gate does not open a second time, so a continuation stored too late is neither run
        // at once nor by later consent.
        Assert.Equal(0, _continuationRuns);
        Assert.Equal(1, _binding.Count("closeSplash"));
    }

    [Fact]
    public void Refusal_quits_the_application()
    {
        StartFacade();

        Message("onRefuseAndExist");

        Assert.True(EngineLoop.QuitRequested);
        Assert.Equal(0, _continuationRuns);
    }

    // The middle-platform configuration.

    private const string AllOn =
        """{"region":"JP","forbid_red_envelope":true,"forbid_used":true,"forbid_pai":true,"is_forbid":true,"up_h":false,"ysdk_flag":true,"is_ump":true}""";

    [Fact]
    public void An_answer_copies_the_eight_switches_and_runs_the_success_callback_once()
    {
        StartFacade();
        var runs = new List<string>();

        SdkManager.GetMiddleConfig(() => runs.Add("ok"), () => runs.Add("fail"));
        Message("onGetConfig", AllOn);
        // The same text again for the same request is recognised as a repeat: it logs the warning
        // counted below and runs nothing.
        Message("onGetConfig", AllOn);

        Assert.Equal(new[] { "ok" }, runs);
        // up_h is the one switch sent as false, so a copy that ignored its value would show.
        Assert.Equal(
            ("JP", true, true, true, true, true, false, true),
            (Constant.region, Constant.forbid_red_envelope, Constant.forbid_pai, Constant.forbid_used, Constant.is_forbid, Constant.ysdk_flag, Constant.up_h, Constant.is_ump));
        Assert.Equal(1, Log.Entries.Count(e => e.Message == "配置已处理过且内容未变化，忽略重复调用" && e.Level == LogLevel.Warning));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    public void An_unreadable_answer_keeps_the_switches_and_takes_the_failure_path(string text)
    {
        StartFacade();
        var runs = new List<string>();
        // A value other than the US fallback, so that a reset to the default would be noticed.
        Constant.region = "BR";

        SdkManager.GetMiddleConfig(() => runs.Add("ok"), () => runs.Add("fail"));
        // The text "null" is valid JSON but yields no object, and it is treated like broken text.
        Message("onGetConfig", text);

        Assert.Equal(new[] { "fail" }, runs);
        Assert.Equal("BR", Constant.region);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("OnGetConfigSuccess: the configuration cannot be read", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_new_request_handles_the_same_text_again()
    {
        StartFacade();
        var runs = 0;

        SdkManager.GetMiddleConfig(() => runs++, () => { });
        Message("onGetConfig", AllOn);
        // Changed by hand between the answers, so JP at the end proves that the second answer was
        // copied again and not just reported.
        Constant.region = "BR";
        SdkManager.GetMiddleConfig(() => runs += 10, () => { });
        Message("onGetConfig", AllOn);

        // 1 from the first callback plus 10 from the second. A new request forgets the last
        // handled text; otherwise its identical answer would be skipped as a repeat and its
        // callback would never run.
        Assert.Equal(11, runs);
        Assert.Equal("JP", Constant.region);
    }

    [Fact]
    public void A_different_text_after_the_callback_ran_updates_the_switches_without_a_callback()
    {
        StartFacade();
        var runs = 0;

        SdkManager.GetMiddleConfig(() => runs++, () => { });
        Message("onGetConfig", """{"region":"JP","up_h":true}""");
        Message("onGetConfig", """{"region":"DE","up_h":true}""");

        // The success callback is used up by the first answer, but a changed text still updates
        // the switches.
        Assert.Equal(1, runs);
        Assert.Equal("DE", Constant.region);
    }

    [Fact]
    public void An_empty_answer_runs_the_callback_and_keeps_every_switch()
    {
        StartFacade();
        Constant.region = "JP";
        Constant.up_h = false;
        var runs = 0;

        SdkManager.GetMiddleConfig(() => runs++, () => { });
        // Empty text is not the unreadable case: it counts as success without content, so the
        // callback runs and the present values stay.
        Message("onGetConfig", "");

        Assert.Equal(1, runs);
        Assert.Equal(("JP", false), (Constant.region, Constant.up_h));
    }

    [Theory]
    [InlineData("""{"region":"VN"}""", "VN")]
    [InlineData("""{"region":"UK"}""", "UK")]
    [InlineData("""{"region":"GB"}""", "US")]
    [InlineData("""{"region":"jp"}""", "US")]
    [InlineData("""{"region":"CN"}""", "US")]
    [InlineData("""{"region":""}""", "US")]
    [InlineData("""{"up_h":true}""", "US")]
    public void A_region_outside_the_list_becomes_US(string json, string expected)
    {
        StartFacade();
        // Starts from JP, so US in the result has to come from handling the answer. A missing
        // region also gives US and does not keep the old value.
        Constant.region = "JP";

        SdkManager.GetMiddleConfig(() => { }, () => { });
        Message("onGetConfig", json);

        // The comparison is exact and case-sensitive: UK is in the list while GB is not, and
        // lower-case jp falls back to US.
        Assert.Equal(expected, Constant.region);
    }

    [Fact]
    public void A_failure_runs_the_fail_callback_once_and_the_success_callback_stays_for_a_later_answer()
    {
        StartFacade();
        var runs = new List<string>();

        SdkManager.GetMiddleConfig(() => runs.Add("ok"), () => runs.Add("fail"));
        Message("onGetConfigFailed");
        Message("onGetConfigFailed");
        // The failure used up the fail callback alone, so a late answer can still complete the
        // request.
        Message("onGetConfig", """{"region":"JP"}""");

        Assert.Equal(new[] { "fail", "ok" }, runs);
    }

    [Fact]
    public void Once_the_configuration_has_arrived_a_later_failure_or_unreadable_answer_only_logs()
    {
        StartFacade();
        var runs = new List<string>();
        SdkManager.GetMiddleConfig(() => runs.Add("ok"), () => runs.Add("fail"));
        Message("onGetConfig", """{"region":"JP","up_h":true}""");

        Message("onGetConfigFailed");
        Message("onGetConfig", "{not json");
        Message("onGetConfigFailed");

        Assert.Equal(new[] { "ok" }, runs);
        Assert.Equal(("JP", true), (Constant.region, Constant.up_h));
        // Two failure messages and one unreadable answer, which takes the same failure path, make
        // three ignored entries. The good configuration stays in force.
        Assert.Equal(3, Log.Entries.Count(e => e.Message == "OnGetConfigFail: no configuration request is waiting, ignored"));
    }

    [Fact]
    public void A_second_start_of_the_facade_starts_nothing_again_and_adds_no_listeners()
    {
        StartFacade();
        var runs = 0;

        // A different binding is passed to show that the first one stays in use; the counts below
        // are read from the first.
        SdkManager.Init(new RecordingBinding());
        SdkManager.Init();
        SdkManager.GetMiddleConfig(() => runs++, () => { });
        Message("onGetConfig", """{"region":"JP"}""");
        Message("onAgreeAlready");

        Assert.Equal(1, _binding.Count("initOtherSDK"));
        Assert.Equal(1, _binding.Count("getMiddleConfig"));
        Assert.Equal((1, 1), (runs, _continuationRuns));
        // A doubled listener would handle the one answer twice, and the second pass would log this
        // warning.
        Assert.False(Log.Contains("配置已处理过且内容未变化，忽略重复调用"));
        Assert.Equal(2, Log.Entries.Count(e => e.Message == "SdkManager.Init: already initialised"));
    }

    [Fact]
    public void An_unreadable_answer_changes_nothing_and_a_later_answer_is_still_handled()
    {
        StartFacade();
        Constant.region = "BR";
        var runs = 0;

        SdkManager.GetMiddleConfig(() => runs++, () => { });
        Message("onGetConfig", "{not json");
        // The broken text uses up the fail callback but leaves the success callback waiting for
        // the answer that follows.
        Assert.Equal((0, "BR"), (runs, Constant.region));

        Message("onGetConfig", """{"region":"JP"}""");
        Assert.Equal((1, "JP"), (runs, Constant.region));
    }

    [Fact]
    public void A_callback_that_asks_again_keeps_its_new_callback()
    {
        StartFacade();
        var runs = new List<string>();
        SdkManager.GetMiddleConfig(
            () =>
            {
                runs.Add("first");
                // Asks again from inside the running callback. The stored callback must be cleared
                // before it is invoked, because clearing it afterwards would wipe out the new one.
                SdkManager.GetMiddleConfig(() => runs.Add("second"), () => { });
            },
            () => { });

        Message("onGetConfig", """{"region":"JP"}""");
        // The same text as before is accepted, since the nested request made it count as
        // unhandled.
        Message("onGetConfig", """{"region":"JP"}""");

        Assert.Equal(new[] { "first", "second" }, runs);
    }

    // Client information, reports, pages, token and logins.

    [Theory]
    [InlineData("vivo", true, false)]
    [InlineData("xiaomi", true, false)]
    [InlineData("huawei", true, false)]
    [InlineData("honor", true, false)]
    [InlineData("oppo", false, true)]
    [InlineData("Honor", false, false)]
    [InlineData("web", false, false)]
    [InlineData("google", false, false)]
    public void The_first_client_information_sets_the_channel_flags(string channel, bool vivo, bool oppo)
    {
        StartFacade();
        _binding.ClientInfoJson = $$"""{"channel_name":"{{channel}}","device_id":"dev-1"}""";

        var info = SdkManager.GetClientInfo();

        // vivo, xiaomi, huawei and honor share the isVivo flag, while oppo has its own. Matching
        // is case-sensitive, so Honor sets neither.
        Assert.Equal((vivo, oppo), (Constant.isVivo, Constant.isOppo));
        // The parsed record is cached: the second call returns the same object, and the binding is
        // asked once.
        Assert.Same(info, SdkManager.GetClientInfo());
        Assert.Equal(1, _binding.Count("getClientInfo"));
    }

    [Fact]
    public void The_client_information_keeps_the_record_presets_and_its_log_line_hides_the_ids()
    {
        StartFacade();
        _binding.ClientInfoJson = """{"device_id":"dev-secret","oaid":"oa-secret","network_type":2}""";

        var info = SdkManager.GetClientInfo();

        // channel_name and box_pkg_name are absent from the JSON, so the values preset in the
        // record remain.
        Assert.Equal(("web", MXPASdkMgr.PACKAGE_NAME, 2, "dev-secret"), (info.channel_name, info.box_pkg_name, info.network_type, info.device_id));
        Assert.True(Log.Contains("_clientInfo:", LogLevel.Debug));
        Assert.DoesNotContain("secret", Log.AllText);
    }

    [Fact]
    public void An_unreadable_client_information_is_not_cached()
    {
        StartFacade();
        _binding.ClientInfoJson = "garbage";

        // The error reaches the caller and nothing is stored, so the next call asks the binding
        // again and can still set the channel flags.
        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(SdkManager.GetClientInfo);

        _binding.ClientInfoJson = """{"channel_name":"oppo"}""";
        Assert.Equal("oppo", SdkManager.GetClientInfo().channel_name);
        Assert.True(Constant.isOppo);
    }

    [Fact]
    public void Reports_without_a_dictionary_carry_the_device_id_and_game_version_and_given_ones_stay_as_they_are()
    {
        StartFacade();
        // Set before the report, because game_version is read from here when no dictionary is
        // given.
        AppInfo.Version = "3.1.0";

        SdkManager.ReportData("InitSDK");
        SdkManager.ReportCoreData("level_end", new Dictionary<string, string> { ["level"] = "3" });

        var app = (ReportData)_binding.Last("reportData").Args[0]!;
        Assert.Equal("InitSDK", app.eventName);
        Assert.Equal(new[] { ("device_id", "dev-1"), ("game_version", "3.1.0") }, app.params1!.Select(p => (p.paramName!, p.paramValue!)));
        var core = (ReportData)_binding.Last("reportCoreData").Args[0]!;
        Assert.Equal("level_end", core.eventName);
        // A given dictionary is sent as it is; device_id and game_version are not added to it.
        Assert.Equal(new[] { ("level", "3") }, core.params1!.Select(p => (p.paramName!, p.paramValue!)));
    }

    [Theory]
    [InlineData(false, false, "0")]
    [InlineData(true, false, "0")]
    [InlineData(true, true, "1")]
    public void The_page_addresses_carry_the_review_flag_channel_and_device_id(bool vivoChannel, bool reviewing, string flag)
    {
        StartFacade();
        _binding.ClientInfoJson = $$"""{"channel_name":"{{(vivoChannel ? "vivo" : "google")}}","device_id":"dev-secret"}""";
        // The first read of the client information sets Constant.isVivo, which the page flag
        // depends on.
        SdkManager.GetClientInfo();
        // The flag becomes 1 when the channel is in the vivo group and forbid_pai is on; the
        // google row with both off and the vivo row without forbid_pai give 0.
        Constant.forbid_pai = reviewing;
        var channel = vivoChannel ? "vivo" : "google";

        SdkManager.OpenDealDialog();
        SdkManager.OpenPrivacyDialog();

        var pages = _binding.Calls.Where(c => c.Name == "openWebViewDialog").Select(c => c.Args).ToArray();
        Assert.Equal(2, pages.Length);
        Assert.Equal(
            new object?[] { "用户协议", GlobalSettings.UserAgreementURL + $"&rootfd={flag}&channel_name={channel}&device_id=dev-secret&debug=False", 1, "" },
            pages[0]);
        Assert.Equal(
            new object?[] { "隐私政策", GlobalSettings.PrivacyURL + $"&fd={flag}&channel_name={channel}&device_id=dev-secret", 0, "" },
            pages[1]);
        Assert.True(Log.Contains("用户协议url: ", LogLevel.Info));
        Assert.True(Log.Contains("隐私政策url: ", LogLevel.Info));
        // The full address goes to the binding, while the log gets just the label, as it would
        // otherwise reveal the device id.
        Assert.DoesNotContain("dev-secret", Log.AllText);
    }

    [Fact]
    public void The_signature_matches_digests_computed_outside_the_code()
    {
        // MD5 in Base64 of the texts: "4EeSpau5jhrKh+fdCHC/Qw==", "NYgXsUwIY/oFp2Y9oR2Mxw==", "9656RyMeCyo7oLyliLRq+Q==".
        Assert.Equal("4EeSpau5jhrKh-fdCHC_Qw", SdkManager.Ngister("dlu", "1.0.0", "google", "dev-1", 1767225609, "88888888-8888-4888-8888-888888888888", "k3y"));
        // Null parts must not throw; they still lead to a fixed digest.
        Assert.Equal("NYgXsUwIY_oFp2Y9oR2Mxw", SdkManager.Ngister("yvl8", null, null, null, 0, null, "k3y"));
        // Non-ASCII text in the device id and the key pins the text encoding used before hashing;
        // another encoding would change the digest.
        Assert.Equal("9656RyMeCyo7oLyliLRq-Q", SdkManager.Ngister("dlu", "2.0", "vivo", "设备", 5, "n", "键"));
    }

    [Fact]
    public void The_signature_of_a_request_uses_the_client_identity_and_the_derived_key()
    {
        StartFacade();

        var signature = SdkManager.GetNgister("dlu", 1767225609, "n-1");

        // GetNgister takes version, channel and device id from the client information and adds the
        // derived key, so the caller supplies just the first value, the time and the nonce.
        Assert.Equal(SdkManager.Ngister("dlu", "2.3.4", "google", "dev-1", 1767225609, "n-1", global::AES.AESTools.GetRealKey()), signature);
        Assert.Matches("^[A-Za-z0-9_-]{22}$", signature);
        Assert.NotEqual(signature, SdkManager.GetNgister("dlu", 1767225609, "n-2"));
    }

    [Theory]
    [InlineData("", 3)]
    [InlineData("tok", 1)]
    public void The_token_is_asked_of_the_binding_while_it_is_empty(string answer, int asks)
    {
        StartFacade();
        _binding.HSToken = answer;

        SdkManager.GetHSToken();
        SdkManager.GetHSToken();
        Assert.Equal(answer, SdkManager.GetHSToken());

        // An empty answer is not kept, so three reads ask three times; "tok" is kept after the
        // first.
        Assert.Equal(asks, _binding.Count("getHSToken"));
        Message("onGetHSToken", "from-host");
        // A token sent by the host replaces the stored one, whether that was empty or not.
        Assert.Equal("from-host", SdkManager.GetHSToken());
    }

    [Fact]
    public void The_anti_addiction_login_acts_only_while_switched_on_and_its_success_is_kept()
    {
        StartFacade();

        SdkManager.YsdkLogin();
        // With ysdk_flag off, the call ends before it reaches the binding.
        Assert.Equal(0, _binding.Count("ysdkLogin"));

        Constant.ysdk_flag = true;
        SdkManager.YsdkLogin();
        Message("onYSDKLoginSuccess");

        Assert.Equal(1, _binding.Count("ysdkLogin"));
        // Starting the login also sends a report under the same name.
        Assert.Equal("ysdkLogin", ((ReportData)_binding.Last("reportData").Args[0]!).eventName);
        Assert.True(Constant.isYSDKLoginSuccess);
        Assert.Equal(new object?[] { "已在防沉迷系统实名认证，可直接进入游戏" }, _binding.Last("showToast").Args);
    }

    [Fact]
    public void Toasts_the_login_code_and_the_splash_ad_go_the_documented_ways()
    {
        StartFacade();
        var codes = new List<string>();

        SdkManager.ShowToast("plain", true);
        SdkManager.ShowToast("strong", false);
        SdkManager.WxLogin(codes.Add);
        Message("onGetWechatCode", "code-1");
        SdkManager.LoadSplashAd();

        Assert.Equal(new object?[] { "plain" }, _binding.Last("showToast").Args);
        // The second argument picks the way: true gives the plain toast, false the forced one,
        // which gets a fixed title and an empty last argument.
        Assert.Equal(new object?[] { "看完视频", "strong", "" }, _binding.Last("showForceToastNew").Args);
        Assert.Equal(1, _binding.Count("wxLogin"));
        // WxLogin stores the callback on the receiver, so the code arrives later through the host
        // message and not as a return value.
        Assert.Equal(new[] { "code-1" }, codes);
        Assert.Equal(new object?[] { 0 }, _binding.Last("loadSplashAd").Args);
    }

    [Fact]
    public void JumpUrl_hands_web_addresses_to_the_system_handler_only()
    {
        SdkManager.JumpUrl("https://help.fernhollowapp.example/faq?device_id=dev-secret");
        SdkManager.JumpUrl("file:///etc/passwd");
        SdkManager.JumpUrl("not an address");

        // The file address and the text that is no address are dropped without an exception. The
        // test never calls Init, so JumpUrl works without a binding.
        Assert.Equal(new[] { "https://help.fernhollowapp.example/faq?device_id=dev-secret" }, ExternalUrls.Opened);
        Assert.DoesNotContain("dev-secret", Log.AllText);
    }
}
